using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Numerics;
using LiteNetLib;
using RuaLivre.Game.Online;
using RuaLivre.Net;

namespace RuaLivre.Bench;

/// <summary>
/// Rooms of twelve riding bots on the game's own <see cref="RoomClient"/>, each with a player and a motorcycle
/// streaming the values the game sends, against the dedicated server in its own process. The bots run in
/// LiteNetLib's manual mode, polled by a few threads, so that one machine holds many rooms of them.
/// </summary>
public sealed class RoomsBench : IBenchmark
{
    public string Name => "rooms";
    public string About => "10 rooms of 12 riding bots for 30 s (server CPU, traffic per client, latency over a raw echo), then a ramp of rooms on one core";

    const int PerRoom = 12;

    public void Run()
    {
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("ROOMS_SECONDS"), out var s) ? s : 30;
        // The bots keep off core 1, which the ramp gives the server alone.
        if (OperatingSystem.IsLinux() && Environment.ProcessorCount > 2) Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << Environment.ProcessorCount) - 1) & ~2L);
        Steady(10, seconds);
        Ramp();
    }

    /// <summary>ROOMS_TICK_MS runs the server with another stream tick than its default.</summary>
    static string[] TickOption => Environment.GetEnvironmentVariable("ROOMS_TICK_MS") is { Length: > 0 } t ? ["--stream-tick-ms", t] : [];

    static void Steady(int rooms, double seconds)
    {
        using var server = new NetAttack.External(["--max-connections", "8000", .. TickOption]);
        using var echo = new EchoServer();
        using var fleet = new Fleet(server.Port, echo.Port);
        fleet.AddRooms(rooms);
        if (!fleet.WaitStreaming(rooms, 60)) Console.WriteLine($"rooms: only {fleet.Streaming} of {rooms * PerRoom} bots streaming");
        Thread.Sleep(3000);
        var w = fleet.Window(server, seconds);
        Console.WriteLine($"rooms-bots: {rooms} rooms of {PerRoom}, {fleet.Streaming} streaming, {seconds:F0} s");
        Console.WriteLine($"server-cpu: {w.ServerCpu:F3} cpu-s/s");
        Console.WriteLine($"client-up: {w.UpKiB:F2} KiB/s");
        Console.WriteLine($"client-down: {w.DownKiB:F2} KiB/s");
        Console.WriteLine($"client-datagrams-down: {w.DatagramsDown:F0} /s");
        Console.WriteLine($"raw-echo-latency: {w.Echo.P50:F2} ms (p99 {w.Echo.P99:F2} ms)");
        Console.WriteLine($"room-latency: {w.Relay.P50:F2} ms (p99 {w.Relay.P99:F2} ms)");
        Console.WriteLine($"added-latency: {w.Relay.P50 - w.Echo.P50:F2} ms (p99 {w.Relay.P99 - w.Echo.P99:F2} ms)");
        Console.WriteLine($"delivered: {w.Delivered:F1} % of stream updates");
        Console.WriteLine($"stream-player: {Streams.PlayerBytes} bytes written, {Streams.WireBytes(Streams.Player)} on the wire");
        Console.WriteLine($"stream-moto: {Streams.MotoBytes} bytes written, {Streams.WireBytes(Streams.Moto)} on the wire");
    }

    /// <summary>
    /// Adds rooms to a server held to one core until its relaying falls behind the send rate. When the bots of this
    /// one process cannot keep up first (the raw echo slows as much), the figure is where the server's own CPU
    /// time, growing with the rooms as measured, would fill the core.
    /// </summary>
    static void Ramp()
    {
        int step = int.TryParse(Environment.GetEnvironmentVariable("ROOMS_STEP"), out var st) ? st : 10;
        int max = int.TryParse(Environment.GetEnvironmentVariable("ROOMS_MAX"), out var mx) ? mx : 300;
        if (max < step) return;
        using var server = NetAttack.External.OnCores("1", ["--max-connections", "8000", "--max-rooms", "2000", .. TickOption]);
        using var echo = new EchoServer();
        using var fleet = new Fleet(server.Port, echo.Port);
        int held = 0;
        string why = $"held up to {max}";
        var points = new List<(int rooms, double cpu)>();
        for (int rooms = step; rooms <= max; rooms += step)
        {
            fleet.AddRooms(step);
            if (!fleet.WaitStreaming(rooms, 120)) { why = $"the bots could not set up {rooms} rooms"; break; }
            Thread.Sleep(2000);
            var w = fleet.Window(server, 5);
            bool fleetBound = w.Echo.P99 > 100;
            // Slipped: updates go missing or arrive later than a send interval beyond the raw path.
            bool slipped = w.Delivered < 95 || w.Relay.P99 - w.Echo.P99 > 1000.0 / 15;
            Console.WriteLine($"rooms-ramp-{rooms}: cpu {w.ServerCpu:F2}, delivered {w.Delivered:F1} %, latency p50 {w.Relay.P50:F1} ms p99 {w.Relay.P99:F1} ms (echo p99 {w.Echo.P99:F1} ms){(slipped ? ", slipped" : "")}{(fleetBound ? ", bots saturated" : "")}");
            if (fleetBound) { why = $"bots saturated at {rooms} rooms"; break; }
            if (slipped) { why = $"server slipped at {rooms} rooms"; break; }
            held = rooms;
            points.Add((rooms, w.ServerCpu));
        }
        Console.WriteLine($"rooms-held-on-one-core: {held} rooms of {PerRoom} ({why})");
        if (points.Count < 2) Console.WriteLine($"rooms-per-core: {held} rooms of {PerRoom} (ramp, {why})");
        else
        {
            // Least squares: cpu = a + b * rooms.
            double n = points.Count, sx = points.Sum(p => p.rooms), sy = points.Sum(p => p.cpu);
            double sxx = points.Sum(p => (double)p.rooms * p.rooms), sxy = points.Sum(p => p.rooms * p.cpu);
            double b = (n * sxy - sx * sy) / (n * sxx - sx * sx), a = (sy - b * sx) / n;
            double full = b > 0 ? (1 - a) / b : double.PositiveInfinity;
            Console.WriteLine($"rooms-cpu-per-room: {b * 1000:F2} ms/s per room over {a:F2} cpu-s/s at rest");
            // Where the bots of this one process give out before the server does, the figure is where the server's
            // measured CPU time per room would fill the core.
            bool ramp = why.StartsWith("server", StringComparison.Ordinal);
            Console.WriteLine($"rooms-per-core: {(ramp ? held : Math.Min(full, 9999)):F0} rooms of {PerRoom} ({(ramp ? $"ramp, {why}" : $"extrapolated from the server's CPU per room; {why}")})");
        }
    }

    public sealed record Latency(double P50, double P99);

    sealed record Window(double ServerCpu, double UpKiB, double DownKiB, double DatagramsDown, Latency Echo, Latency Relay, double Delivered);

    /// <summary>One-way times in 0.1 ms buckets, kept per thread and merged.</summary>
    sealed class Histogram
    {
        readonly long[] _b = new long[40_000];
        public long Count;
        public void Add(double ms) { _b[Math.Clamp((int)(ms * 10), 0, _b.Length - 1)]++; Count++; }
        public void Clear() { Array.Clear(_b); Count = 0; }
        public void AddTo(Histogram o) { for (int i = 0; i < _b.Length; i++) o._b[i] += _b[i]; o.Count += Count; }
        public double Percentile(double p)
        {
            long want = (long)Math.Ceiling(Count * p), seen = 0;
            for (int i = 0; i < _b.Length; i++) if ((seen += _b[i]) >= want && want > 0) return i / 10.0;
            return 0;
        }
        public Latency Summary() => new(Percentile(0.5), Percentile(0.99));
    }

    static readonly Stopwatch Clock = Stopwatch.StartNew();
    static double NowMs => Clock.Elapsed.TotalMilliseconds;

    /// <summary>The values of a walking-or-riding player (48 bytes) and of a ridden motorcycle (165 bytes), in the game's order.</summary>
    static class Streams
    {
        public static void Player(NetStreamWriter w, double t, Vector3 at)
        {
            w.Write(at);
            w.Write(Quaternion.CreateFromYawPitchRoll((float)t, 0, 0));
            w.Write((float)NowMs); // "Speed": carries the send time for the latency figure
            w.Write(1f);
            w.Write(true); w.Write(false); w.Write(false); w.Write(true); w.Write(false);
            for (int i = 0; i < 7; i++) w.Write(i == 2); // the rider's pose flags
        }

        public static void Moto(NetStreamWriter w, double t, Vector3 at)
        {
            float spin = (float)(t * 20);
            w.Write((float)NowMs); w.Write(12f * MathF.Sin((float)t)); w.Write(0.4f); // speed slot carries the send time
            w.Write(true); w.Write(false); w.Write(false);
            w.Write(false); w.Write(false); w.Write(false);
            w.Write(at);
            w.Write(Quaternion.CreateFromYawPitchRoll((float)t, 0.1f, 0.2f));
            w.Write(Quaternion.CreateFromYawPitchRoll(0.1f * MathF.Sin((float)t), 0, 0));
            w.Write(new Vector3(0, 0.42f + 0.02f * MathF.Sin(spin), 0.8f));
            w.Write(Quaternion.CreateFromYawPitchRoll(0, 0.05f, 0));
            w.Write(Quaternion.CreateFromYawPitchRoll(0, 0.05f, 0));
            w.Write(Quaternion.CreateFromYawPitchRoll(0, spin, 0));
            w.Write(Quaternion.CreateFromYawPitchRoll(0, 0.02f, 0));
            w.Write(Quaternion.CreateFromYawPitchRoll(0, spin, 0));
            w.Write((byte)0); w.Write((byte)1); w.Write((byte)0);
            w.Write((byte)2);
            w.Write(false); w.Write(0f);
            w.Write((byte)0); w.Write((byte)0); // an unchanged look: the change detector and its last value
        }

        public static int PlayerBytes { get { var w = new NetStreamWriter(); Player(w, 0, Vector3.Zero); return w.ToArray().Length; } }
        public static int MotoBytes { get { var w = new NetStreamWriter(); Moto(w, 0, Vector3.Zero); return w.ToArray().Length; } }

        /// <summary>The compact form of one payload of a bot riding 300 m from the origin.</summary>
        public static int WireBytes(Action<NetStreamWriter, double, Vector3> write)
        {
            var w = new NetStreamWriter();
            write(w, 1.5, new Vector3(212.345f, 0.5f, -212.345f));
            var wire = new PacketWriter();
            StreamCodec.Encode(wire, w.ToArray(), w.Kinds);
            return wire.Length;
        }
    }

    /// <summary>One simulated player: connects, creates or joins its room, spawns a player and a motorcycle and rides in a circle.</summary>
    sealed class Bot
    {
        public readonly RoomClient C;
        readonly string _room;
        readonly bool _creator;
        readonly Fleet.RoomState _shared;
        readonly Worker _worker;
        readonly double _phase;
        int _state;
        double _retryAt;
        public bool Streaming => _state == 9;

        public Bot(Fleet.RoomState shared, int index, int port, Worker worker)
        {
            _shared = shared;
            _room = shared.Name;
            _creator = index == 0;
            _worker = worker;
            _phase = index * 0.5;
            C = new RoomClient { Nickname = $"bot{index}", ManualMode = true, CountTraffic = true, BindAddress = shared.Address };
            C.JoinRoomFailed += _ => { _state = 1; _retryAt = NowMs + 200; };
            C.CreateRoomFailed += _ => { _state = 0; _retryAt = NowMs + 200; };
            C.Instantiated += OnInstantiated;
            C.Connect("127.0.0.1", port);
        }

        void OnInstantiated(InstantiateInfo info)
        {
            if (info.View.IsMine) return;
            int offset = info.Template == "Player" ? 28 : 0;
            info.View.ReadStream = (p, _) =>
            {
                if (p.Length < offset + 4) return;
                _worker.Relay.Add(NowMs - BitConverter.ToSingle(p, offset));
                _worker.Received++;
            };
        }

        public void Tick()
        {
            C.Poll();
            double now = NowMs;
            switch (_state)
            {
                case 0 when C.IsConnected && now >= _retryAt:
                    if (_creator) { C.CreateRoom(_room, new RoomOptions { MaxPlayers = PerRoom }); _state = 2; }
                    else _state = 1;
                    break;
                case 1 when _shared.Created && now >= _retryAt:
                    C.JoinRoom(_room);
                    _state = 2;
                    break;
                case 2 when C.InRoom:
                    if (_creator) _shared.Created = true;
                    Spawn();
                    _state = 9;
                    break;
            }
        }

        void Spawn()
        {
            double t0 = NowMs;
            Vector3 At() { double t = (NowMs - t0) / 1000 + _phase; return new Vector3(300 * MathF.Cos((float)(t / 20)), 0.5f, 300 * MathF.Sin((float)(t / 20))); }
            var player = C.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!.View;
            var moto = C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
            // As the game's network view binds them: the layout and the kind of each value.
            player.WriteTypedStream = () => { var w = new NetStreamWriter(); Streams.Player(w, (NowMs - t0) / 1000, At() + Vector3.UnitY); return (w.ToArray(), w.Kinds); };
            moto.WriteTypedStream = () => { var w = new NetStreamWriter(); Streams.Moto(w, (NowMs - t0) / 1000, At()); return (w.ToArray(), w.Kinds); };
        }
    }

    /// <summary>A thread that polls its bots about every millisecond, as the game's frame loop would at a high frame rate.</summary>
    sealed class Worker : IDisposable
    {
        readonly List<Bot> _bots = new();
        readonly ConcurrentQueue<Func<Worker, IEnumerable<Bot>>> _add = new();
        readonly Thread _thread;
        volatile bool _run = true;
        public readonly Histogram Relay = new(), Echo = new();
        public long Received;
        public EchoClient? EchoPeer;
        readonly object _gate = new();

        public Worker(int n)
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = $"bots {n}" };
            _thread.Start();
        }

        public void Add(Func<Worker, IEnumerable<Bot>> make) => _add.Enqueue(make);
        public int Streaming { get { lock (_gate) return _bots.Count(b => b.Streaming); } }
        public IEnumerable<Bot> Bots { get { lock (_gate) return _bots.ToList(); } }

        /// <summary>Runs on this worker's thread between polls, so counters are read and cleared without tearing.</summary>
        public T Read<T>(Func<Worker, T> f)
        {
            var done = new TaskCompletionSource<T>();
            _jobs.Enqueue(() => done.SetResult(f(this)));
            return done.Task.Result;
        }
        readonly ConcurrentQueue<Action> _jobs = new();

        void Loop()
        {
            while (_run)
            {
                while (_add.TryDequeue(out var make)) { var made = make(this); lock (_gate) _bots.AddRange(made); }
                foreach (var b in _bots) b.Tick();
                EchoPeer?.Tick(this);
                while (_jobs.TryDequeue(out var j)) j();
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            _run = false;
            _thread.Join();
            foreach (var b in _bots) b.C.Dispose();
            EchoPeer?.Dispose();
        }
    }

    sealed class Fleet : IDisposable
    {
        public sealed class RoomState(string name, IPAddress address)
        {
            public readonly string Name = name;
            public readonly IPAddress Address = address;
            public volatile bool Created;
        }

        readonly int _port;
        readonly List<Worker> _workers = new();
        int _rooms;

        public Fleet(int port, int echoPort)
        {
            _port = port;
            int n = Math.Clamp(Environment.ProcessorCount - 4, 2, 10);
            for (int i = 0; i < n; i++) _workers.Add(new Worker(i));
            _workers[0].EchoPeer = new EchoClient(echoPort);
        }

        public int Streaming => _workers.Sum(w => w.Streaming);

        public void AddRooms(int count)
        {
            for (int i = 0; i < count; i++)
            {
                int r = _rooms++;
                // One address per room: the server's per-address caps stay those of real players.
                var room = new RoomState($"Sala {r:D4}", NetAttack.Address(3000 + r));
                _workers[r % _workers.Count].Add(w => Enumerable.Range(0, PerRoom).Select(k => new Bot(room, k, _port, w)).ToList());
            }
        }

        public bool WaitStreaming(int rooms, double limitSeconds)
        {
            var sw = Stopwatch.StartNew();
            while (Streaming < rooms * PerRoom && sw.Elapsed.TotalSeconds < limitSeconds) Thread.Sleep(50);
            return Streaming >= rooms * PerRoom;
        }

        public Window Window(NetAttack.External server, double seconds)
        {
            foreach (var w in _workers) w.Read(x => { x.Relay.Clear(); x.Echo.Clear(); x.Received = 0; return 0; });
            var bots = _workers.SelectMany(w => w.Bots).ToList();
            long up0 = bots.Sum(b => b.C.BytesSent), down0 = bots.Sum(b => b.C.BytesReceived);
            long pk0 = bots.Sum(b => b.C.PacketsReceived);
            double cpu0 = server.CpuSeconds();
            var sw = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double secs = sw.Elapsed.TotalSeconds;
            double cpu = (server.CpuSeconds() - cpu0) / secs;
            long up = bots.Sum(b => b.C.BytesSent) - up0, down = bots.Sum(b => b.C.BytesReceived) - down0;
            long pk = bots.Sum(b => b.C.PacketsReceived) - pk0;
            var relay = new Histogram();
            var echo = new Histogram();
            long received = 0;
            foreach (var w in _workers) w.Read(x => { x.Relay.AddTo(relay); x.Echo.AddTo(echo); received += x.Received; return 0; });
            int n = bots.Count;
            // Every bot's two views reach the other eleven of its room at the send rate.
            double expected = n * 2 * (PerRoom - 1) * 15 * secs;
            return new Window(cpu, up / secs / 1024 / n, down / secs / 1024 / n, pk / secs / n, echo.Summary(), relay.Summary(), 100 * received / expected);
        }

        public void Dispose()
        {
            foreach (var w in _workers) w.Dispose();
        }
    }

    /// <summary>The raw library doing the same trip: a LiteNetLib peer echoing what it gets, sequenced, at once.</summary>
    sealed class EchoServer : IDisposable
    {
        readonly NetManager _net;
        public int Port => _net.LocalPort;

        public EchoServer()
        {
            var l = new EventBasedNetListener();
            l.ConnectionRequestEvent += r => r.Accept();
            l.NetworkReceiveEvent += (peer, reader, _, method) => { peer.Send(reader.GetRemainingBytes(), method); };
            _net = new NetManager(l) { UpdateTime = 1, UnsyncedEvents = true, IPv6Enabled = false, AutoRecycle = true };
            _net.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        }

        public void Dispose() => _net.Stop();
    }

    /// <summary>Sends a 213-byte payload with its time at the send rate and files the round trip; polled by a worker like a bot.</summary>
    sealed class EchoClient : IDisposable
    {
        readonly NetManager _net;
        readonly NetPeer _peer;
        double _next;
        Worker? _into;

        public EchoClient(int port)
        {
            var l = new EventBasedNetListener();
            l.NetworkReceiveEvent += (_, reader, _, _) => _into?.Echo.Add(NowMs - reader.GetDouble());
            _net = new NetManager(l) { IPv6Enabled = false, AutoRecycle = true };
            _net.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, port), "")!;
        }

        public void Tick(Worker w)
        {
            _into = w;
            _net.PollEvents();
            if (_peer.ConnectionState == ConnectionState.Connected && NowMs >= _next)
            {
                _next = NowMs + 1000.0 / 15;
                var d = new LiteNetLib.Utils.NetDataWriter();
                d.Put(NowMs);
                d.Put(new byte[205]);
                _peer.Send(d, DeliveryMethod.Sequenced);
            }
            long now = Stopwatch.GetTimestamp();
            _net.ManualUpdate((float)((now - _last) * 1000.0 / Stopwatch.Frequency));
            _last = now;
        }

        long _last = Stopwatch.GetTimestamp();

        public void Dispose() => _net.Stop();
    }
}
