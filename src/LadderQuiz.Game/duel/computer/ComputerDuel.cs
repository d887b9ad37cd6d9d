using System.Numerics;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.UI;

namespace LadderQuiz.Duel.Computer;

/// <summary>
/// Offers the computer as the opponent: on the searching screen once the player has waited alone for a while (the
/// search goes on until the player takes the offer), and on the duel menu at any time, with or without a server.
/// Either way the duel itself is the ordinary one, played through <see cref="DuelLink"/> against the computer's room.
/// Also chooses the computer's skill on the duel menu and keeps the choice.
/// </summary>
public sealed class ComputerDuel : Component
{
    public const float DefaultOfferSeconds = 15f;

    private static readonly ComputerSkill[] SkillOrder = [ComputerSkill.Easy, ComputerSkill.Medium, ComputerSkill.Hard, ComputerSkill.Matched];

    private double _searchStartedAt;
    private bool _searching;

    /// <summary>Seconds alone in a search before the computer is offered.</summary>
    public float offerAfterSeconds { get; set; } = DefaultOfferSeconds;

    public NetworkController? network { get; set; }

    /// <summary>"Play the computer" on the searching screen, shown beside <see cref="cancelButton"/> once offered.</summary>
    public Button? offerButton { get; set; }

    /// <summary>The searching screen's cancel button; it moves aside to make room for the offer.</summary>
    public GameObject? cancelButton { get; set; }

    /// <summary>Where the cancel button stands alone and where beside the offer.</summary>
    public Vector2 cancelAlone { get; set; }

    public Vector2 cancelBeside { get; set; }

    /// <summary>The duel menu's skill button's label, which names the skill chosen.</summary>
    public LocalizedText? skillLabel { get; set; }

    public ComputerSkill skill { get; private set; } = ComputerSkill.Matched;

    private DuelLink? Link => network?.client as DuelLink;

    protected override void Awake()
    {
        this.Listen(OnlineGameEvent.ONLINE_NEW_GAME, OnSearch);
        this.Listen<string, string, string>(OnlineGameEvent.ONLINE_OPPONET_CONNECTED_ROOM, (_, _, _) => EndSearch());
        this.Listen(OnlineGameEvent.ONLINE_CANCEL_GAME_SEARCH, EndSearch);
        WhenDestroyed(() => Link?.Detach());
        skill = ComputerRecord.StoredSkill();
        ShowOffer(false);
        ShowSkill();
    }

    protected override void Update()
    {
        if (!_searching || offerButton is null || offerButton.GameObject.ActiveSelf)
        {
            return;
        }

        // Only while the search is really still waiting: on the screen, with its cancel button up.
        if (cancelButton is not { ActiveInHierarchy: true })
        {
            _searching = false;
            return;
        }

        if (Time.RealTime - _searchStartedAt >= offerAfterSeconds)
        {
            ShowOffer(true);
        }
    }

    /// <summary>"Play the computer" on the searching screen: the search on the service ends and the computer comes.</summary>
    public void PlayComputerInstead()
    {
        if (network is null || Link is null)
        {
            return;
        }

        network.onCancelButtonClick();
        PlayComputer();
    }

    /// <summary>A duel against the computer at the chosen skill, straight away.</summary>
    public void PlayComputer()
    {
        if (network is null || Link is not { } link)
        {
            return;
        }

        link.UseComputer(skill);
        network.OnBattleButtonClick();
    }

    /// <summary>A search for a player on the service (the duel menu's search button).</summary>
    public void SearchOnline()
    {
        Link?.UseOnline();
        network?.OnBattleButtonClick();
    }

    /// <summary>The duel menu's skill button: easy, medium, hard, matched to the player, and round again.</summary>
    public void NextSkill()
    {
        skill = SkillOrder[(Array.IndexOf(SkillOrder, skill) + 1) % SkillOrder.Length];
        ComputerRecord.StoreSkill(skill);
        ShowSkill();
        AudioManager.Instance?.playClick();
    }

    public static string SkillPhrase(ComputerSkill skill) => skill switch
    {
        ComputerSkill.Easy => Phrases.computer_skill_easy,
        ComputerSkill.Medium => Phrases.computer_skill_medium,
        ComputerSkill.Hard => Phrases.computer_skill_hard,
        _ => Phrases.computer_skill_matched,
    };

    private void OnSearch()
    {
        _searching = Link is { UsingComputer: false };
        _searchStartedAt = Time.RealTime;
        ShowOffer(false);
    }

    private void EndSearch()
    {
        _searching = false;
        ShowOffer(false);
    }

    private void ShowOffer(bool shown)
    {
        offerButton?.GameObject.SetActive(shown);
        if (cancelButton is not null)
        {
            cancelButton.Transform.Offset = shown ? cancelBeside : cancelAlone;
        }
    }

    private void ShowSkill()
    {
        if (skillLabel is not null)
        {
            skillLabel.Key = SkillPhrase(skill);
        }
    }
}
