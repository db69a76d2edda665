using System.Collections.Concurrent;
using RuaLivre.Net;
using RuaLivre.Tests.Support;

// One test at a time: with many real sockets open side by side (and the game's online tests in another
// process) a connection handshake now and then never completed.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace RuaLivre.Net.Tests;

/// <summary>A real client plus everything it saw, in order.</summary>
sealed class TestClient
{
    public readonly RoomClient C = new();
    public readonly string Name;
    public readonly List<string> Seen = new();
    public readonly List<RpcCall> Rpcs = new();
    public readonly List<InstantiateInfo> Instantiated = new();
    public readonly List<int> Destroyed = new();
    public readonly List<(string op, Refusal why)> Refusals = new();
    public readonly List<byte[]> Raw = new();
    public readonly List<string> Log = new();
    public DisconnectCause? DisconnectedWith;
    public RoomFailure? CreateFailure, JoinFailure;
    public int MasterSwitches;

    public TestClient(string name)
    {
        Name = name;
        C.Nickname = name;
        C.Log = Log.Add;
        C.RawReceived = Raw.Add;
        C.Disconnected += c => DisconnectedWith = c;
        C.CreateRoomFailed += f => CreateFailure = f;
        C.JoinRoomFailed += f => JoinFailure = f;
        C.Refused += (op, why) => Refusals.Add((op, why));
        C.MasterClientSwitched += _ => MasterSwitches++;
        C.PlayerEntered += p => Seen.Add($"entered {p.Nickname}");
        C.PlayerLeft += p => Seen.Add($"left {p.Nickname}");
        C.Instantiated += i => { Instantiated.Add(i); Seen.Add($"inst {i.Template} {i.View.Id}"); };
        C.ViewDestroyed += v => { Destroyed.Add(v.Id); Seen.Add($"destroyed {v.Id}"); };
        C.RpcReceived += r => { Rpcs.Add(r); Seen.Add($"rpc {r.Method}"); };
    }

    public override string ToString() => Name;
}

/// <summary>A room server on a free loopback port and the clients of one test.</summary>
sealed class Harness : IDisposable
{
    public readonly RoomServer Server;
    public readonly ConcurrentQueue<string> ServerLog = new();
    readonly List<TestClient> _clients = new();
    readonly List<Action> _pollers = new();

    public Harness(ServerLimits? limits = null)
    {
        Server = new RoomServer(limits, ServerLog.Enqueue);
        Server.Start(0, "127.0.0.1");
    }

    public int Port => Server.Port;

    /// <summary>Something else to pump while waiting (a raw LiteNetLib peer).</summary>
    public void AlsoPoll(Action poll) => _pollers.Add(poll);

    public TestClient Connect(string name, bool lobby = true)
    {
        var c = new TestClient(name);
        _clients.Add(c);
        c.C.Connect("127.0.0.1", Port);
        WaitUntil(() => c.C.IsConnected, $"{name} connected");
        if (lobby)
        {
            c.C.JoinLobby();
            WaitUntil(() => c.C.InLobby, $"{name} in lobby");
        }
        return c;
    }

    public TestClient Create(string name, string room, RoomOptions? options = null)
    {
        var c = Connect(name);
        c.C.CreateRoom(room, options ?? new RoomOptions());
        WaitUntil(() => c.C.InRoom, $"{name} created {room}");
        return c;
    }

    public TestClient Join(string name, string room, string? password = null)
    {
        var c = Connect(name);
        c.C.JoinRoom(room, password);
        WaitUntil(() => c.C.InRoom, $"{name} joined {room}");
        return c;
    }

    public void PollAll()
    {
        foreach (var c in _clients) c.C.Poll();
        foreach (var p in _pollers) p();
    }

    public void WaitUntil(Func<bool> condition, string what, int timeoutMs = 30_000) =>
        Wait.Until(condition, what, timeoutMs, PollAll, () => "server log:\n" + string.Join("\n", ServerLog.TakeLast(20)));

    /// <summary>Waits on a long piece of work while it moves: fails only when <paramref name="progress"/> stands still for a while.</summary>
    public void WaitWhileMoving(Func<bool> condition, Func<long> progress, string what, int stallMs = 30_000) =>
        Wait.UntilDone(condition, progress, what, stallMs, PollAll, () => "server log:\n" + string.Join("\n", ServerLog.TakeLast(20)));

    /// <summary>Waits for a server log line, so a test knows a message was handled before it checks its absence.</summary>
    public void WaitForLog(string fragment, int timeoutMs = 30_000) =>
        WaitUntil(() => ServerLog.Any(l => l.Contains(fragment, StringComparison.Ordinal)), $"server log '{fragment}'", timeoutMs);

    public void Dispose()
    {
        foreach (var c in _clients) c.C.Dispose();
        Server.Dispose();
    }
}
