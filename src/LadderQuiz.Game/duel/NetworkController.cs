/*
 * Carries the player from the battle button to a shared room and back. A press opens the searching
 * screen, and after a pause JoinPause asks for a random room; if none can be joined, CreateRoom
 * opens one and waits for someone to enter. Whichever side learns of the other first hears it
 * through OnJoinedRoom or OnPlayerEntered, and both pass the opponent to the bus. isGameStarted
 * records that a duel is on and decides whether a lost connection counts as a defeat. Subscribe
 * must run before the client's events matter, and ReconnectLoop retries after a drop until the
 * client is ready.
 */
using System.Collections;
using System.Globalization;
using LadderQuiz.Core;
using LadderQuiz.Engine;
using LadderQuiz.Engine.Logging;
using LadderQuiz.Engine.Platform;
using LadderQuiz.Engine.Sequences;
using LadderQuiz.Engine.Timing;
using LadderQuiz.Engine.UI;
using LadderQuiz.Realtime;
using LadderQuiz.Services;
using LadderQuiz.Single;

namespace LadderQuiz.Duel;

/// <summary>
/// Keeps the game connected to the real-time service, pairs the player with one opponent in a two-player room,
/// and reports the room's comings and goings on the bus. The region and version follow the question language,
/// so only players of one language meet.
/// </summary>
public sealed class NetworkController : Component
{
    /// <summary>
    /// Real seconds between the press on the battle button and the request for a random room.
    /// </summary>
    public const float JoinPauseSeconds = 3f;
    public const float ReconnectSeconds = 2f;
    /// <summary>
    /// Player property names: OnBattleButtonClick writes under them and the peer's
    /// BroadcastOpponent reads under them, so both clients must use the same text.
    /// </summary>
    public const string AvatarKey = "avatar";
    public const string ScoreDuelKey = "score_duel";

    /// <summary>
    /// The client the handlers are attached to, which may differ from the settable client property;
    /// Unsubscribe works on this one.
    /// </summary>
    private IRealtimeClient? _subscribed;

    public static NetworkController? Instance
    {
        get => GameContext.Current.Instances.Get<NetworkController>();
        private set => GameContext.Current.Instances.Set(value);
    }

    /// <summary>The service client; set by the host before the scene loads (a fake in tests).</summary>
    public IRealtimeClient? client { get; set; }

    public Button? onlineGameButton { get; set; }

    public GameObject? connectionAnimation { get; set; }

    /// <summary>Shown while connected but not signed in: a sign-in button in place of the connecting indicator.</summary>
    public GameObject? signInOffer { get; set; }

    public GameObject? DuelScreen { get; set; }

    public GameObject? DuelPlayScreen { get; set; }

    public GameObject? MainMenuScreen { get; set; }

    /// <summary>
    /// The pending JoinPause, kept so that a new search, a cancel or a departure can stop it before
    /// it joins a room.
    /// </summary>
    public Sequence? lastRoutineToStop { get; private set; }

    /// <summary>
    /// Set when an opponent is present and cleared by leaving, by the opponent's exit or by a new
    /// search. OnDisconnected reports a lost duel only while it is true.
    /// </summary>
    public bool isGameStarted { get; set; }

    /// <summary>
    /// True while ReconnectLoop runs; it keeps Start and OnDisconnected from launching a second
    /// loop.
    /// </summary>
    public bool startConnestion { get; private set; }

    /// <summary>Draws room numbers; seeded from the tick count like the game's other draws.</summary>
    public Random rand { get; set; } = null!;

    protected override void Awake()
    {
        Instance = this;
        rand ??= new Random(TickSource.Milliseconds());
        // Attached before the first connection attempt, so that its outcome is not missed.
        Subscribe();
        CheckConnection();
    }

    protected override void Start()
    {
        CheckConnection();

        // A connect the client cannot even begin (no server address yet while the backend starts, say) raises no
        // disconnection, so the retry loop starts here too: connecting is tried every 2 s until it succeeds.
        if (client is { IsConnected: false } && !startConnestion)
        {
            StartCoroutine(ReconnectLoop(), nameof(ReconnectLoop));
        }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Update() => client?.Service();

    public void CheckConnection()
    {
        // A client that is connected but not yet ready is still on its way and is left alone. A
        // null client fails the pattern too, so nothing happens.
        if (client is { IsConnectedAndReady: false, IsConnected: false })
        {
            Connect();
        }
    }

    public void Connect()
    {
        if (client is null)
        {
            return;
        }

        var language = PlayerPrefsController.getLocalization();
        foreach (var (name, region, version) in DuelRegions.Table)
        {
            if (name != language)
            {
                continue;
            }

            // A row without a region leaves the configured one in place, while the version is set
            // for every matching row.
            if (region is not null)
            {
                client.Settings.FixedRegion = region;
            }

            client.Settings.AppVersion = version;
        }

        // Until a question language is chosen there is no way to tell whom to meet, so no
        // connection is made; ReconnectLoop keeps asking and succeeds once a language is set.
        if (language != PlayerPrefsController.NoLanguageSelected)
        {
            client.ConnectUsingSettings();
        }
    }

    public void GAPPSConnected()
    {
        // The sign-in can finish after the connection has dropped, so the duel button is enabled
        // only if the client is ready at this moment.
        if (client is { IsConnectedAndReady: true })
        {
            SetButtonUsable(true);
            signInOffer?.SetActive(false);
        }
    }

    public void OnBattleButtonClick()
    {
        AudioManager.Instance?.stopPlay();
        ServerDemand.Current.Want();
        var services = PlatformServices.GameServices;
        if (services.IsAuthenticated && client is not null)
        {
            // A room left over from an earlier search or duel is given up first, as the coming
            // search joins a new one.
            if (client.InRoom)
            {
                client.LeaveRoom(true);
            }

            if (!client.IsConnected)
            {
                Connect();
            }

            client.LocalPlayer.NickName = services.UserName ?? "";
            // The peer receives the avatar address and duel score through these properties. The
            // score travels as culture-independent text and is handed on as text by
            // BroadcastOpponent.
            var properties = new RealtimeTable()
                .Set(AvatarKey, services.UserImageUrl ?? "")
                .Set(ScoreDuelKey, (GameServicesManager.Instance?.score_duels ?? 0).ToString(CultureInfo.InvariantCulture));
            client.LocalPlayer.SetCustomProperties(properties);
        }

        Messenger.Broadcast(OnlineGameEvent.ONLINE_NEW_GAME);
        // Stopping the earlier pause means that pressing twice within three seconds leads to one
        // join request, counted from the second press.
        StopCoroutine(lastRoutineToStop);
        lastRoutineToStop = StartCoroutine(JoinPause(), nameof(JoinPause));
        isGameStarted = false;
    }

    public void onCancelButtonClick()
    {
        // Covers both stages of a search: a room already entered is left here, and a join still
        // waiting in JoinPause is stopped by the next step.
        LeaveRoom();
        StopCoroutine(lastRoutineToStop);
        KeepAwake(false);
        Messenger.Broadcast(OnlineGameEvent.ONLINE_CANCEL_GAME_SEARCH);
    }

    public void leave()
    {
        // Once the room is left there is no duel to lose: a connection dropped later must not count one.
        isGameStarted = false;
        KeepAwake(false);
        if (client is { InRoom: true })
        {
            StopCoroutine(lastRoutineToStop);
            client.LeaveRoom(true);
            // Pushes the departure out now instead of leaving it to the next Service call in
            // Update.
            client.SendOutgoingCommands();
        }
    }

    /// <summary>
    /// True in a room, whether waiting alone or playing, and false during the pause before joining.
    /// </summary>
    public bool isSeaching() => client is { InRoom: true };

    public bool isGameStart() => isGameStarted;

    /// <summary>
    /// Only drops the connection; coming back relies on the Disconnected event, whose handler
    /// starts ReconnectLoop.
    /// </summary>
    public void Reconnect() => client?.Disconnect();

    private IEnumerator JoinPause()
    {
        yield return new WaitForSecondsRealtime(JoinPauseSeconds);
        client?.JoinRandomRoom();
    }

    private void CreateRoom()
    {
        if (client is null)
        {
            return;
        }

        // The upper bound is exclusive, so the number runs from 1 to 9999998, as in "Room48213". A
        // name already taken ends in OnCreateRoomFailed, which draws another.
        var name = "Room" + rand.Next(1, 9999999).ToString(CultureInfo.InvariantCulture);
        // Two seats make a room exactly one duel; it is visible and open so that another player's
        // random join can find it.
        client.CreateRoom(name, new RoomOptions { IsVisible = true, IsOpen = true, MaxPlayers = 2 });
        Log.Write("New room created.");
    }

    private void OnConnectedToMaster()
    {
        Log.Write($"Connected to master. Region: {client?.CurrentRegion} version: {client?.AppVersion}");
        if (PlatformServices.GameServices.IsAuthenticated)
        {
            SetButtonUsable(true);
        }
        else
        {
            // The sign-in before the first frame may have found the backend not up yet: try again, quietly.
            _ = SignInAsync(interactive: false);
        }

        ShowSignIn();
    }

    /// <summary>Signs in to the game services (the sign-in dialog when interactive); the duel button follows.</summary>
    public async Task SignInAsync(bool interactive)
    {
        // The answer may come back on another thread: what follows runs on the game's main thread.
        var mainThread = GameContext.Current.MainThread;
        var signedIn = await PlatformServices.GameServices.AuthenticateAsync(interactive).ConfigureAwait(false);
        mainThread.Post(() =>
        {
            if (signedIn)
            {
                Log.Write("Signed in for duels");
                GAPPSConnected();
            }

            ShowSignIn();
        });
    }

    // Connected but not signed in: the menu offers the sign-in in place of the connecting indicator.
    private void ShowSignIn()
    {
        var offer = client is { IsConnectedAndReady: true } && !PlatformServices.GameServices.IsAuthenticated;
        signInOffer?.SetActive(offer);
        if (offer)
        {
            connectionAnimation?.SetActive(false);
        }
    }

    private void OnJoinRandomFailed(short code, string message)
    {
        Log.Write("Join game failed. Mb no open game room aviable.");
        CreateRoom();
        isGameStarted = false;
    }

    private void OnCreateRoomFailed(short code, string message)
    {
        Log.Write("Create room failed. Mb you already be a room with same name.");
        CreateRoom();
        isGameStarted = false;
    }

    private void OnCreatedRoom() => KeepAwake(true);

    private void OnJoinedRoom()
    {
        Log.Write("Join room.");
        var room = client?.CurrentRoom;
        // With two players present this client is the one who joined, and the opponent is already
        // here. With one, it has just created the room and waits for OnPlayerEntered.
        if (room is { PlayerCount: >= 2 })
        {
            // Must precede the opponent's broadcast: OnlineGameManager.NewGame resets
            // opponentConnected and hides the opponent's panel, which would undo the arrival if it
            // came second.
            Messenger.Broadcast(OnlineGameEvent.ONLINE_NEW_GAME);
            // Relies on the first entry of the player list being the room's creator and not this
            // player.
            var creator = room.Players[0];
            BroadcastOpponent(creator);
            isGameStarted = true;
        }

        KeepAwake(true);
    }

    private void OnPlayerEntered(RealtimePlayer player)
    {
        // The name goes out as received; OnlineGameManager.OpponentConected cleans it before
        // display.
        BroadcastOpponent(player);
        Log.Write("Player connected: " + PeerText.Clean(player.NickName, PeerText.NameLength) + " img:" + Avatar(player));
        KeepAwake(true);
        isGameStarted = true;
    }

    private void OnPlayerLeft(RealtimePlayer player)
    {
        StopCoroutine(lastRoutineToStop);
        Log.Write("Player left room: " + PeerText.Clean(player.NickName, PeerText.NameLength));
        Messenger.Broadcast(OnlineGameEvent.ONLINE_GAME_PLAYER_EXIT_ROOM);
        // Staying would leave a free seat in an open room, where a stranger could enter the
        // remains of this duel.
        LeaveRoom();
        KeepAwake(false);
        isGameStarted = false;
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        Log.Write("Disconnect message: " + cause);
        KeepAwake(false);
        // During a single-player game the drop must not pull the player out to the menu, so only
        // the connection state below is updated. With no GameManager the screens are switched as
        // well.
        if (GameManager.Instance is not { isPlayerOnSingleGame: true })
        {
            if (isGameStarted)
            {
                Messenger.Broadcast(OnlineGameEvent.ONLINE_GAME_DISCONNECTED);
            }

            // Once an opponent had arrived, the play screen stays up for the dialog that the
            // disconnect broadcast opens; a mere search has nothing to show and is hidden.
            if (OnlineGameManager.Instance is not { opponentConnected: true })
            {
                DuelPlayScreen?.SetActive(false);
            }

            OnlineGameManager.ShowMainMenu(MainMenuScreen);
            DuelScreen?.SetActive(false);
        }

        // Cleared only after the check above has used it, so that another disconnection does not
        // report the same duel again.
        isGameStarted = false;
        SetButtonUsable(false);
        signInOffer?.SetActive(false);
        LeaveRoom();
        if (!startConnestion && client is { IsConnectedAndReady: false })
        {
            StartCoroutine(ReconnectLoop(), nameof(ReconnectLoop));
        }
    }

    /// <summary>
    /// Tries at once and then every two seconds. CheckConnection skips an attempt that is still
    /// under way, and the loop ends when the client is ready or has been removed.
    /// </summary>
    private IEnumerator ReconnectLoop()
    {
        while (true)
        {
            startConnestion = true;
            if (client is { IsConnectedAndReady: false })
            {
                CheckConnection();
            }

            yield return new WaitForSecondsRealtime(ReconnectSeconds);
            if (client is null || client.IsConnectedAndReady)
            {
                startConnestion = false;
                yield break;
            }
        }
    }

    /// <summary>
    /// Properties the peer has not set arrive as empty strings, so listeners need not handle null
    /// for the avatar or the score.
    /// </summary>
    private void BroadcastOpponent(RealtimePlayer player) =>
        Messenger<string, string, string>.Broadcast(OnlineGameEvent.ONLINE_OPPONET_CONNECTED_ROOM,
            player.NickName, Avatar(player), player.CustomProperties.GetString(ScoreDuelKey) ?? "");

    private static string Avatar(RealtimePlayer player) => player.CustomProperties.GetString(AvatarKey) ?? "";

    private void LeaveRoom()
    {
        if (client is { InRoom: true })
        {
            client.LeaveRoom(true);
        }
    }

    /// <summary>
    /// The connecting indicator is the inverse of the button: one of the two is active at a time.
    /// </summary>
    private void SetButtonUsable(bool usable)
    {
        if (onlineGameButton is not null)
        {
            onlineGameButton.Interactable = usable;
        }

        connectionAnimation?.SetActive(!usable);
    }

    // The screen stays awake while in a room; otherwise the system's sleep setting applies.
    private static void KeepAwake(bool awake) => PlatformServices.Screen.NeverSleep = awake;

    /// <summary>
    /// Called from Awake alone, so the client has to be assigned before then to be heard. The check
    /// against _subscribed keeps a repeated call from attaching each handler twice.
    /// </summary>
    private void Subscribe()
    {
        if (client is null || _subscribed == client)
        {
            return;
        }

        Unsubscribe();
        _subscribed = client;
        client.ConnectedToMaster += OnConnectedToMaster;
        client.JoinRandomFailed += OnJoinRandomFailed;
        client.CreateRoomFailed += OnCreateRoomFailed;
        client.CreatedRoom += OnCreatedRoom;
        client.JoinedRoom += OnJoinedRoom;
        client.PlayerEntered += OnPlayerEntered;
        client.PlayerLeft += OnPlayerLeft;
        client.Disconnected += OnDisconnected;
    }

    /// <summary>
    /// Must mirror Subscribe: a handler added there but not removed here would keep a destroyed
    /// controller reacting to the client.
    /// </summary>
    private void Unsubscribe()
    {
        if (_subscribed is not { } c)
        {
            return;
        }

        c.ConnectedToMaster -= OnConnectedToMaster;
        c.JoinRandomFailed -= OnJoinRandomFailed;
        c.CreateRoomFailed -= OnCreateRoomFailed;
        c.CreatedRoom -= OnCreatedRoom;
        c.JoinedRoom -= OnJoinedRoom;
        c.PlayerEntered -= OnPlayerEntered;
        c.PlayerLeft -= OnPlayerLeft;
        c.Disconnected -= OnDisconnected;
        _subscribed = null;
    }
}
