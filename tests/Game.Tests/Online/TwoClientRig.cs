using System.Collections.Concurrent;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;
using RuaLivre.Net;
using RuaLivre.Tests.Support;

namespace RuaLivre.Game.Tests.Online;

/// <summary>
/// Two players of one room on a real server, both building their copies into one test runtime: the game's
/// own session ("Ana") and a second client with the same object wiring ("Bia"). A third plain client can
/// hold the room so that either of them may come first.
/// </summary>
sealed class TwoClientRig : IDisposable
{
    public const string Room = "Sala";
    public readonly RoomServer Server;
    public readonly ConcurrentQueue<string> ServerLog = new();
    public readonly GameWorld Game;
    public readonly OnlineSession Session;
    public readonly RoomClient Bia;
    public readonly NetObjects BiaObjects;
    readonly List<RoomClient> plain = new();

    public RoomClient Ana => Session.Client;

    public TwoClientRig()
    {
        Server = new RoomServer(log: ServerLog.Enqueue);
        Server.Start(0, "127.0.0.1");
        Game = new GameWorld();
        Game.Settings.SetString(OnlineSession.HostKey, "127.0.0.1");
        Game.Settings.SetInt(OnlineSession.PortKey, Server.Port);
        Game.StartManager().CurrentMode = GameMode.Online;
        new GameObject("MapCamera").AddComponent<Camera>();
        StartMapCar.EnsureGround();
        Content.Cars.Register(Game.Runtime);

        Session = OnlineSession.Ensure();
        Ana.Nickname = "Ana";
        Session.Connect();
        Bia = new RoomClient { Nickname = "Bia" };
        BiaObjects = new NetObjects(Game.Runtime, Bia);
        Bia.Connect("127.0.0.1", Server.Port);
        WaitUntil(() => Ana.IsConnected && Bia.IsConnected, "both connected");
    }

    /// <summary>A client that only holds the room, so that neither player has to create it.</summary>
    public RoomClient Holder(string name = "Caio")
    {
        var c = new RoomClient { Nickname = name };
        plain.Add(c);
        c.Connect("127.0.0.1", Server.Port);
        WaitUntil(() => c.IsConnected, $"{name} connected");
        c.CreateRoom(Room, new RoomOptions { MaxPlayers = 8 });
        WaitUntil(() => c.InRoom, $"{name} created the room");
        return c;
    }

    public void Create(RoomClient c)
    {
        c.CreateRoom(Room, new RoomOptions { MaxPlayers = 8 });
        WaitUntil(() => c.InRoom, $"{c.Nickname} created the room");
    }

    public void Join(RoomClient c)
    {
        c.JoinRoom(Room);
        WaitUntil(() => c.InRoom, $"{c.Nickname} joined");
    }

    /// <summary>The copy of a view that a client holds, once it has been built.</summary>
    public GameObject? CopyOn(RoomClient c, int viewId) =>
        c.Views.TryGetValue(viewId, out var v) && v.Tag is NetworkView nv && !nv.IsDestroyed ? nv.GameObject : null;

    /// <summary>Runs after each poll, before anything is stepped again: e.g. to quiet copies the moment they are built.</summary>
    public Action? AfterPoll;

    /// <summary>Steps the game (which polls the session) and the second client until the condition holds; fails after a few seconds.</summary>
    public void WaitUntil(Func<bool> condition, string what, int timeoutMs = Wait.DefaultMs) =>
        Wait.Until(condition, what, timeoutMs, () =>
        {
            Game.Runtime.MakeCurrent();
            Game.Step(1, 0.02f);
            Bia.Poll();
            foreach (var p in plain) p.Poll();
            AfterPoll?.Invoke();
        }, () => "server log:\n" + string.Join("\n", ServerLog.TakeLast(15)));

    public void Dispose()
    {
        Game.Runtime.MakeCurrent();
        OnlineSession.Instance?.Shutdown();
        Bia.Dispose();
        foreach (var p in plain) p.Dispose();
        Server.Dispose();
        Game.Dispose();
    }
}
