/*
 * Runs tests of a room server spread over several processes that share one lobby through Redis.
 * Each test gets its own Cluster, which starts a redis-server, then room server processes as
 * Nodes, then TestClients connected to them, in that order because each needs the address of the
 * one before. Tests drive the clients and observe results in three places: client state, the log
 * lines each node prints, and the keys Redis holds. Progress comes from Cluster.WaitUntil, which
 * polls every client of the cluster while it waits. Disposing the test stops clients, nodes and
 * Redis.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using RuaLivre.Tests.Support;

namespace RuaLivre.Net.Tests;

/// <summary>A test that needs Debian's redis-server; skipped, saying so, on a machine that has none.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is decided when the attribute is built, by the same RedisServer check that leaves
    /// ClusterTests without a cluster, so a test body runs only where a cluster exists.
    /// </summary>
    public RedisFactAttribute()
    {
        if (Cluster.RedisServer == null) Skip = "redis-server not found on PATH (Debian's redis-server package; .ci/run installs it)";
    }
}

/// <summary>One redis-server on a free loopback port and room server processes sharing it, all stopped at the end.</summary>
sealed partial class Cluster : IDisposable
{
    /// <summary>
    /// The two fixed paths win over PATH, which is searched in its own order. Null means none was
    /// found, and the tests are then skipped.
    /// </summary>
    public static readonly string? RedisServer = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    /// <summary>
    /// Not readonly, because RestartRedis puts a new process here while RedisPort stays the same.
    /// </summary>
    Process _redis;
    readonly List<Node> _nodes = new();
    /// <summary>
    /// Every client made by Client is kept here for two uses: WaitUntil polls them all, and Dispose
    /// closes them.
    /// </summary>
    readonly List<TestClient> _clients = new();
    public int RedisPort { get; private set; }

    public Cluster()
    {
        // A free port can be taken by someone else before redis binds it: then redis exits, and another port is tried.
        for (int attempt = 1; ; attempt++)
        {
            // A new port is drawn on every attempt, since the last one may be the reason redis
            // exited.
            RedisPort = FreeTcpPort();
            // Attempts 1 to 4 swallow RedisExited and go round again; a fifth one reaches the
            // test. Any other exception leaves the loop at once, whatever the attempt.
            try { _redis = StartRedis(); break; }
            catch (RedisExited) when (attempt < 5) { }
        }
    }

    /// <summary>
    /// A type of its own, so that the retry in the constructor catches only an early exit of redis
    /// and not other failures to start.
    /// </summary>
    sealed class RedisExited(string message) : Exception(message);

    /// <summary>Redis dies and comes back empty on the same port, as one that keeps nothing on disk.</summary>
    public void RestartRedis()
    {
        // Kill returns before the process is gone, so the wait must come before the new start: the
        // old process has to let go of the port first. The port cannot change here, because
        // running nodes were given it on their command line. There is no retry either, so a
        // RedisExited goes to the test.
        _redis.Kill();
        _redis.WaitForExit(10_000);
        _redis.Dispose();
        _redis = StartRedis();
    }

    Process StartRedis()
    {
        // Snapshots and the append-only file are both turned off, so a new process starts with no
        // keys. RestartRedis depends on this.
        var redis = Process.Start(new ProcessStartInfo(RedisServer!, ["--port", RedisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // The output handlers run on other threads than the wait that reads these lines, hence a
        // concurrent queue.
        var output = new ConcurrentQueue<string>();
        redis.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        redis.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        // Both pipes are drained for as long as redis runs; a full pipe that nobody reads would
        // block it.
        redis.BeginOutputReadLine();
        redis.BeginErrorReadLine();
        // Ready when it answers a PING itself: something else listening on the port would not count.
        Wait.Until(() =>
        {
            // The exit check comes before the PING. If another redis already held the port, ours
            // would exit while that one answered, and the PING alone would pass for success.
            if (redis.HasExited) throw new RedisExited($"redis-server on port {RedisPort} exited: " + string.Join("\n", output.TakeLast(10)));
            return Pings(RedisPort);
        }, "redis-server answering PING", 30_000, context: () => string.Join("\n", output.TakeLast(10)));
        return redis;
    }

    /// <summary>
    /// Sends Redis's inline form of PING and expects a reply that begins with the five characters
    /// +PONG. A refused connection, a read timeout or a short reply gives false, and the wait in
    /// StartRedis asks again.
    /// </summary>
    static bool Pings(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            var s = c.GetStream();
            // A listener that accepts but stays silent would otherwise hold the read forever; the
            // timeout surfaces as an IOException, which counts as no answer.
            s.ReadTimeout = 5000;
            s.Write("PING\r\n"u8);
            var buf = new byte[16];
            int n = s.Read(buf, 0, buf.Length);
            return n >= 5 && System.Text.Encoding.ASCII.GetString(buf, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException) { return false; }
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. It is released again before redis binds it, and
    /// the constructor's retry covers that gap.
    /// </summary>
    static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Starts a room server process; with <paramref name="redis"/> false it stands alone, as without the option.</summary>
    public Node Start(string id, bool redis = true)
    {
        // Port 0 lets each process choose its own port, which Node then reads back from the log.
        // So a node restarted under the same id may listen on another port.
        var args = new List<string> { "--port", "0", "--bind", "127.0.0.1", "--node-id", id, "--log-level", "debug", "--status-seconds", "0" };
        if (redis) args.AddRange(["--redis", $"127.0.0.1:{RedisPort}"]);
        // Only a node with Redis is made to wait for the shared lobby line. One that stands alone
        // does not log it, and waiting for it would run into the timeout.
        var n = new Node(id, args, waitForLobby: redis);
        _nodes.Add(n);
        return n;
    }

    /// <summary>
    /// Connects a client and returns once it is connected and, unless lobby is false, in the lobby.
    /// With lobby false it still counts as a player in the node's load, which the tests use to make
    /// a node busier.
    /// </summary>
    public TestClient Client(string name, Node node, bool lobby = true)
    {
        var c = new TestClient(name);
        // Added before connecting, because the waits below poll only the clients in this list.
        _clients.Add(c);
        c.C.Connect("127.0.0.1", node.Port);
        WaitUntil(() => c.C.IsConnected, $"{name} connected to {node.Id}");
        if (lobby)
        {
            c.C.JoinLobby();
            WaitUntil(() => c.C.InLobby, $"{name} in the lobby of {node.Id}");
        }
        return c;
    }

    /// <summary>
    /// Polls every client, not just the one under test, so that a host and a guest both make
    /// progress during one wait. A timeout reports the last 15 lines of each node together with
    /// State.
    /// </summary>
    public void WaitUntil(Func<bool> condition, string what, int timeoutMs = 30_000) =>
        Wait.Until(condition, what, timeoutMs, () => { foreach (var c in _clients) c.C.Poll(); },
            () => string.Join("\n", _nodes.Select(n => $"[{n.Id}]\n" + string.Join("\n", n.Lines.TakeLast(15)))) + "\n" + State());

    /// <summary>What the clients hold and what Redis holds, for a wait that timed out.</summary>
    string State()
    {
        var lines = _clients.Select(c =>
            $"client {c.Name}: connected {c.C.IsConnected}, lobby {c.C.InLobby}, room {c.C.InRoom}, lists [{string.Join(", ", c.C.RoomList.Keys)}]").ToList();
        // Redis may be down when a wait fails. The error then becomes one line of the report, and
        // the client lines are kept.
        try { lines.AddRange(Dump().Select(kv => $"redis {kv.Key}: {kv.Value.ReplaceLineEndings(" ").Trim()}")); }
        catch (Exception e) { lines.Add($"redis unreadable: {e.Message}"); }
        return string.Join("\n", lines);
    }

    /// <summary>Every key of the shared lobby with everything stored under it, as text.</summary>
    public Dictionary<string, string> Dump()
    {
        var all = new Dictionary<string, string>();
        // A scan may return the same key twice, so entries are set by index, where Add would throw
        // on the repeat.
        foreach (var key in Cli("--scan").Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each type needs its own read command, as Redis refuses one meant for another type.
            // Anything that is neither hash nor set is read as a plain string.
            string type = Cli("type", key).Trim();
            all[key] = type switch
            {
                "hash" => Cli("hgetall", key),
                "set" => Cli("smembers", key),
                _ => Cli("get", key),
            };
        }
        return all;
    }

    /// <summary>
    /// Runs the redis-cli that lies beside the server found, one process per command, and returns
    /// its raw standard output.
    /// </summary>
    string Cli(params string[] args)
    {
        var p = Process.Start(new ProcessStartInfo(Path.Combine(Path.GetDirectoryName(RedisServer!)!, "redis-cli"), ["-p", RedisPort.ToString(), .. args])
        {
            RedirectStandardOutput = true,
        })!;
        // Read to the end before waiting for exit: with the order reversed, output larger than the
        // pipe would leave both processes waiting for each other.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    public void Dispose()
    {
        // Redis is stopped last, after the clients and the nodes that use it.
        foreach (var c in _clients) c.C.Dispose();
        foreach (var n in _nodes) n.Dispose();
        try { _redis.Kill(); _redis.WaitForExit(5000); } catch (InvalidOperationException) { }
        _redis.Dispose();
    }

    public sealed partial class Node : IDisposable
    {
        readonly Process _p;
        public readonly string Id;
        /// <summary>
        /// Holds standard output and standard error together, from the start of the process, and is
        /// never trimmed. Handlers on other threads add to it while the test reads.
        /// </summary>
        public readonly ConcurrentQueue<string> Lines = new();
        public int Port { get; }

        public Node(string id, List<string> args, bool waitForLobby)
        {
            Id = id;
            // The server is a framework-dependent DLL, so it is run through dotnet, which must be
            // on PATH.
            _p = Process.Start(new ProcessStartInfo("dotnet", [ServerDll(), .. args]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            _p.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            _p.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
            // An exit also ends the wait, so a node that fails at startup is reported at once with
            // its whole output by the throw below, not after 30 seconds.
            Wait.Until(() => Lines.Any(l => l.Contains("listening on")) && (!waitForLobby || Lines.Any(l => l.Contains("shared lobby on Redis")))
                || _p.HasExited, $"node {id} up", 30_000);
            var line = Lines.FirstOrDefault(l => l.Contains("listening on"))
                ?? throw new InvalidOperationException($"node {id} did not start:\n" + string.Join("\n", Lines));
            Port = int.Parse(ListeningPort().Match(line).Groups[1].Value);
        }

        [GeneratedRegex(@"listening on [0-9.]+:(\d+)")]
        private static partial Regex ListeningPort();

        /// <summary>
        /// Searches the whole log since the start, so it tells that something has happened, not
        /// that it still holds. A load seen earlier keeps matching after the load has changed.
        /// </summary>
        public bool Logged(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

        /// <summary>Dies at once, as with a power cut: nothing is told to anyone.</summary>
        public void Kill() { _p.Kill(); _p.WaitForExit(10_000); }

        /// <summary>
        /// Process.Kill sends SIGKILL on Unix, which a process cannot handle. Sending SIGTERM takes
        /// the C library's own kill.
        /// </summary>
        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int sig);

        /// <summary>
        /// Signal 15 is SIGTERM. The wait gives up after 20 seconds without throwing, so a caller
        /// must check HasExited before trusting that the node stopped.
        /// </summary>
        public void Terminate()
        {
            kill(_p.Id, 15);
            _p.WaitForExit(20_000);
        }

        public bool HasExited => _p.HasExited;
        /// <summary>
        /// Throws while the process is still running; read it only after HasExited is true.
        /// </summary>
        public int ExitCode => _p.ExitCode;

        public void Dispose()
        {
            // A test may already have killed or terminated this node, so only a running process is
            // killed.
            try { if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            _p.Dispose();
        }

        /// <summary>The room server built beside these tests, in the same configuration.</summary>
        static string ServerDll()
        {
            // Climbs from the test's output directory to the one that holds RuaLivre.slnx, and
            // throws if it reaches the root without finding it.
            string dir = AppContext.BaseDirectory;
            // The separators on both sides make only a whole directory name count:
            // bin/Release/net10.0 gives Release, while a folder called Releases does not.
            string config = dir.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            while (!File.Exists(Path.Combine(dir, "RuaLivre.slnx"))) dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar)) ?? throw new InvalidOperationException("repository not found");
            return Path.Combine(dir, "src", "RoomServer", "bin", config, "net10.0", "RuaLivre.RoomServer.dll");
        }
    }
}

/// <summary>Several room server processes with one lobby in Redis.</summary>
public sealed class ClusterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so every test has its own empty
    /// Redis and its own nodes.
    /// </summary>
    readonly Cluster? _cluster = Cluster.RedisServer != null ? new Cluster() : null;
    Cluster Cl => _cluster!;
    public void Dispose() => _cluster?.Dispose();

    /// <summary>Waits until <paramref name="at"/> has read <paramref name="other"/>'s load, so a new room made through it stays there.</summary>
    void Sees(Cluster.Node at, Cluster.Node other, int players) =>
        Cl.WaitUntil(() => at.Logged($"node {other.Id} at 127.0.0.1:{other.Port}, {players} players"), $"{at.Id} sees {players} players on {other.Id}");

    /// <summary>
    /// Only "time" is named as a lobby property. A custom property added by a test stays with the
    /// room and must not appear in a listing.
    /// </summary>
    static RoomOptions Options(int time = 0, string? password = null) => new()
    {
        MaxPlayers = 8,
        Password = password,
        CustomProperties = new() { ["time"] = time },
        LobbyProperties = ["time"],
    };

    [RedisFact]
    public void A_room_made_on_one_node_is_listed_on_the_others_and_a_join_through_another_node_reaches_it()
    {
        var a = Cl.Start("A");
        var b = Cl.Start("B");
        var c = Cl.Start("C");
        var onB = Cl.Client("bia", b);
        var onC = Cl.Client("caio", c);
        // One more player on B and on C, and A knowing it: A is the least loaded node for ana's room.
        Cl.Client("x", b, lobby: false);
        Cl.Client("y", c, lobby: false);
        // Bia and x make 2 players on B, caio and y make 2 on C, against ana alone on A.
        Sees(a, b, 2);
        Sees(a, c, 2);
        var host = Cl.Client("ana", a);
        // Hooked up after caio has connected, so his first connection is not counted. Any connect
        // or disconnect the game would notice while he is moved to A raises a count above 0.
        int connects = 0, drops = 0;
        onC.C.Connected += () => connects++;
        onC.C.Disconnected += _ => drops++;

        host.C.CreateRoom("Praia", Options(time: 1));
        Cl.WaitUntil(() => host.C.InRoom && a.Logged("room 'Praia' created"), "ana's room, made on the node she asked, the least loaded");
        Cl.WaitUntil(() => onB.C.RoomList.ContainsKey("Praia") && onC.C.RoomList.ContainsKey("Praia"), "listed by the clients of B and C");
        var listed = onC.C.RoomList["Praia"];
        Assert.Equal((1, 8, false, 1), (listed.PlayerCount, listed.MaxPlayers, listed.Locked, listed.Properties["time"]));

        onC.C.JoinRoom("Praia");
        Cl.WaitUntil(() => onC.C.InRoom && host.C.Room!.PlayerCount == 2, "caio joined through C");
        Assert.True(c.Logged("join 'Praia'") && c.Logged("sent to node A"), "C sent the join on");
        Assert.Equal(["ana", "caio"], onC.C.Room!.Players.Select(p => p.Nickname));
        Assert.Contains("entered caio", host.Seen);
        Assert.Equal((0, 0), (connects, drops)); // one connection flow, as far as the game can tell

        // They see each other's objects and streams.
        var moto = host.C.Instantiate("Moto", new Vector3(3, 0, 4), Quaternion.Identity)!.View;
        moto.WriteStream = () => [7];
        // The view exists on caio's side only once the instantiation arrives, and ReadStream can
        // be set only then.
        Cl.WaitUntil(() => onC.C.Views.ContainsKey(moto.Id), "caio sees ana's motorcycle");
        byte[]? got = null;
        onC.C.Views[moto.Id].ReadStream = (p, _) => got = p;
        Cl.WaitUntil(() => got != null, "ana's stream reaches caio");
        Cl.WaitUntil(() => onB.C.RoomList.TryGetValue("Praia", out var r) && r.PlayerCount == 2, "B lists two players");
    }

    [RedisFact]
    public void A_killed_nodes_rooms_leave_the_lobby_its_clients_are_told_and_it_comes_back_when_restarted()
    {
        var a = Cl.Start("A");
        var b = Cl.Start("B");
        var watcher = Cl.Client("bia", b);
        // One player on B against ana's one on A: B is not less loaded, so the room stays on A,
        // the node this test kills.
        Sees(a, b, 1);
        var host = Cl.Client("ana", a, lobby: false);
        host.C.CreateRoom("Morro", Options());
        Cl.WaitUntil(() => host.C.InRoom && watcher.C.RoomList.ContainsKey("Morro"), "listed on B");

        // The node gets no chance to remove its room or warn ana. B must drop the room by itself,
        // and ana's client must find out by timeout, unlike the ServerShutdown of a node stopped
        // with SIGTERM.
        a.Kill();
        Cl.WaitUntil(() => !watcher.C.RoomList.ContainsKey("Morro"), "the room leaves B's lobby once A's heartbeat lapses");
        Cl.WaitUntil(() => host.DisconnectedWith != null, "ana is told her server is gone");
        Assert.Equal(DisconnectCause.Timeout, host.DisconnectedWith);

        var again = Cl.Start("A");
        var host2 = Cl.Client("ana2", again, lobby: false);
        host2.C.CreateRoom("Volta", Options());
        Cl.WaitUntil(() => host2.C.InRoom && watcher.C.RoomList.ContainsKey("Volta"), "the restarted node's room is listed on B");
        // The new process reuses the id A, so this checks that the dead process's room does not
        // return with it.
        Assert.False(watcher.C.RoomList.ContainsKey("Morro"));
    }

    [RedisFact]
    public void After_redis_restarts_empty_every_node_lists_its_rooms_again()
    {
        var a = Cl.Start("A");
        var b = Cl.Start("B");
        var watcher = Cl.Client("bia", b);
        Sees(a, b, 1);
        var host = Cl.Client("ana", a, lobby: false);
        host.C.CreateRoom("Ilha", Options());
        Cl.WaitUntil(() => host.C.InRoom && watcher.C.RoomList.ContainsKey("Ilha"), "listed on B");
        Cl.RestartRedis();
        // Ilha is A's only room, hence the 1 in the expected log text.
        Cl.WaitUntil(() => a.Logged("listing this node's 1 rooms again"), "A lists its room again");
        Cl.WaitUntil(() => Cl.Dump().TryGetValue("rualivre:rooms:A", out var rooms) && rooms.Contains("Ilha"), "the room back in Redis");
        // Ana must still be in her room: losing what Redis held must not end a room that its node
        // is running.
        Cl.WaitUntil(() => watcher.C.RoomList.ContainsKey("Ilha") && host.C.InRoom, "still listed on B, ana still in her room");
    }

    [RedisFact]
    public void A_stopped_node_tells_its_clients_and_leaves_the_lobby_at_once()
    {
        var a = Cl.Start("A");
        var b = Cl.Start("B");
        var watcher = Cl.Client("bia", b);
        Sees(a, b, 1);
        var host = Cl.Client("ana", a, lobby: false);
        host.C.CreateRoom("Feira", Options());
        Cl.WaitUntil(() => watcher.C.RoomList.ContainsKey("Feira"), "listed on B");
        // Returns after the process has exited or 20 seconds have passed; the next line tells
        // which, and reads the exit code only in the first case.
        a.Terminate();
        Assert.True(a.HasExited && a.ExitCode == 0, "a clean exit on SIGTERM");
        Cl.WaitUntil(() => host.DisconnectedWith != null && !watcher.C.RoomList.ContainsKey("Feira"), "ana told, room gone");
        Assert.Equal(DisconnectCause.ServerShutdown, host.DisconnectedWith);
    }

    [RedisFact]
    public void A_new_room_goes_to_the_least_loaded_node()
    {
        var a = Cl.Start("A");
        var b = Cl.Start("B");
        // With x, y and ana, A holds 3 players and B none, so B is the less loaded node.
        Cl.Client("x", a, lobby: false);
        Cl.Client("y", a, lobby: false);
        var creator = Cl.Client("ana", a);
        // A can choose B only after it has read of it, so the room must not be requested earlier.
        Cl.WaitUntil(() => a.Logged("node B at"), "A knows B");
        creator.C.CreateRoom("Longe", Options());
        Cl.WaitUntil(() => creator.C.InRoom && b.Logged("room 'Longe' created"), "ana's room made on B, which holds fewer players");
        // A logs the request and the redirection, and B logs the creation, which shows that the
        // room was not made where ana asked.
        Assert.True(a.Logged("create 'Longe'") && a.Logged("sent to node B"));
        Assert.Equal("Longe", creator.C.Room!.Name);
        Assert.True(creator.C.IsMasterClient);
    }

    [RedisFact]
    public void The_shared_lobby_holds_only_what_a_lobby_shows_and_each_node_writes_only_its_own_rooms()
    {
        var a = Cl.Start("A");
        var b = Cl.Start("B");
        var onB = Cl.Client("bia", b);
        Sees(a, b, 1);
        var host = Cl.Client("ana", a, lobby: false);
        // The password is given both as the room's own and as a custom property, to check that
        // neither way leads into the shared lobby.
        var options = Options(password: "segredo-123");
        options.CustomProperties["password"] = "segredo-123"; // as older game code sent it
        options.CustomProperties["secret"] = "not-listed-456";
        host.C.CreateRoom("Cofre", options);
        Cl.WaitUntil(() => host.C.InRoom && onB.C.RoomList.ContainsKey("Cofre"), "the locked room listed on B");
        Assert.True(onB.C.RoomList["Cofre"].Locked);
        Assert.Equal(["time"], onB.C.RoomList["Cofre"].Properties.Keys);

        // A client of B asks for the same name: refused there, and nothing of A's changes.
        var before = Cl.Dump();
        onB.C.CreateRoom("Cofre", Options());
        Cl.WaitUntil(() => onB.CreateFailure != null, "B refuses the taken name");
        Assert.Equal(RoomFailure.RoomExists, onB.CreateFailure);
        var after = Cl.Dump();
        // Compares everything stored for A's rooms as text, so any field changed by the refused
        // request would show.
        Assert.Equal(before["rualivre:rooms:A"], after["rualivre:rooms:A"]);
        Assert.False(after.ContainsKey("rualivre:rooms:B") && after["rualivre:rooms:B"].Contains("Cofre"));

        var text = string.Join("\n", after.Select(kv => kv.Key + "\n" + kv.Value));
        Assert.DoesNotContain("segredo", text);
        Assert.DoesNotContain("not-listed", text);
        // The exact set of keys. B has no rooms key because it hosts none, and the keys are sorted
        // because a scan returns them in no fixed order.
        Assert.Equal(["rualivre:node:A", "rualivre:node:B", "rualivre:nodes", "rualivre:rooms:A"], after.Keys.Order());
    }

    [RedisFact]
    public void A_node_without_redis_answers_as_a_server_alone()
    {
        var alone = Cl.Start("Solo", redis: false);
        var host = Cl.Client("ana", alone);
        host.C.CreateRoom("Casa", Options());
        Cl.WaitUntil(() => host.C.InRoom, "room made");
        var guest = Cl.Client("bia", alone);
        Cl.WaitUntil(() => guest.C.RoomList.ContainsKey("Casa"), "listed");
        guest.C.JoinRoom("Casa");
        Cl.WaitUntil(() => guest.C.InRoom && host.C.Room!.PlayerCount == 2, "joined");
        Assert.False(alone.Logged("Redis"));
        // The cluster's Redis is running all the same, so an empty dump shows that this node wrote
        // nothing to it.
        Assert.Empty(Cl.Dump());
        // One line per event, with its time, level and node, as a log collector splits them.
        Assert.All(alone.Lines, l => Assert.Matches(@"^\S+Z level=(debug|info|warn|error) node=Solo msg="".*""$", l));
    }

    [RedisFact]
    public void A_join_sent_on_to_another_node_carries_the_password_and_a_refusal_there_leaves_the_player_in_a_lobby()
    {
        var a = Cl.Start("A");
        var b = Cl.Start("B");
        var onB = Cl.Client("bia", b);
        Cl.Client("x", b, lobby: false);
        // Bia and x on B outnumber ana on A, so the room is made on A and bia's join has to be
        // sent on from B.
        Sees(a, b, 2);
        var host = Cl.Client("ana", a, lobby: false);
        host.C.CreateRoom("Cofre", Options(password: "certa"));
        Cl.WaitUntil(() => host.C.InRoom && onB.C.RoomList.ContainsKey("Cofre") && a.Logged("room 'Cofre' created"), "the locked room on A, listed on B");

        onB.C.JoinRoom("Cofre", "errada");
        Cl.WaitUntil(() => onB.JoinFailure != null, "the wrong password refused by A");
        Assert.Equal(RoomFailure.WrongPassword, onB.JoinFailure);
        Cl.WaitUntil(() => onB.C.InLobby && onB.C.RoomList.ContainsKey("Cofre"), "bia is in A's lobby, which lists the same rooms");

        onB.JoinFailure = null;
        onB.C.JoinRoom("Cofre", "certa");
        Cl.WaitUntil(() => onB.C.InRoom && host.C.Room!.PlayerCount == 2, "the right password lets her in");
        // Bia was moved from B to A along the way, and her game must not have seen that as a
        // disconnection.
        Assert.Null(onB.DisconnectedWith);
    }
}
