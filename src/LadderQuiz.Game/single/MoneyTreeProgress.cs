using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Single;

/// <summary>
/// The prize ladder on screen: passed levels green, the level being played bright green with its prize
/// breathing, levels not reached blue, and the guaranteed levels 5 and 10 yellow.
/// </summary>
public sealed class MoneyTreeProgress : Component
{
    private const int Levels = Ladder.Levels;

    public GameObject[] money_blocks { get; set; } = [];

    public PinFlashing[] text_money_flash { get; set; } = [];

    public ImageLook green { get; set; } = null!;

    public ImageLook green_current { get; set; } = null!;

    public ImageLook blue { get; set; } = null!;

    public ImageLook yellow { get; set; } = null!;

    /// <summary>The look of the top block before any game reached it.</summary>
    public ImageLook top { get; set; } = null!;

    public int current_lvl { get; private set; }

    /// <summary>Each block's level number and prize text (same indexing), coloured to read on the block's look.</summary>
    public Text[] number_texts { get; set; } = [];

    public Text[] prize_texts { get; set; } = [];

    /// <summary>Looks light enough to need dark texts on them (the guaranteed levels' yellow, the current level's green).</summary>
    public HashSet<ImageLook> bright_looks { get; } = [];

    public Color dark_text { get; set; } = Color.Black;

    /// <summary>The level number on a level not reached yet, and on the other deep looks (passed, top).</summary>
    public Color number_color { get; set; } = Color.White;

    public Color lit_number_color { get; set; } = Color.White;

    private Color[]? _prizeColors;
    private Color? _shadow;

    protected override void Awake()
    {
        this.Listen(GameEvent.GAME_START, OnGameStart);
        this.Listen(GameEvent.GAME_NEXT_LEVEL, OnNextLevel);
        this.Listen(GameEvent.GAME_LOSE, OnClear);
        this.Listen(GameEvent.NEW_GAME, OnClear);
    }

    /// <summary>Draws the ladder for <see cref="current_lvl"/>.</summary>
    public void createProgress()
    {
        var c = current_lvl;
        for (var k = 0; k < c; k++)
        {
            Look(k, green);
        }

        for (var k = 0; k <= c && k < Levels; k++)
        {
            if (k == c)
            {
                Look(k, green_current);
                text_money_flash[k].Enabled = true;
            }
            else
            {
                text_money_flash[k].reset();
                text_money_flash[k].Enabled = false;
            }
        }
    }

    private void OnGameStart()
    {
        ClearProgress();
        createProgress();
    }

    private void OnNextLevel()
    {
        current_lvl += 1;
        createProgress();
    }

    private void OnClear()
    {
        current_lvl = 0;
        ClearProgress();
    }

    private void ClearProgress()
    {
        for (var k = 0; k < Levels - 1; k++)
        {
            Look(k, k is 4 or 9 ? yellow : blue);
        }

        // The top block gets its own look back too: otherwise a game that reached it would leave it lit.
        Look(Levels - 1, top);
        foreach (var flash in text_money_flash)
        {
            flash.reset();
            flash.Enabled = false;
        }
    }

    private void Look(int index, ImageLook look)
    {
        if (index < money_blocks.Length && money_blocks[index].GetComponent<Image>() is { } image)
        {
            look.ApplyTo(image);
        }

        // The texts follow the block: dark on the bright looks, their own light colours on the deep ones.
        _prizeColors ??= prize_texts.Select(t => t.Color).ToArray();
        var bright = bright_looks.Contains(look);
        _shadow ??= prize_texts.Select(t => t.Shadow).FirstOrDefault();
        if (index < number_texts.Length)
        {
            number_texts[index].Color = bright ? dark_text : look == blue ? number_color : lit_number_color;
            number_texts[index].Shadow = bright ? Color.Clear : _shadow.Value;
        }

        if (index < prize_texts.Length)
        {
            prize_texts[index].Color = bright ? dark_text : _prizeColors[index];
            prize_texts[index].Shadow = bright ? Color.Clear : _shadow.Value;
        }
    }
}
