/*
 * Shows the room's members as a page of lines on the map's canvas, opened and closed by one
 * button. The component listens to the session's RoomClient, and each membership, master or
 * nickname event leads to the same full rebuild: old lines are removed, then one is created per
 * player through the line template. The dictionary of lines, keyed by actor number, is what the
 * next rebuild uses to find the rows to remove. A kick only sends a request to the client; the
 * line goes when a later event triggers a rebuild.
 */
using System.Globalization;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Net;

namespace RuaLivre.Game.Online;

/// <summary>
/// Everyone in the room: occupancy, one line per player with the host mark, the own-line mark and, for the
/// master client, a kick button on the other lines. Rebuilt whenever the room's membership or master changes.
/// </summary>
public sealed class PlayerList : Component
{
    public UiNode? playerListButton;
    public UiNode? listPage;
    /// <summary>Builds one line under the panel (the line template).</summary>
    public Func<UiNode, PlayerListPrefab>? lineTemplate;
    public UiNode? contentPanel;
    public UiLabel? playersInRoom;
    public readonly Dictionary<int, PlayerListPrefab> playerItems = new();
    private RoomClient? client;

    /// <summary>The list button and the list page on a map's canvas.</summary>
    public static PlayerList Build(Canvas canvas)
    {
        // The component has to exist before the widgets, because both buttons are bound to its
        // Toggle.
        var list = canvas.GameObject.AddComponent<PlayerList>();
        var open = UiKit.Button(canvas, canvas.Root, "PlayerListButton", "Jogadores", "Players", list.Toggle);
        open.Caption.FontSize = 30f;
        open.At(0f, 0f, 24, 260, 260, 70);
        list.playerListButton = open;

        var page = canvas.Root.Add(new UiImage("PlayerListPage") { Color = UiKit.Panel, CornerRadius = 24, Transition = TransitionKind.SlideFromRight, TransitionSeconds = 0.2f });
        page.At(0f, 0f, 300, 200, 640, 760);
        UiKit.Label(canvas, page, "Jogadores na sala", "Players in the room", 40f, UiKit.Accent).At(0.5f, 0f, 0, 20, 600, 60);
        list.playersInRoom = UiKit.Value(page, "PlayersInRoom", "", 34f, UiKit.TextDim);
        list.playersInRoom.At(0.5f, 0f, 0, 80, 600, 44);
        var panel = page.Add(new UiScrollList("ContentPanel") { Spacing = 8 });
        panel.At(0.5f, 0f, 0, 140, 600, 520);
        list.contentPanel = panel;
        UiKit.Button(canvas, page, "ClosePlayerList", "Fechar", "Close", list.Toggle).At(0.5f, 1f, 0, -20, 300, 76);
        // Starts inactive, so the first press of the list button opens the page.
        page.SetActive(false);
        list.listPage = page;
        list.lineTemplate = parent => PlayerListPrefab.Build(parent);
        return list;
    }

    protected override void Awake()
    {
        // Build assigns the button only after adding the component, so it can still be null here;
        // Start repeats the check.
        playerListButton?.SetActive(GameManager.Instance?.CurrentMode == GameMode.Online);
        client = OnlineSession.Instance?.Client;
        if (client == null) return;
        client.JoinedRoom += UpdatePlayerList;
        client.PlayerEntered += OnPlayer;
        client.PlayerLeft += OnPlayer;
        client.MasterClientSwitched += OnPlayer;
        client.PlayerNicknameChanged += OnPlayer;
    }

    protected override void Start()
    {
        playerListButton?.SetActive(GameManager.Instance?.CurrentMode == GameMode.Online);
        UpdatePlayerList();
    }

    /// <summary>
    /// The client belongs to the session, which outlives the map's scene; without unsubscribing it
    /// would keep calling this destroyed list. The cached field makes sure the handlers come off
    /// the same client they were added to.
    /// </summary>
    protected override void OnDestroy()
    {
        if (client == null) return;
        client.JoinedRoom -= UpdatePlayerList;
        client.PlayerEntered -= OnPlayer;
        client.PlayerLeft -= OnPlayer;
        client.MasterClientSwitched -= OnPlayer;
        client.PlayerNicknameChanged -= OnPlayer;
    }

    private void OnPlayer(NetPlayer _) => UpdatePlayerList();

    public void Toggle()
    {
        if (listPage == null) return;
        // A page still sliding out counts as closed, so a press during the transition opens it
        // again.
        if (listPage.ActiveSelf && !listPage.IsHiding) listPage.Hide();
        else { UpdatePlayerList(); listPage.Show(); }
    }

    public void UpdatePlayerList()
    {
        var room = client?.Room;
        // Reads like "3/8". Without a connection or a room the previous text stays.
        if (client is { IsConnected: true } && room != null && playersInRoom != null)
            playersInRoom.Text = room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
        // Removal comes before the early return, so a null room leaves the panel without lines.
        foreach (var item in playerItems.Values) item.Remove();
        playerItems.Clear();
        if (room == null || contentPanel == null || lineTemplate == null) return;
        // The room was read from the client, so a non-null room means the client is non-null too.
        bool iAmHost = client!.IsMasterClient;
        foreach (var p in room.Players)
        {
            var line = lineTemplate(contentPanel);
            line.client = client;
            playerItems[p.ActorNumber] = line;
            line.SetButton(p, iAmHost);
        }
    }
}

/// <summary>One line of the player list.</summary>
public sealed class PlayerListPrefab
{
    public UiNode? root;
    public UiLabel? playerName;
    public UiButton? kickButton;
    public UiNode? Host;
    public UiNode? me;
    public NetPlayer? currentPlayer;
    public RoomClient? client;

    public static PlayerListPrefab Build(UiNode parent)
    {
        var line = new PlayerListPrefab();
        var row = parent.Add(new UiImage("PlayerLine") { Color = UiKit.PanelLight, CornerRadius = 14 });
        row.Size = new System.Numerics.Vector2(576, 76);
        row.Tag = line;
        line.root = row;
        line.playerName = UiKit.Value(row, "PlayerName", "", 34f, UiKit.Text, TextAlign.Left);
        line.playerName.Ellipsis = true;
        line.playerName.At(0f, 0.5f, 24, 0, 330, 60);
        var host = row.Add(new UiImage("Host") { Color = UiKit.Accent, CornerRadius = 10 });
        host.At(1f, 0.5f, -180, 0, 110, 44);
        UiKit.Value(host, "HostText", GameManager.Text("Anfitrião", "Host"), 22f, Color.Black).Fill();
        line.Host = host;
        var me = row.Add(new UiImage("Me") { Color = UiKit.Ok, CornerRadius = 10 });
        // Occupies the same spot as the host mark; SetButton shows at most one of the two.
        me.At(1f, 0.5f, -180, 0, 110, 44);
        UiKit.Value(me, "MeText", GameManager.Text("Você", "You"), 22f, Color.Black).Fill();
        line.me = me;
        var kick = row.Add(new UiButton("Kick") { Text = GameManager.Text("Expulsar", "Kick"), Color = UiKit.Danger, HoverColor = new Color(1f, 0.4f, 0.35f) });
        kick.Caption.FontSize = 24f;
        kick.At(1f, 0.5f, -16, 0, 140, 52);
        line.kickButton = kick;
        return line;
    }

    /// <summary>
    /// Call it once per line, since each call that shows the kick button adds another click
    /// handler. With actor 1 as master and 2 and 3 as guests, actor 1 sees the host mark on its own
    /// line and kick buttons on 2 and 3; actor 2 sees the host mark on 1, its own mark on 2 and
    /// nothing on 3.
    /// </summary>
    public void SetButton(NetPlayer player, bool iAmHost)
    {
        currentPlayer = player;
        if (playerName != null) playerName.Text = player.Nickname;
        kickButton?.SetActive(false);
        Host?.SetActive(false);
        me?.SetActive(false);
        if (iAmHost)
        {
            if (player.IsMasterClient) Host?.SetActive(true);
            else if (kickButton != null)
            {
                kickButton.SetActive(true);
                kickButton.Clicked += KickPlayer;
            }
        }
        else
        {
            if (player.IsMasterClient) Host?.SetActive(true);
            else if (player.IsLocal) me?.SetActive(true);
        }
    }

    /// <summary>Only the master client may close another player's connection; the server checks it again.</summary>
    public void KickPlayer()
    {
        // Mastership is asked again at the click, as it may have moved since the line was built.
        if (client == null || currentPlayer == null || !client.IsMasterClient) return;
        client.CloseConnection(currentPlayer.ActorNumber);
    }

    public void Remove() => root?.Parent?.Remove(root);
}
