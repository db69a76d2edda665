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

    int streamedSteps;

    /// <summary>
    /// Steps the game until the condition holds, with Ana's stream going out every third step (about 15 a second
    /// of game time, as in play) and each message in Bia's hands before the next step; <paramref name="copy"/> is
    /// Bia's copy that must have it. The glide a test sees is then the same on a fast or a loaded machine.
    /// </summary>
    public void StreamedUntil(NetView copy, Func<bool> condition, string what, int maxSteps = 10_000)
    {
        int rate = Ana.SendRate, received = 0;
        var read = copy.ReadStream!;
        copy.ReadStream = (payload, sender) => { received++; read(payload, sender); };
        Ana.SendRate = 0;
        try
        {
            for (int step = 1; !condition(); step++)
            {
                if (step > maxSteps) throw new TimeoutException($"not within {maxSteps} steps: {what}");
                int n = 0;
                WaitUntil(() => ++n > 0, "a step");
                if (++streamedSteps % 3 == 0) SendToBia(() => received);
            }
        }
        finally
        {
            Ana.SendRate = rate;
            copy.ReadStream = read;
        }
    }

    /// <summary>One message of Ana's stream, Bia polled until it is in (sent again should one be lost), with no step between.</summary>
    void SendToBia(Func<int> received)
    {
        int before = received();
        for (int attempt = 1; ; attempt++)
        {
            Ana.SendRate = 1_000_000;
            Game.Runtime.MakeCurrent();
            Ana.Poll();
            Ana.SendRate = 0;
            try
            {
                Wait.Until(() => received() > before, "Ana's stream message at Bia", 2_000, Bia.Poll, () => "server log:\n" + string.Join("\n", ServerLog.TakeLast(15)));
                return;
            }
            catch (TimeoutException) when (attempt < 10) { }
        }
    }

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
