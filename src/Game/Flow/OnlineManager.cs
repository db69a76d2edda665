/*
 * Runs the online half of the menu on the events of a shared OnlineSession. Connecting leads to
 * the lobby, the lobby opens the room list page, and list updates are merged into avaliableRooms,
 * from which the entries are rebuilt. A room is entered through an EnterRoom entry or the creation
 * form, and OnJoinedRoom then takes the ticket, copies the room's time and map into GameManager
 * and loads the scene. Handlers are attached in Awake and must all be detached in OnDestroy.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Game.Flow;

/// <summary>
/// The menu's room browser: connection, lobby, room list, creation form and the join that loads the map.
/// Lives on the menu's page object beside <see cref="MenuManager"/>.
/// </summary>
public sealed class OnlineManager : Component, IOnlineConnector
{
    /// <summary>Builds one room-list entry under the panel (the entry template).</summary>
    public Func<UiNode, EnterRoom>? entryTemplate;
    public UiNode? roomPanel;
    public UiTextInput? creationRoomInput;
    public UiTextInput? creationPasswordInput;
    public UiLabel? timeText;
    public UiLabel? maxPlayersText;
    public UiButton? passwordButtonConnection;
    public UiTextInput? connectionPasswordInput;
    public UiNode? incorrectPassword;
    public UiNode? roomAlreadyExists;
    /// <summary>Shown on the room list when no room is open.</summary>
    public UiNode? emptyListNotice;
    public int timeId;
    public int maxPlayers = 8;
    public MenuManager? menuManager;
    /// <summary>
    /// The known rooms, kept by name across updates; entries is rebuilt from this list and holds no
    /// room state that outlives a rebuild.
    /// </summary>
    public readonly List<RoomInfo> avaliableRooms = new();
    public readonly List<EnterRoom> entries = new();
    /// <summary>What the password page's confirm button does now (one entry's join).</summary>
    internal Action? passwordConfirmAction;

    public const string TimeProperty = "time", MapProperty = "map";
    public const int MinPlayers = 2, MaxPlayersLimit = 12;

    private OnlineSession? session;
    /// <summary>
    /// Null until Awake has obtained the session, so calls made through it before then do nothing.
    /// </summary>
    private RoomClient? Client => session?.Client;

    protected override void Awake()
    {
        // The session is obtained before any handler is attached, and Awake does this so the
        // handlers are in place before Start may disconnect.
        session = OnlineSession.Ensure();
        var c = session.Client;
        c.Connected += OnConnectedToMaster;
        c.JoinedLobby += OnJoinedLobby;
        c.RoomListUpdated += OnRoomListUpdate;
        c.JoinedRoom += OnJoinedRoom;
        c.CreateRoomFailed += OnCreateRoomFailed;
        c.JoinRoomFailed += OnJoinRoomFailed;
        session.Disconnected += OnDisconnected;
        GameManager.OnLanguageChanged += UpdateTime;
    }

    protected override void Start()
    {
        menuManager ??= GetComponent<MenuManager>();
        // The label reads timeId but CreateRoom sends GameManager's time, so both are reset here
        // and both are set in NextTime and PreviousMap.
        timeId = 0;
        GameManager.Instance?.SetTime(0);
        UpdateTime();
        maxPlayers = 8;
        ShowMaxPlayers();
        // Back from a map (or Esc out of it): the menu starts outside the service.
        if (Client is { IsConnected: true } || Client is { IsConnecting: true }) session!.Disconnect();
    }

    protected override void OnDestroy()
    {
        // This event is static and would keep calling a destroyed menu, so it is detached even
        // when there is no session.
        GameManager.OnLanguageChanged -= UpdateTime;
        if (session == null) return;
        var c = session.Client;
        c.Connected -= OnConnectedToMaster;
        c.JoinedLobby -= OnJoinedLobby;
        c.RoomListUpdated -= OnRoomListUpdate;
        c.JoinedRoom -= OnJoinedRoom;
        c.CreateRoomFailed -= OnCreateRoomFailed;
        c.JoinRoomFailed -= OnJoinRoomFailed;
        session.Disconnected -= OnDisconnected;
    }

    // ---- connection ----

    public void ConnectToMasterServer() => session?.Connect();

    public void DisconnectToMasterServer() => session?.Disconnect();

    /// <summary>
    /// Being connected is not enough to list rooms; the page changes only when the lobby has been
    /// joined.
    /// </summary>
    private void OnConnectedToMaster() => Client?.JoinLobby();

    private void OnJoinedLobby()
    {
        // Rooms left from an earlier connection are dropped, and the updates that follow fill the
        // list again.
        avaliableRooms.Clear();
        RebuildList();
        menuManager?.ChangePage(MenuManager.RoomListPage);
        if (Client != null) Client.Nickname = GameManager.Instance?.playerName ?? GameManager.DefaultName;
        // Closing other players' connections is the master client's right on our server; nothing to switch on.
    }

    private void OnDisconnected(DisconnectCause cause)
    {
        // A disconnect can arrive while the menu is being torn down, when there are no pages left
        // to change.
        if (IsDestroyed || menuManager == null || menuManager.IsDestroyed || menuManager.pages == null) return;
        menuManager.ChangePage(MenuManager.MainPage);
        menuManager.onlineBackgroud?.Hide();
    }

    // ---- room list ----

    private void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // An update changes only the rooms it names; the others stay as they were.
        foreach (var room in rooms)
        {
            if (room.Removed) { avaliableRooms.RemoveAll(r => r.Name == room.Name); continue; }
            if (!room.IsOpen || !room.IsVisible) continue;
            int at = avaliableRooms.FindIndex(r => r.Name == room.Name);
            // A known room is replaced in place, so its entry keeps its position in the list; a
            // new one goes to the end.
            if (at >= 0) avaliableRooms[at] = room; else avaliableRooms.Add(room);
        }
        RebuildList();
    }

    private void RebuildList()
    {
        // Entries are never updated in place: each rebuild discards them with their nodes and
        // makes new ones, so don't hold on to an entry to follow a room.
        entries.Clear();
        if (roomPanel != null)
        {
            roomPanel.ClearChildren();
            if (entryTemplate != null)
                foreach (var room in avaliableRooms)
                {
                    var entry = entryTemplate(roomPanel);
                    entry.onlineManager = this;
                    entry.menuManager = menuManager;
                    entry.passwordInput = connectionPasswordInput;
                    entry.SetButton(room.Name, room.PlayerCount, room.MaxPlayers, room.Locked, TimeOf(room.Properties));
                    entries.Add(entry);
                }
        }
        emptyListNotice?.SetActive(avaliableRooms.Count == 0);
    }

    public RoomInfo? FindRoom(string roomName) => avaliableRooms.FirstOrDefault(r => r.Name == roomName);

    /// <summary>
    /// Reads the time from room properties, which another player's client may have set. Only an int
    /// 0 or 1 counts: 1 gives 1, while 2, the text "1" or a missing value gives 0, which is day.
    /// </summary>
    public static int TimeOf(IReadOnlyDictionary<string, object?> props) =>
        props.TryGetValue(TimeProperty, out var t) && t is int i && i is 0 or 1 ? i : 0;

    // ---- creation form ----

    public void NextTime()
    {
        if (timeId > 0) return;
        timeId = 1;
        GameManager.Instance?.SetTime(1);
        UpdateTime();
    }

    public void PreviousMap()
    {
        if (timeId <= 0) return;
        timeId--;
        GameManager.Instance?.SetTime(0);
        UpdateTime();
    }

    public void UpdateTime()
    {
        if (timeText != null) timeText.Text = timeId == 0 ? GameManager.Text("Dia", "Day") : GameManager.Text("Noite", "Night");
    }

    public void AddPlayer()
    {
        // Steps of two from 8 give 10 and 12, then stop; RemovePlayer goes down through 6 and 4 to
        // 2. An odd starting value would step past the limits.
        if (maxPlayers >= MaxPlayersLimit) return;
        maxPlayers += 2;
        ShowMaxPlayers();
    }

    public void RemovePlayer()
    {
        if (maxPlayers <= MinPlayers) return;
        maxPlayers -= 2;
        ShowMaxPlayers();
    }

    private void ShowMaxPlayers()
    {
        if (maxPlayersText != null) maxPlayersText.Text = maxPlayers.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void CreateRoom()
    {
        var name = creationRoomInput?.Text.Trim() ?? "";
        // A blank name or a missing session sends nothing and leaves the form open.
        if (name.Length == 0 || Client == null) return;
        var gm = GameManager.Instance;
        // Unlike the name, the password is not trimmed. TryConnectWithPassword doesn't trim
        // either, so spaces count on both sides.
        var password = creationPasswordInput?.Text ?? "";
        var options = new RoomOptions
        {
            IsVisible = true,
            IsOpen = true,
            MaxPlayers = maxPlayers,
            // The password goes to the server only; the lobby shows a lock instead.
            Password = password.Length > 0 ? password : null,
            CustomProperties =
            {
                [TimeProperty] = gm?.currentTime ?? 0,
                [MapProperty] = gm?.selectedMap ?? GameScenes.CityMap,
            },
            LobbyProperties = { TimeProperty, MapProperty },
        };
        Client.CreateRoom(name, options);
        // Only a waiting page: OnJoinedRoom loads the map, and OnCreateRoomFailed brings the form
        // back.
        menuManager?.ChangePage(MenuManager.EnteringRoomPage);
    }

    private void OnCreateRoomFailed(RoomFailure why)
    {
        menuManager?.ChangePage(MenuManager.CreateRoomPage);
        UiKit.Replay(roomAlreadyExists);
    }

    // ---- joining ----

    /// <summary>Joins by name (the password of a locked room, as typed).</summary>
    public void JoinRoom(string roomName, string? password = null) => Client?.JoinRoom(roomName, password);

    private void OnJoinRoomFailed(RoomFailure why)
    {
        // Only the wrong password has an answer; a full or closed room leaves the page as it is.
        if (why == RoomFailure.WrongPassword) UiKit.Replay(incorrectPassword);
    }

    private void OnJoinedRoom()
    {
        var c = Client!;
        var gm = GameManager.Instance;
        // The ticket is spent here, after the join has succeeded, so a refused password or a full
        // room costs nothing.
        MoneyManager.Instance?.RemoveTicket(1);
        // The message queue is stopped before the scene change is requested, and this class
        // doesn't start it again.
        c.IsMessageQueueRunning = false;
        var props = c.Room!.CustomProperties;
        if (gm != null)
        {
            // The room's own time and map win over the joiner's choice; an unknown map keeps the joiner's own.
            if (props.ContainsKey(TimeProperty)) gm.SetTime(TimeOf(props));
            // The map name comes from the room, so it must be text, appear in mapList and be a
            // registered scene before it replaces selectedMap.
            if (props.TryGetValue(MapProperty, out var m) && m is string map && gm.mapList.Contains(map)
                && GameObject.Runtime.Scenes.IsRegistered(map))
                gm.selectedMap = map;
        }
        // Without a GameManager there is no selected map, so the city map is loaded.
        LoadSceneManager.ChangeScene(gm?.selectedMap ?? GameScenes.CityMap);
    }
}

/// <summary>One entry of the room list.</summary>
public sealed class EnterRoom
{
    public string roomName = "";
    public UiButton? button;
    public UiLabel? RoomNameText;
    public UiLabel? playersText;
    public UiNode? day, night;
    public UiNode? closed, opened;
    public UiTextInput? passwordInput;
    public OnlineManager? onlineManager;
    public MenuManager? menuManager;
    /// <summary>The lobby tells only whether a room is locked; its password stays on the server.</summary>
    public bool locked;

    /// <summary>
    /// Fills the entry and hooks its button. Call it once per entry: the handler is added each
    /// time, so a second call would make one click join twice.
    /// </summary>
    public void SetButton(string roomName, int currentPlayers, int maxPlayers, bool locked, int time)
    {
        this.roomName = roomName;
        if (RoomNameText != null) RoomNameText.Text = roomName;
        if (playersText != null) playersText.Text = $"{currentPlayers}/{maxPlayers}";
        day?.SetActive(time == 0);
        night?.SetActive(time == 1);
        closed?.SetActive(locked);
        opened?.SetActive(!locked);
        this.locked = locked;
        if (button != null) button.Clicked += EnterToRoom;
    }

    public void EnterToRoom()
    {
        if (roomName.Length == 0 || onlineManager == null) return;
        // The room is looked up again at the click, so its lock and time are current, and a room
        // removed meanwhile is ignored.
        var room = onlineManager.FindRoom(roomName);
        if (room == null) return;
        GameManager.Instance?.SetTime(OnlineManager.TimeOf(room.Properties));
        if (!room.Locked)
        {
            onlineManager.JoinRoom(roomName);
            return;
        }
        // The confirm button is aimed at this room before the page opens. The notice and password
        // field are shared by all entries, so what the last attempt left there is cleared too.
        AddButtonFuction();
        onlineManager.incorrectPassword?.SetActive(false);
        if (passwordInput != null) passwordInput.Text = "";
        menuManager?.ChangePage(MenuManager.PasswordPage);
    }

    /// <summary>Makes the password page's confirm button join this entry's room, and nothing else.</summary>
    public void AddButtonFuction()
    {
        var confirm = onlineManager?.passwordButtonConnection;
        if (confirm == null) return;
        // The previous entry's handler has to go first. After opening room A, going back and
        // opening room B, confirm would otherwise try to join both.
        if (onlineManager!.passwordConfirmAction != null) confirm.Clicked -= onlineManager.passwordConfirmAction;
        onlineManager.passwordConfirmAction = TryConnectWithPassword;
        confirm.Clicked += onlineManager.passwordConfirmAction;
    }

    /// <summary>
    /// Works by room name, so it still finds the room if the list was rebuilt while the password
    /// was being typed. A room that has gone or is no longer locked is not joined from here.
    /// </summary>
    public void TryConnectWithPassword()
    {
        if (onlineManager == null || onlineManager.IsDestroyed) return;
        var room = onlineManager.FindRoom(roomName);
        if (room == null || !room.Locked) return;
        // The server checks the typed password; a refusal replays the notice.
        onlineManager.JoinRoom(roomName, passwordInput?.Text ?? "");
    }
}
