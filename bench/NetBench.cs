/*
 * Puts room servers on loopback under heavy or misbehaving traffic and prints what ordinary
 * players still get, such as streams, calls, joins and frame time, or what the server uses in
 * memory. NetAttack holds the shared pieces: servers in this process or in a child process,
 * ready-made messages, and the Pump and Until loops that poll RoomClients. Raw is a bare
 * LiteNetLib peer that counts replies by type on the library's own threads, and DelayPath slows
 * datagrams down. Each benchmark class starts its own server, builds up its rooms or peers,
 * applies the load and prints its counts.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using RuaLivre.Net;

namespace RuaLivre.Bench;

/// <summary>
/// The room server attacked from outside on loopback, as a hostile client would, while honest players play.
/// Each benchmark prints what the honest side still gets. Attackers come from addresses of 127.0.0.0/8.
/// </summary>
static class NetAttack
{
    /// <summary>
    /// A server in this process on a port the system picks, so that a benchmark can read its
    /// RoomCount and PeerCount directly.
    /// </summary>
    public static RoomServer Server(ServerLimits? limits = null, List<string>? log = null)
    {
        // The list is locked for each line, so a caller that reads it while the server runs must
        // lock it too.
        var s = new RoomServer(limits, line => { if (log != null) lock (log) log.Add(line); });
        s.Start(0, "127.0.0.1");
        return s;
    }

    /// <summary>The dedicated room server in its own process, so that its memory is its own.</summary>
    public sealed class External : IDisposable
    {
        readonly Process _p;
        public int Port { get; }

        public External(params string[] options) : this(null, options) { }

        /// <summary>The server on the cores of <paramref name="cpus"/> only (a taskset list such as "1").</summary>
        public static External OnCores(string cpus, params string[] options) => new(cpus, options);

        External(string? cpus, string[] options)
        {
            // Climbs from the binaries' folder to the one that holds the solution file;
            // GetDirectoryName gives null at the root, which ends the search with an exception.
            string dir = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(dir, "RuaLivre.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("repository not found");
            // The server is built first, so the run measures the current sources. Its output is
            // read to the end before the wait, since a full pipe would stop the build.
            var build = Process.Start(new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-v", "q", Path.Combine(dir, "src/RoomServer")]) { RedirectStandardOutput = true })!;
            build.StandardOutput.ReadToEnd();
            build.WaitForExit();
            string dll = Path.Combine(dir, "src/RoomServer/bin/Release/net10.0/RuaLivre.RoomServer.dll");
            string[] cmd = ["dotnet", dll, "--port", "0", "--bind", "127.0.0.1", .. options];
            if (cpus != null) cmd = ["taskset", "-c", cpus, .. cmd];
            var psi = new ProcessStartInfo(cmd[0], cmd[1..]) { RedirectStandardOutput = true };
            _p = Process.Start(psi)!;
            // Reads until the line that says the server listens and takes the digits up to the
            // next comma as the port; if the process ends before printing it, ReadLine gives null
            // and Port stays 0.
            while (_p.StandardOutput.ReadLine() is { } line)
            {
                int at = line.IndexOf("listening on 127.0.0.1:", StringComparison.Ordinal);
                if (at < 0) continue;
                Port = int.Parse(line[(at + "listening on 127.0.0.1:".Length)..].Split(',')[0]);
                break;
            }
            // Keep reading so the server never blocks on a full pipe.
            _ = Task.Run(() => { while (_p.StandardOutput.ReadLine() != null) { } });
        }

        public double RssMb() => NetAttack.RssMb(_p.Id);

        /// <summary>CPU seconds (user and system) the server process has used so far.</summary>
        public double CpuSeconds()
        {
            var stat = File.ReadAllText($"/proc/{_p.Id}/stat");
            // The process name in brackets may hold spaces, so the split starts after the last
            // bracket; f[0] is then field 3, which makes field 14 f[11].
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, in clock ticks of 1/100 s.
            return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
        }

        public void Dispose()
        {
            try { _p.Kill(); _p.WaitForExit(5000); } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    /// <summary>
    /// Gives a different loopback address for each n used here, with the last two bytes kept in 1
    /// to 250: n = 5000 gives 5000 / 250 % 250 + 1 = 21 and 5000 % 250 + 1 = 1. The second byte
    /// goes up by one every 250 * 250 = 62500.
    /// </summary>
    public static IPAddress Address(int n) => new([127, (byte)(10 + n / 62500), (byte)(n / 250 % 250 + 1), (byte)(n % 250 + 1)]);

    public static double RssMb(int? pid = null)
    {
        // With no pid it reads this process. The VmRSS line gives kilobytes, so dividing by 1024
        // gives megabytes; a status without that line gives 0.
        foreach (var line in File.ReadLines($"/proc/{(pid?.ToString() ?? "self")}/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return 0;
    }

    public static byte[] Join(string room, string? password = null) => new PacketWriter().Type(MsgType.JoinRoom).Str(room).Str(password).Bool(false).ToArray();

    /// <summary>
    /// Null props or listed names are written as empty collections, so the fields are present and
    /// those after them keep their place.
    /// </summary>
    public static byte[] Create(string room, Dictionary<string, object?>? props = null, List<string>? listed = null)
    {
        var w = new PacketWriter().Type(MsgType.CreateRoom).Str(room).Byte(8).Bool(true).Bool(true);
        Values.WriteProps(w, props ?? new());
        Values.WriteStrings(w, listed ?? []);
        return w.Str(null).Bool(false).ToArray();
    }

    /// <summary>Pumps the clients (and anything else) for a while.</summary>
    public static void Pump(double seconds, IEnumerable<RoomClient> clients, Action? each = null)
    {
        var sw = Stopwatch.StartNew();
        var list = clients.ToList();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var c in list) c.Poll();
            each?.Invoke();
            // The short sleep sets the pace: each runs at most about once a millisecond, and
            // callers that count rounds depend on it.
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for a condition while pumping; returns the seconds it took, or -1 when it never held.</summary>
    public static double Until(Func<bool> cond, double limitSeconds, IEnumerable<RoomClient> clients, Action? each = null)
    {
        var sw = Stopwatch.StartNew();
        var list = clients.ToList();
        while (sw.Elapsed.TotalSeconds < limitSeconds)
        {
            foreach (var c in list) c.Poll();
            each?.Invoke();
            // Tested after polling, so it sees what has just arrived; the time returned is
            // therefore no finer than one round.
            if (cond()) return sw.Elapsed.TotalSeconds;
            Thread.Sleep(1);
        }
        return -1;
    }

    public static RoomClient Client(RoomServer s, string nick, string? room = null, bool create = false, RoomOptions? options = null, bool lobby = false) =>
        Client(s.Port, nick, room, create, options, lobby);

    /// <summary>
    /// Connects, then enters the lobby, then the room, with up to 10 s for each. The client is
    /// returned even if a wait runs out, so a caller to whom it matters checks InRoom or InLobby.
    /// </summary>
    public static RoomClient Client(int port, string nick, string? room = null, bool create = false, RoomOptions? options = null, bool lobby = false)
    {
        var c = new RoomClient { Nickname = nick };
        c.Connect("127.0.0.1", port);
        Until(() => c.IsConnected, 10, [c]);
        if (lobby) { c.JoinLobby(); Until(() => c.InLobby, 10, [c]); }
        if (room != null)
        {
            if (create) c.CreateRoom(room, options ?? new RoomOptions()); else c.JoinRoom(room);
            Until(() => c.InRoom, 10, [c]);
        }
        return c;
    }

    /// <summary>One view's stream between two players; a payload counts as delivered when it arrives within a second.</summary>
    public sealed class StreamCount
    {
        /// <summary>
        /// Sent rises for each payload the sender is asked for and Fresh for each that arrives in
        /// time, both only while Counting is true, so traffic before and after the measured span
        /// stays out.
        /// </summary>
        public int Sent, Fresh;
        public bool Counting;
        public double Ratio => Sent == 0 ? 0 : 100.0 * Fresh / Sent;
    }

    public static StreamCount Stream(RoomClient from, RoomClient to)
    {
        var v = from.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        // The reader is hooked to the receiver's copy of the view, so that copy has to exist
        // first.
        Until(() => to.Views.ContainsKey(v.Id), 10, [from, to]);
        var n = new StreamCount();
        var pad = new byte[60];
        v.WriteStream = () =>
        {
            if (n.Counting) n.Sent++;
            var p = new byte[68];
            // The send time travels in the first 8 bytes. Both clients live in this process, so
            // the receiver can compare it with its own Stopwatch.
            BitConverter.TryWriteBytes(p, Stopwatch.GetTimestamp());
            return p;
        };
        to.Views[v.Id].ReadStream = (p, _) =>
        {
            if (n.Counting && Stopwatch.GetTimestamp() - BitConverter.ToInt64(p) < Stopwatch.Frequency) n.Fresh++;
        };
        return n;
    }
}

/// <summary>A bare peer that speaks the handshake and sends what it is told.</summary>
sealed class Raw : IDisposable
{
    public readonly NetManager Net;
    public NetPeer? Peer;
    public DisconnectCause? Cause;
    public bool Gone;
    /// <summary>
    /// Received messages by their first byte, the message type; 256 slots cover each value a byte
    /// can take.
    /// </summary>
    public readonly int[] Counts = new int[256];

    public Raw(IPAddress from, int updateTime = 15)
    {
        var l = new EventBasedNetListener();
        // With UnsyncedEvents this runs on LiteNetLib's own thread while the benchmark reads the
        // counts, hence Interlocked.
        l.NetworkReceiveEvent += (_, r, _, _) => { var d = r.GetRemainingBytesSpan(); if (d.Length > 0) Interlocked.Increment(ref Counts[d[0]]); };
        l.PeerDisconnectedEvent += (_, info) =>
        {
            // Also reached when a connection is refused or times out, so Gone covers peers that
            // never got in.
            Gone = true;
            if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0) Cause = (DisconnectCause)info.AdditionalData.GetByte();
        };
        // UnsyncedEvents means a Raw needs no polling, which lets hundreds run beside the polled
        // clients. UpdateTime is the interval in milliseconds at which the peer's queues are
        // worked off: small for fast senders, larger where many peers are mostly quiet.
        Net = new NetManager(l) { UpdateTime = updateTime, IPv6Enabled = false, AutoRecycle = true, UnsyncedEvents = true };
        Net.Start(from, IPAddress.IPv6Any, 0);
    }

    public static NetDataWriter Hello()
    {
        var w = new NetDataWriter();
        w.Put(new PacketWriter().Str(NetProtocol.Magic).UShort(NetProtocol.Version).ToArray());
        return w;
    }

    /// <summary>
    /// Returns before the handshake is done; wait for Connected before counting on Send.
    /// </summary>
    public Raw Connect(int port, string host = "127.0.0.1")
    {
        Peer = Net.Connect(new IPEndPoint(IPAddress.Parse(host), port), Hello());
        return this;
    }

    /// <summary>Connected and greeted: the server has filed the peer, so what is sent now is not lost in the handshake.</summary>
    public bool Connected => Peer?.ConnectionState == ConnectionState.Connected && Volatile.Read(ref Counts[(byte)MsgType.Welcome]) > 0;

    public void Send(byte[] data, DeliveryMethod m = DeliveryMethod.ReliableOrdered)
    {
        // Dropped without an error while not connected, so a benchmark that counts its Send calls
        // counts attempts.
        if (Connected) Peer!.Send(data, m);
    }

    public void Dispose() => Net.Stop();

    public static List<Raw> Many(int n, int port, Func<int, IPAddress> from, int updateTime = 15)
    {
        var list = Enumerable.Range(0, n).Select(i => new Raw(from(i), updateTime).Connect(port)).ToList();
        // All are started before any is waited for, so the handshakes overlap. The wait ends when
        // each is connected or gone, or after 20 s, and the list may hold peers that were refused.
        var sw = Stopwatch.StartNew();
        while (list.Any(r => !r.Connected && !r.Gone) && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(5);
        return list;
    }
}

/// <summary>
/// The guesses go to a locked room while the streams run in another, so a loss in the streams comes
/// from the load on the server they share.
/// </summary>
public sealed class NetGuessBench : IBenchmark
{
    public string Name => "net-guess";
    public string About => "two players' streams while 0, 50 and 200 connections guess a room's password; a call and a new join after";

    public void Run()
    {
        foreach (int n in new[] { 0, 50, 200 }) Once(n, 20);
    }

    static void Once(int guessers, double seconds)
    {
        using var server = NetAttack.Server();
        var host = NetAttack.Client(server, "host", "Trancada", create: true, new RoomOptions { Password = "segredo" });
        var a = NetAttack.Client(server, "a", "Sala", create: true);
        var b = NetAttack.Client(server, "b", "Sala");
        RoomClient[] players = [host, a, b];
        var ab = NetAttack.Stream(a, b);
        var ba = NetAttack.Stream(b, a);
        var raws = Raw.Many(guessers, server.Port, NetAttack.Address);
        var guess = NetAttack.Join("Trancada", "chute");
        ab.Counting = ba.Counting = true;
        long tick = 0;
        // Each guesser at its message budget: four guesses every 10 ms.
        NetAttack.Pump(seconds, players, () =>
        {
            // Pump calls this about once a millisecond, so each tenth call is about 10 ms: up to 4
            // * 100 guesses a second from each peer, 80,000 from 200.
            if (++tick % 10 != 0) return;
            foreach (var r in raws) for (int k = 0; k < 4; k++) r.Send(guess);
        });
        ab.Counting = ba.Counting = false;
        int connected = raws.Count(r => r.Connected);
        foreach (var r in raws) r.Dispose();
        bool got = false;
        b.RpcReceived += c => got |= c.Method == "After";
        a.Rpc(0, "After", RpcTarget.Others);
        // The guessing has stopped, so the delay shows any backlog left in the server; the limit
        // of 600 s lets a long one be timed instead of reported as -1.
        double call = NetAttack.Until(() => got, 600, players);
        var late = new RoomClient { Nickname = "late" };
        late.Connect("127.0.0.1", server.Port);
        double sw0 = Stopwatch.GetTimestamp();
        // The join is asked for from inside the condition, as it can be sent only once connected,
        // and again if a try ends without the room.
        double join = NetAttack.Until(() => { if (late.IsConnected && !late.InRoom && !late.IsConnecting) late.JoinRoom("Sala"); return late.InRoom; }, 600, [.. players, late]);
        Console.WriteLine($"net-guess-{guessers}-streams: {(ab.Ratio + ba.Ratio) / 2:F1} % delivered within 1 s ({ab.Fresh + ba.Fresh} of {ab.Sent + ba.Sent})");
        Console.WriteLine($"net-guess-{guessers}-connected: {connected} of {guessers} guessers");
        Console.WriteLine($"net-guess-{guessers}-call-after: {call * 1000:F0} ms");
        Console.WriteLine($"net-guess-{guessers}-join-after: {join * 1000:F0} ms");
        foreach (var c in players.Append(late)) c.Dispose();
    }
}

public sealed class NetListBench : IBenchmark
{
    public string Name => "net-list";
    public string About => "16 listed properties of 8 KB written one by one, then 1000 real rooms listed to a new lobby member";

    public void Run()
    {
        using (var server = NetAttack.Server())
        {
            var watcher = NetAttack.Client(server, "watcher", lobby: true);
            var host = NetAttack.Client(server, "host", "Grande", create: true,
                new RoomOptions { LobbyProperties = Enumerable.Range(0, 16).Select(i => $"k{i}").Append("n").ToList() });
            int refused = 0;
            host.Refused += (_, _) => refused++;
            // 16 writes of 8 * 1024 - 16 = 8176 characters, about 128 KB in all, each to a listed
            // property; those turned down raise Refused.
            for (int i = 0; i < 16; i++) host.SetRoomProperties(new Dictionary<string, object?> { [$"k{i}"] = new string('x', 8 * 1024 - 16) });
            NetAttack.Pump(1, [watcher, host]);
            int seen = 0;
            // Hooked after the big writes have been pumped, so the count starts with the ten small
            // changes; the pause after each gives it time for an update of its own.
            watcher.RoomListUpdated += _ => seen++;
            for (int i = 0; i < 10; i++)
            {
                host.SetRoomProperties(new Dictionary<string, object?> { ["n"] = i });
                NetAttack.Pump(0.2, [watcher, host]);
            }
            Console.WriteLine($"net-list-big-props: {refused} of 16 writes refused, {host.Room!.CustomProperties.Count} properties kept");
            Console.WriteLine($"net-list-lobby-updates: {seen} of 10 listing changes reached the lobby");
            watcher.Dispose();
            host.Dispose();
        }
        foreach (int rooms in new[] { 900, 1000 })
        {
            using var server = NetAttack.Server(new ServerLimits { MaxRooms = rooms });
            // Sixteen rooms per address, as the per-address cap allows.
            var holders = Raw.Many(rooms, server.Port, i => NetAttack.Address(i / 16), updateTime: 50);
            for (int i = 0; i < rooms; i++)
                holders[i].Send(NetAttack.Create($"Sala {i:D4} " + new string('n', 40),
                    new Dictionary<string, object?> { ["time"] = i % 2, ["map"] = "Cidade" }, ["time", "map"]));
            // The sends return at once, so the server's own count tells when the rooms exist; only
            // then is the newcomer's list timed.
            var sw = Stopwatch.StartNew();
            while (server.RoomCount < rooms && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(10);
            var newcomer = NetAttack.Client(server, "newcomer");
            newcomer.JoinLobby();
            // If the list is still short after 30 s, t is -1 and the line shows -1000 ms beside
            // the number reached.
            double t = NetAttack.Until(() => newcomer.RoomList.Count >= rooms, 30, [newcomer]);
            Console.WriteLine($"net-list-{rooms}-rooms: {newcomer.RoomList.Count} of {server.RoomCount} rooms seen by a new member ({t * 1000:F0} ms)");
            newcomer.Dispose();
            foreach (var r in holders) r.Dispose();
        }
    }
}

public sealed class NetJoinsBench : IBenchmark
{
    public string Name => "net-joins";
    public string About => "30,000 joins and leaves of a room of 2 to 4 players, then a fresh joiner";

    public void Run()
    {
        // The rate and queue limits are raised far above their use here, so the run tests the
        // joining itself and not the limiter.
        using var server = NetAttack.Server(new ServerLimits
        {
            JoinsPerSecond = 1e6, JoinBurst = 1e6, MessagesPerSecond = 1e6, MessageBurst = 1e6, MaxQueuedPerPeer = 1_000_000,
        });
        var host = NetAttack.Client(server, "host", "Longa", create: true, new RoomOptions { MaxPlayers = 4 });
        var stays = NetAttack.Client(server, "stays", "Longa");
        var raw = new Raw(IPAddress.Loopback, 1).Connect(server.Port);
        NetAttack.Until(() => raw.Connected, 10, [host, stays]);
        var join = NetAttack.Join("Longa");
        var leave = new PacketWriter().Type(MsgType.LeaveRoom).ToArray();
        const int cycles = 30_000;
        var sw = Stopwatch.StartNew();
        // Both go out reliable and ordered, so each leave follows its own join. The two clients in
        // the room are polled every 500 rounds, or the news of joins and leaves would pile up for
        // them during the loop.
        for (int i = 0; i < cycles; i++) { raw.Send(join); raw.Send(leave); if (i % 500 == 0) { host.Poll(); stays.Poll(); } }
        // Each join is answered with Joined or JoinFailed, so the sum reaches cycles when the
        // server has worked through them.
        NetAttack.Until(() => raw.Counts[(byte)MsgType.Joined] + raw.Counts[(byte)MsgType.JoinFailed] >= cycles, 300, [host, stays]);
        double secs = sw.Elapsed.TotalSeconds;
        // Joins after the churn, to show whether the room still has a place among its 4, which
        // number a newcomer gets and who is master by then.
        var late = NetAttack.Client(server, "late", "Longa");
        Console.WriteLine($"net-joins-accepted: {raw.Counts[(byte)MsgType.Joined]} of {cycles} joins ({raw.Counts[(byte)MsgType.JoinFailed]} refused) in {secs:F1} s");
        Console.WriteLine($"net-joins-late-joiner: {(late.InRoom ? $"joined as #{late.LocalActor}, master #{late.MasterClient?.ActorNumber} (host #{host.LocalActor})" : "refused")}");
        raw.Dispose();
        foreach (var c in new[] { host, stays, late }) c.Dispose();
    }
}

/// <summary>A UDP relay that holds every datagram for a fixed time each way: a slow path on loopback.</summary>
sealed class DelayPath : IDisposable
{
    /// <summary>
    /// The client talks to _front and the server sees only _back, so each direction has its own
    /// socket to listen on.
    /// </summary>
    readonly UdpClient _front;
    readonly UdpClient _back;
    readonly IPEndPoint _server;
    /// <summary>
    /// Learned from the datagrams that arrive in front: the relay serves one client, and replies
    /// that come before its first datagram are dropped.
    /// </summary>
    IPEndPoint? _client;
    volatile bool _run = true;
    readonly int _delayMs;
    readonly List<Thread> _threads = new();

    public DelayPath(int serverPort, int oneWayMs)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        _back = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        _delayMs = oneWayMs;
        // Each receive hands back the data with the way to send it on, so one Start serves both
        // directions: client to server here, server to client below.
        Start(() => { var from = new IPEndPoint(IPAddress.Any, 0); var d = _front.Receive(ref from); _client = from; return (d, (Action<byte[]>)(x => _back.Send(x, x.Length, _server))); });
        Start(() => { var from = new IPEndPoint(IPAddress.Any, 0); var d = _back.Receive(ref from); return (d, (Action<byte[]>)(x => { if (_client != null) _front.Send(x, x.Length, _client); })); });
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    /// <summary>
    /// One thread receives and stamps, another sends when due. The receiver never sleeps, so the
    /// path adds delay without limiting the rate, and since the delay is constant the queue is
    /// already in due order.
    /// </summary>
    void Start(Func<(byte[] data, Action<byte[]> send)> receive)
    {
        var queue = new System.Collections.Concurrent.BlockingCollection<(long due, byte[] data, Action<byte[]> send)>();
        // The due time is in stopwatch ticks: 25 ms at a frequency of 10,000,000 is 250,000.
        // Closing the socket makes a blocked receive throw, which ends the thread through the
        // catch.
        var rx = new Thread(() => { try { while (_run) { var (d, s) = receive(); queue.Add((Stopwatch.GetTimestamp() + _delayMs * Stopwatch.Frequency / 1000, d, s)); } } catch { } }) { IsBackground = true };
        var tx = new Thread(() =>
        {
            try
            {
                foreach (var (due, d, s) in queue.GetConsumingEnumerable())
                {
                    long wait = due - Stopwatch.GetTimestamp();
                    if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                    if (!_run) break;
                    s(d);
                }
            }
            catch { }
        })
        { IsBackground = true };
        rx.Start(); tx.Start();
        _threads.Add(rx); _threads.Add(tx);
    }

    /// <summary>
    /// _run goes false before the sockets close, so a thread that wakes afterwards finds it so. The
    /// threads are background ones and do not keep the process alive.
    /// </summary>
    public void Dispose() { _run = false; _front.Dispose(); _back.Dispose(); }
}

public sealed class NetAmplifyBench : IBenchmark
{
    public string Name => "net-amplify";
    public string About => "2-byte lobby requests at 400/s over a 50 ms path for 20 s, with 600 rooms listed: memory before and after";

    public void Run()
    {
        using var server = new NetAttack.External();
        var holders = Raw.Many(600, server.Port, i => NetAttack.Address(i / 16), updateTime: 50);
        for (int i = 0; i < holders.Count; i++)
            holders[i].Send(NetAttack.Create($"Sala {i:D4} " + new string('n', 40), new Dictionary<string, object?> { ["time"] = i % 2, ["map"] = "Cidade" }, ["time", "map"]));
        // The server is another process, so the rooms are counted by the Joined answers its peers
        // have had.
        var sw = Stopwatch.StartNew();
        while (holders.Sum(h => h.Counts[(byte)MsgType.Joined]) < holders.Count && sw.Elapsed.TotalSeconds < 60) Thread.Sleep(10);
        Thread.Sleep(1000);
        double before = server.RssMb();
        using var path = new DelayPath(server.Port, 25);
        var attacker = new Raw(NetAttack.Address(5000), 5).Connect(path.Port);
        sw.Restart();
        while (!attacker.Connected && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        var req = new PacketWriter().Type(MsgType.JoinLobby).ToArray();
        sw.Restart();
        int sent = 0;
        double peak = before;
        while (sw.Elapsed.TotalSeconds < 20 && !attacker.Gone)
        {
            // The number due comes from elapsed time, so a late round catches up: at 1.5 s, 600
            // must be out.
            long due = (long)(sw.Elapsed.TotalSeconds * 400);
            for (; sent < due; sent++) attacker.Send(req);
            if (sent % 400 == 0) peak = Math.Max(peak, server.RssMb());
            Thread.Sleep(2);
        }
        double after = server.RssMb();
        Console.WriteLine($"net-amplify-rooms: {holders.Sum(h => h.Counts[(byte)MsgType.Joined])} rooms listed");
        Console.WriteLine($"net-amplify-server-memory: {before:F0} MB before, {after:F0} MB after 20 s (peak {Math.Max(peak, after):F0} MB)");
        Console.WriteLine($"net-amplify-answers: {attacker.Counts[(byte)MsgType.RoomList]} list pages for {sent} requests{(attacker.Gone ? $", attacker disconnected ({attacker.Cause})" : "")}");
        attacker.Dispose();
        foreach (var r in holders) r.Dispose();
    }
}

public sealed class NetStreamsBench : IBenchmark
{
    public string Name => "net-streams";
    public string About => "stream messages of 1017 to 1024 bytes and a 1024-byte payload, relayed for 2 s each";

    public void Run()
    {
        using var server = NetAttack.Server();
        var a = NetAttack.Client(server, "a", "Sala", create: true);
        var b = NetAttack.Client(server, "b", "Sala");
        // A message of one entry is its payload and 8 bytes.
        foreach (int payloadSize in new[] { 1009, 1010, 1011, 1012, 1013, 1014, 1015, 1016, 1024 })
        {
            // A new view for each size; the previous one's writer is cleared below, so only one
            // size is sent at a time.
            var v = a.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
            NetAttack.Until(() => b.Views.ContainsKey(v.Id), 10, [a, b]);
            int sent = 0, got = 0, throws = 0;
            var payload = new byte[payloadSize];
            v.WriteStream = () => { sent++; return payload; };
            b.Views[v.Id].ReadStream = (_, _) => got++;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 2)
            {
                // An exception from Poll is counted and the run goes on, so one size cannot end
                // the others.
                try { a.Poll(); } catch { throws++; }
                b.Poll();
                Thread.Sleep(1);
            }
            // The writer stops first, then a short pump lets what is under way arrive before the
            // counts are printed.
            v.WriteStream = null;
            NetAttack.Pump(0.1, [a, b]);
            string label = payloadSize == 1024 ? "payload-1024" : $"message-{payloadSize + 8}";
            Console.WriteLine($"net-streams-{label}: {got} of {sent} delivered, {throws} throws");
        }
        a.Dispose();
        b.Dispose();
    }
}

public sealed class NetObjectsBench : IBenchmark
{
    public string Name => "net-objects";
    public string About => "a player template placed at NaN, and 300 cars from one player";

    public void Run()
    {
        using var server = NetAttack.Server();
        var a = NetAttack.Client(server, "a", "Sala", create: true);
        var b = NetAttack.Client(server, "b", "Sala");
        int refusedNaN = 0;
        // Only NotFinite is counted, so cars refused for another reason, such as the cap, do not
        // add to it.
        a.Refused += (_, why) => { if (why == Refusal.NotFinite) refusedNaN++; };
        a.Instantiate("Player", new Vector3(float.NaN, 0, 0), Quaternion.Identity);
        a.Instantiate("Player", Vector3.Zero, new Quaternion(float.NaN, 0, 0, 1));
        for (int i = 0; i < 300; i++) a.Instantiate("Car", new Vector3(i, 0, 0), Quaternion.Identity);
        NetAttack.Pump(2, [a, b]);
        int nanCopies = b.Views.Values.Count(v => v.Template == "Player");
        int cars = b.Views.Values.Count(v => v.Template == "Car");
        Console.WriteLine($"net-objects-nan-pose: {refusedNaN} of 2 refused, {nanCopies} copies on the other client");
        Console.WriteLine($"net-objects-300-cars: {cars} of 300 built on the other client (cap {Limits.MaxViewsPerActor} per player)");
        a.Dispose();
        b.Dispose();
    }
}

public sealed class NetAddressBench : IBenchmark
{
    public string Name => "net-address";
    public string About => "1000 rooms and 200 idle connections from one address";

    public void Run()
    {
        using (var server = NetAttack.Server())
        {
            // The same address for all 1000, so whatever the server caps per address is met here,
            // unlike in the benchmarks that spread their peers.
            var one = Raw.Many(1000, server.Port, _ => NetAttack.Address(1), updateTime: 50);
            int connected = one.Count(r => r.Connected);
            for (int i = 0; i < one.Count; i++) one[i].Send(NetAttack.Create($"Minha {i}"));
            Thread.Sleep(2000);
            var other = NetAttack.Client(server, "outro", "Nova", create: true);
            Console.WriteLine($"net-address-1000-rooms: {connected} of 1000 connections and {server.RoomCount - (other.InRoom ? 1 : 0)} rooms taken from one address; a player elsewhere {(other.InRoom ? "creates" : "cannot create")} a room");
            other.Dispose();
            foreach (var r in one) r.Dispose();
        }
        // The timeout is cut to 5 s so that the drop can be seen within the 20 s wait; after the
        // handshake these peers are given nothing to send.
        using (var server = NetAttack.Server(new ServerLimits { IdleTimeoutMs = 5000 }))
        {
            var idle = Raw.Many(200, server.Port, _ => NetAttack.Address(2), updateTime: 50);
            var spread = Raw.Many(200, server.Port, i => NetAttack.Address(100 + i), updateTime: 50);
            int accepted = idle.Count(r => r.Connected), spreadAccepted = spread.Count(r => r.Connected);
            var sw = Stopwatch.StartNew();
            while (server.PeerCount > 0 && sw.Elapsed.TotalSeconds < 20) Thread.Sleep(50);
            Console.WriteLine($"net-address-200-idle: {accepted} of 200 accepted from one address; from 200 addresses {spreadAccepted} accepted and {spread.Count(r => r.Gone)} dropped after {sw.Elapsed.TotalSeconds:F1} s (idle timeout 5 s here, {new ServerLimits().IdleTimeoutMs / 1000} s by default); cause {spread.FirstOrDefault(r => r.Gone)?.Cause}");
            foreach (var r in idle.Concat(spread)) r.Dispose();
        }
    }
}

public sealed class NetBuffersBench : IBenchmark
{
    public string Name => "net-buffers";
    public string About => "1000 rooms each offered 300 buffered calls of 8 KB: the dedicated server's memory with the default budget and with 1 MB";

    public void Run()
    {
        foreach (int budget in new[] { 128, 1 })
        {
            using var server = new NetAttack.External("--max-rooms", "1000", "--buffered-mb", budget.ToString());
            var holders = Raw.Many(1000, server.Port, i => NetAttack.Address(i / 16), updateTime: 15);
            for (int i = 0; i < holders.Count; i++) holders[i].Send(NetAttack.Create($"Cheia {i}"));
            Thread.Sleep(2000);
            double before = server.RssMb();
            int rooms = holders.Sum(h => h.Counts[(byte)MsgType.Joined]);
            // Each room's member fills its buffer with 8 KB calls, within its byte budget.
            var call = new PacketWriter().Type(MsgType.Rpc).Int(0).Byte((byte)RpcTarget.AllBuffered).Int(0).Byte(0).Str("Fill").Byte(1).Byte(8).Bytes(new byte[8000]).ToArray();
            // 1000 rooms * 300 calls * 8000 bytes is about 2.4 GB offered, far above a budget of
            // 128 or 1 MB, so the memory read at the end shows how much the server keeps.
            int round = 0;
            while (round < 300)
            {
                foreach (var r in holders) r.Send(call);
                round++;
                // Spreads the 300 rounds over at least 12 s, at most about 200 KB a second from
                // each peer.
                Thread.Sleep(40);
            }
            Thread.Sleep(5000);
            double after = server.RssMb();
            int refused = holders.Sum(h => h.Counts[(byte)MsgType.Refused]);
            Console.WriteLine($"net-buffers-{budget}mb: {rooms} rooms, {round} calls of 8 KB offered to each ({refused} refused as over budget); server {before:F0} MB before, {after:F0} MB after (budget {budget} MB for all rooms)");
            foreach (var r in holders) r.Dispose();
        }
    }
}

public sealed class NetFloodBench : IBenchmark
{
    public string Name => "net-flood";
    public string About => "one client at 10,000 buffered calls a second; what a later joiner is replayed";

    public void Run()
    {
        using var server = NetAttack.Server();
        var a = NetAttack.Client(server, "a", "Sala", create: true);
        var raw = new Raw(NetAttack.Address(9), 1).Connect(server.Port);
        NetAttack.Until(() => raw.Connected, 10, [a]);
        raw.Send(NetAttack.Join("Sala"));
        // a sees a second member only when the server has let the raw peer in, so the calls that
        // follow come from inside the room.
        NetAttack.Until(() => a.Room!.PlayerCount == 2, 10, [a]);
        var spam = new PacketWriter().Type(MsgType.Rpc).Int(0).Byte((byte)RpcTarget.AllBuffered).Int(0).Byte(0).Str("Spam").Byte(1).Byte(8).Bytes(new byte[7800]).ToArray();
        var sw = Stopwatch.StartNew();
        int sent = 0;
        while (!raw.Gone && sw.Elapsed.TotalSeconds < 20)
        {
            // Paced by the clock: at 0.5 s, 5,000 calls of about 7.8 KB must have been offered,
            // some 78 MB for each full second.
            long due = (long)(sw.Elapsed.TotalSeconds * 10_000);
            for (; sent < due; sent++) raw.Send(spam);
            a.Poll();
            Thread.Sleep(1);
        }
        double cut = sw.Elapsed.TotalSeconds;
        NetAttack.Pump(1, [a]);
        var joiner = NetAttack.Client(server, "joiner", "Sala");
        int spamCalls = 0;
        joiner.RpcReceived += c => { if (c.Method == "Spam") spamCalls++; };
        NetAttack.Pump(2, [a, joiner]);
        Console.WriteLine($"net-flood-disconnect: {(raw.Gone ? $"after {cut:F2} s and {sent} messages, cause {raw.Cause}" : "still connected after 20 s")}");
        Console.WriteLine($"net-flood-replay: {spamCalls} of the flooder's calls replayed to a joiner");
        raw.Dispose();
        a.Dispose();
        joiner.Dispose();
    }
}

public sealed class NetSoakBench : IBenchmark
{
    public string Name => "net-soak";
    public string About => "12 players streaming and calling for 2 minutes (NET_SOAK_SECONDS to change): what arrived, and the server's memory";

    public void Run()
    {
        // An unset variable, or one that is not a number, gives 120.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("NET_SOAK_SECONDS"), out var s) ? s : 120;
        using var server = new NetAttack.External();
        var players = new List<RoomClient> { NetAttack.Client(server.Port, "p0", "Soak", create: true, new RoomOptions { MaxPlayers = 12 }) };
        for (int i = 1; i < 12; i++) players.Add(NetAttack.Client(server.Port, $"p{i}", "Soak"));
        long streamsSent = 0, streamsGot = 0, callsSent = 0, callsGot = 0;
        var views = players.Select(p => p.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View).ToList();
        // Each client has to hold its own view and the 11 others before readers are hooked, or
        // some streams would arrive uncounted.
        NetAttack.Until(() => players.All(p => p.Views.Count == 12), 20, players);
        var payload = new byte[120];
        foreach (var v in views) v.WriteStream = () => { Interlocked.Increment(ref streamsSent); return payload; };
        foreach (var p in players)
        {
            foreach (var v in p.Views.Values.Where(v => !v.IsMine)) v.ReadStream = (_, _) => streamsGot++;
            p.RpcReceived += c => { if (c.Method == "Tick") callsGot++; };
        }
        double before = server.RssMb(), peak = before;
        var sw = Stopwatch.StartNew();
        long nextCall = 0;
        NetAttack.Pump(seconds, players, () =>
        {
            if (sw.ElapsedMilliseconds < nextCall) return;
            // Moved on by a fixed 1000 rather than from the present time, so a late round does not
            // shift the ones after it.
            nextCall += 1000;
            foreach (var p in players) { p.Rpc(0, "Tick", RpcTarget.Others, 1); callsSent++; }
            peak = Math.Max(peak, server.RssMb());
        });
        // Everything sent has had time to land; streams still being written now are not counted as sent.
        foreach (var v in views) v.WriteStream = null;
        NetAttack.Pump(1, players);
        // Each payload or call goes to the 11 other players, so the full number of deliveries is
        // the number sent * 11.
        Console.WriteLine($"net-soak-streams: {streamsGot} of {streamsSent * 11} delivered over {seconds:F0} s");
        Console.WriteLine($"net-soak-calls: {callsGot} of {callsSent * 11} delivered");
        Console.WriteLine($"net-soak-server-memory: {before:F0} MB at start, {server.RssMb():F0} MB at the end (peak {peak:F0} MB)");
        foreach (var p in players) p.Dispose();
    }
}

public sealed class NetFrameBench : IBenchmark
{
    public string Name => "net-frame";
    public string About => "headless city frame of a player whose room-mate spawns 300 cars";

    public void Run()
    {
        using var world = new BenchWorld();
        var rt = world.Runtime;
        RuaLivre.Game.Content.GameContent.EnsureGameManager();
        rt.Tick(1f / 60f);
        RuaLivre.Game.Core.GameManager.Instance!.CurrentMode = RuaLivre.Game.Core.GameMode.Online;
        rt.Scenes.LoadSceneNow(RuaLivre.Game.Core.GameScenes.CityMap);
        RuaLivre.Game.Content.Cars.Register(rt);
        using var server = NetAttack.Server();
        var victim = NetAttack.Client(server, "victim", "Sala", create: true);
        var objects = new RuaLivre.Game.Online.NetObjects(rt, victim);
        var spawner = NetAttack.Client(server, "spawner", "Sala");
        for (int i = 0; i < 120; i++) rt.Tick(1f / 60f); // warm-up
        // Lays the cars out in 30 rows of 10, with 3 between columns and 5 between rows: car 0 is
        // (8, 8) from the player start in X and Z, car 299 is (35, 153) from it.
        for (int i = 0; i < 300; i++)
            spawner.Instantiate(RuaLivre.Game.Content.Cars.Hatch, RuaLivre.Game.Content.CityMap.PlayerStart + new Vector3(8 + i % 10 * 3f, 0.1f, 8 + i / 10 * 5f), Quaternion.Identity);
        var sw = Stopwatch.StartNew();
        double worst = 0, total = 0;
        const int frames = 300;
        for (int f = 0; f < frames; f++)
        {
            spawner.Poll();
            // Restarted after the spawner's poll, so the frame holds only the victim's network
            // work and its tick. The spawns arrive in a burst, which is why the worst frame is
            // kept beside the average.
            sw.Restart();
            victim.Poll();
            rt.Tick(1f / 60f);
            double ms = sw.Elapsed.TotalMilliseconds;
            worst = Math.Max(worst, ms);
            total += ms;
        }
        int built = objects.Views.Count();
        Console.WriteLine($"net-frame-300-cars: {built} cars built, frame {total / frames:F2} ms on average, worst {worst:F1} ms");

        // The room-mate's player template placed at NaN: what of this game's world ends up at NaN with it.
        RuaLivre.Game.Flow.PlayerTemplate.Register(rt);
        spawner.Instantiate(RuaLivre.Game.Flow.PlayerTemplate.Name, new Vector3(float.NaN, 0, 0), Quaternion.Identity);
        for (int f = 0; f < 120; f++) { spawner.Poll(); victim.Poll(); rt.Tick(1f / 60f); }
        var bodies = rt.FindAll<RuaLivre.Engine.Rigidbody>();
        // A NaN or infinite coordinate makes the sum non-finite, so one test covers all three
        // axes.
        int lost = bodies.Count(b => !float.IsFinite(b.Transform.Position.X + b.Transform.Position.Y + b.Transform.Position.Z));
        Console.WriteLine($"net-frame-nan-player: {lost} of {bodies.Count} bodies at a non-finite position after 120 frames");
        victim.Dispose();
        spawner.Dispose();
    }
}
