using System.Numerics;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Menus;

/// <summary>Draws an on/off switch from its state: the knob slides to the right and the track lights up when on.</summary>
public sealed class SwitchLook : Component
{
    private Toggle? _toggle;

    public Image? Track { get; set; }

    public GameObject? Knob { get; set; }

    public Color OnColor { get; set; } = Color.FromHex("#F7C948");

    public Color OffColor { get; set; } = Color.FromHex("#2A3170");

    public Color OffColorDark { get; set; } = Color.FromHex("#3A3D4C");

    /// <summary>The track's rim in the light and the dark theme.</summary>
    public Color Rim { get; set; } = Color.FromHex("#7F8CFF");

    public Color RimDark { get; set; } = Color.FromHex("#8A8FA8");

    /// <summary>Whether the dark theme's colours are used (set by the theme).</summary>
    public bool Dark { get; set; }

    /// <summary>How far the knob sits from the middle of the track.</summary>
    public float Travel { get; set; } = 18;

    protected override void Awake() => _toggle = GetComponent<Toggle>();

    protected override void Update()
    {
        if (_toggle is null)
        {
            return;
        }

        if (Track is not null)
        {
            Track.Color = _toggle.IsOn ? OnColor : Dark ? OffColorDark : OffColor;
            Track.Border = Dark ? RimDark : Rim;
        }

        if (Knob is not null)
        {
            Knob.Transform.Offset = new Vector2(_toggle.IsOn ? Travel : -Travel, 0);
        }
    }
}
