using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Net;
using RuaLivre.Tests.Support;

namespace RuaLivre.Game.Tests.Online;

/// <summary>
/// A real room server on a free loopback port, one game (menu, room browser, map) in a test runtime, and
/// plain room clients as the other players.
/// </summary>
sealed class OnlineRig : IDisposable
{
    /// <summary>
    /// The tests that open real sockets run one at a time: side by side (with the network library's tests in
    /// another process as well) a connection handshake now and then never completed.
    /// </summary>
    public const string Sockets = "sockets";

    public const string TestMap = "TestMap", OtherMap = "OtherMap";
    public readonly RoomServer? Server;
    public readonly ConcurrentQueue<string> ServerLog = new();
    public readonly GameWorld Game;
    readonly List<RoomClient> peers = new();

    public OnlineRig(bool startServer = true, int? port = null, string host = "127.0.0.1")
    {
        if (startServer)
        {
            Server = new RoomServer(log: ServerLog.Enqueue);
            Server.Start(0, "127.0.0.1");
        }
        Game = new GameWorld();
        Game.Settings.SetString(OnlineSession.HostKey, host);
        Game.Settings.SetInt(OnlineSession.PortKey, port ?? Server!.Port);
        Game.Settings.SetString("PlayerName", "Ana");
        Game.Settings.SetInt("SavedName", 1);
        // Two small maps of our own, so a test can tell the room's map from the joiner's.
        Game.Runtime.Scenes.Register(TestMap, BuildMap);
        Game.Runtime.Scenes.Register(OtherMap, BuildMap);
        Game.Runtime.Scenes.LoadSceneNow(GameScenes.Menu);
        Game.Step(2);
        Gm.mapList = [GameScenes.CityMap, TestMap, OtherMap];
        Gm.selectedMap = TestMap;
    }

    static void BuildMap()
    {
        GameContent.EnsureGameManager();
        new GameObject("MapCamera").AddComponent<Camera>();
        OnlineMap.Attach();
    }

    public int Port => Server!.Port;
    public GameManager Gm => GameManager.Instance!;
    public MenuManager Menu => Game.Runtime.Find<MenuManager>()!;
    public OnlineManager Browser => Game.Runtime.Find<OnlineManager>()!;
    public OnlineSession Session => OnlineSession.Instance!;
    public RoomClient Client => Session.Client;
    public int Tickets => MoneyManager.Instance!.onlineTicket;
    public string Scene => Game.Runtime.Scenes.ActiveSceneName;

    /// <summary>The game's "play online" button, up to the room list.</summary>
    public void GoOnline()
    {
        Menu.SelectOnlineMode();
        Assert.Equal(MenuManager.ConnectingPage, Menu.CurrentPage);
        WaitUntil(() => Menu.CurrentPage == MenuManager.RoomListPage, "room list page");
    }

    public RoomClient Peer(string name, bool lobby = true)
    {
        var c = new RoomClient { Nickname = name };
        peers.Add(c);
        c.Connect("127.0.0.1", Port);
        WaitUntil(() => c.IsConnected, $"{name} connected");
        if (lobby)
        {
            c.JoinLobby();
            WaitUntil(() => c.InLobby, $"{name} in lobby");
        }
        return c;
    }

    public static RoomOptions Options(int max = 8, string? password = null, int time = 0, object? map = null)
    {
        var o = new RoomOptions { MaxPlayers = max, Password = password, CustomProperties = { ["time"] = time }, LobbyProperties = { "time" } };
        if (map != null) { o.CustomProperties["map"] = map; o.LobbyProperties.Add("map"); }
        return o;
    }

    public RoomClient Host(string name, string room, RoomOptions options)
    {
        var c = Peer(name, lobby: false);
        c.CreateRoom(room, options);
        WaitUntil(() => c.InRoom, $"{name} created {room}");
        return c;
    }

    public RoomClient JoinPeer(string name, string room, string? password = null)
    {
        var c = Peer(name, lobby: false);
        c.JoinRoom(room, password);
        WaitUntil(() => c.InRoom, $"{name} joined {room}");
        return c;
    }

    public EnterRoom Entry(string room)
    {
        WaitUntil(() => Browser.entries.Any(e => e.roomName == room), $"entry {room}");
        return Browser.entries.First(e => e.roomName == room);
    }

    /// <summary>Steps the game and polls the others until the condition holds; fails after a few seconds of real time.</summary>
    public void WaitUntil(Func<bool> condition, string what, int timeoutMs = Wait.DefaultMs) =>
        Wait.Until(condition, what, timeoutMs, () =>
        {
            Game.Runtime.MakeCurrent();
            Game.Step();
            foreach (var p in peers) p.Poll();
        }, () => "server log:\n" + string.Join("\n", ServerLog.TakeLast(15)));

    /// <summary>Runs a while so that a message that should not arrive has had its chance (a marker proves the path is live).</summary>
    public void Settle(Func<bool> marker, string what) => WaitUntil(marker, what);

    public static int FreePort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        Game.Runtime.MakeCurrent();
        OnlineSession.Instance?.Shutdown();
        foreach (var p in peers) p.Dispose();
        Server?.Dispose();
        Game.Dispose();
    }
}
