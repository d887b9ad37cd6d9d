using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Animation;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.UI;
using LadderQuiz.Single;

namespace LadderQuiz.Menus;

/// <summary>The handlers of the main menu's buttons.</summary>
public sealed class MainMenuButtonManager : Component
{
    /// <summary>The path and query of the store listing after the store's own address.</summary>
    public const string StoreListingPath = "/store/apps/details?id=";

    /// <summary>The settings dialog.</summary>
    public GameObject settingDialog { get; set; } = null!;

    /// <summary>The exit confirmation dialog.</summary>
    public GameObject sure_dialog { get; set; } = null!;

    /// <summary>The duel panel; opening it refreshes the duel statistics.</summary>
    public GameObject? duel_pamel { get; set; }

    public GameObject mian_menu_panel { get; set; } = null!;

    /// <summary>A decoration shown together with the holiday decorations.</summary>
    public GameObject? show { get; set; }

    public Toggle? christmas_togglen { get; set; }

    public List<GameObject> christmas_object_array { get; } = [];

    /// <summary>The store's web address (a deployment setting); the listing path and package follow it.</summary>
    public string StoreAddress { get; set; } = StoreSettings.DefaultStoreAddress;

    protected override void Start() => turnoffchristmasdecorations(PlayerPrefsController.getChristmas());

    // Whatever way the duel panel was left (back, a finished duel, a lost connection), the menu's own panel returns.
    protected override void Update()
    {
        if (duel_pamel is not null && !duel_pamel.ActiveSelf && !mian_menu_panel.ActiveSelf)
        {
            mian_menu_panel.SetActive(true);
        }
    }

    public void PlayNewGame()
    {
        Messenger.Broadcast(GameEvent.NEW_GAME);
        PlatformServices.Analytics.LogEvent("singleplayer_new_game");
    }

    public void PlayNewGameOnline() => Messenger.Broadcast(OnlineGameEvent.ONLINE_NEW_GAME);

    public void ExitGame()
    {
        AudioManager.Instance?.playClick();
        PlatformServices.Application.Quit();
    }

    public void showSureDialog(bool value) => sure_dialog.SetActive(value);

    /// <summary>Closes the exit confirmation; no stored data is touched.</summary>
    public void clearData() => sure_dialog.SetActive(false);

    public void OpenDuel(bool value)
    {
        if (duel_pamel is null)
        {
            return;
        }

        if (value)
        {
            duel_pamel.SetActive(true);
            mian_menu_panel.SetActive(false);
            StatisticManager.Instance?.createStatistic();
        }
        else
        {
            mian_menu_panel.SetActive(true);
            duel_pamel.SetActive(false);
        }
    }

    public void showStatistic(bool value)
    {
        if (value)
        {
            StatisticManager.Instance?.createStatistic();
        }
    }

    public void showSetting(Animator anim)
    {
        ArgumentNullException.ThrowIfNull(anim);
        AudioManager.Instance?.playClick();
        settingDialog.SetActive(true);
        anim.Play(AnimationNames.settings_menu_show);
    }

    /// <summary>Plays the hide state; the dialog object itself stays active (the state hides it from view).</summary>
    public void hideSetting(Animator anim)
    {
        ArgumentNullException.ThrowIfNull(anim);
        AudioManager.Instance?.playClick();
        anim.Play(AnimationNames.settings_menu_hide);
    }

    public void showLeaderBoards() => Services.GameServicesManager.Instance?.ShowLeaderboards();

    public void showAchievementsUI() => Services.GameServicesManager.Instance?.ShowAchievementsUI();

    public void logoClick()
    {
        AudioManager.Instance?.playClick();
        PlatformServices.Application.OpenUrl(StoreListingAddress());
    }

    /// <summary>The store's address, the listing path and query, and the package identifier.</summary>
    public string StoreListingAddress() => StoreAddress.TrimEnd('/') + StoreListingPath + GameVariables.game_package;

    public void turnoffchristmasdecorations(bool value)
    {
        christmas_togglen?.SetIsOn(value, notify: false);

        // Stored only when it changes, so showing the menu does not rewrite the preference file.
        if (PlayerPrefsController.getChristmas() != value)
        {
            PlayerPrefsController.setChristmas(value ? 1 : 0);
        }
        show?.SetActive(value);
        foreach (var decoration in christmas_object_array)
        {
            decoration.SetActive(value);
        }
    }
}
