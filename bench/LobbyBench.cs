/*
 * Starts a redis-server process on a free loopback port and three room server processes that share
 * it as their lobby, then times them from clients in this process. Run first puts idle clients on
 * two of the nodes, so that rooms made through the third stay there, and then runs ListingLatency
 * and Joins one after the other. Clients are polled only inside NetAttack.Pump and Until, so each
 * wait is handed the clients that take part in it. When no redis-server binary is found, it prints
 * a message and stops.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using RuaLivre.Net;

namespace RuaLivre.Bench;

/// <summary>Three room servers sharing one lobby in a redis-server of their own, on loopback.</summary>
public sealed class LobbyBench : IBenchmark
{
    public string Name => "lobby";
    public string About => "three servers with one Redis lobby: how soon a room made on one is listed on another, and joins a second through redirects";

    public void Run()
    {
        string? redisServer = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        if (redisServer == null) { Console.WriteLine("lobby: redis-server not found (Debian's redis-server package)"); return; }
        int redisPort = FreeTcpPort();
        using var redis = Process.Start(new ProcessStartInfo(redisServer, ["--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        { RedirectStandardOutput = true })!;
        try
        {
            var sw = Stopwatch.StartNew();
            // Redis takes a moment to open its port, and a refused connect throws; it is tried
            // every 50 ms for up to 20 s, because the servers below are pointed at it when they
            // start.
            while (sw.Elapsed.TotalSeconds < 20)
            {
                try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, redisPort); break; }
                catch (SocketException) { Thread.Sleep(50); }
            }
            // Declared inside the try so that the three servers are disposed on leaving it, before
            // the finally block kills the Redis they use.
            using var a = new NetAttack.External("--redis", $"127.0.0.1:{redisPort}", "--node-id", "A", "--max-connections", "2000", "--per-address-connections", "256");
            using var b = new NetAttack.External("--redis", $"127.0.0.1:{redisPort}", "--node-id", "B", "--max-connections", "2000", "--per-address-connections", "256");
            using var c2 = new NetAttack.External("--redis", $"127.0.0.1:{redisPort}", "--node-id", "C", "--max-connections", "2000", "--per-address-connections", "256");
            // Load on B and C, so that the rooms made through A stay on A (a new room goes to the least loaded node).
            var idle = new List<RoomClient>();
            for (int i = 0; i < 40; i++)
                foreach (int port in new[] { b.Port, c2.Port })
                {
                    var c = new RoomClient { Nickname = $"idle{i}", BindAddress = NetAttack.Address(3500 + idle.Count) };
                    c.Connect("127.0.0.1", port);
                    idle.Add(c);
                }
            NetAttack.Until(() => idle.All(c => c.IsConnected), 20, idle);
            NetAttack.Pump(1.5, idle); // every node has read the others' load
            ListingLatency(a.Port, b.Port);
            Joins(a.Port, c2.Port);
            foreach (var c in idle) c.Dispose();
        }
        finally
        {
            redis.Kill();
            redis.WaitForExit(5000);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port; the listener is stopped before returning so that
    /// redis-server can bind the same number.
    /// </summary>
    static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Rooms opened and closed on A, watched from B's lobby and, as the baseline, from A's own.</summary>
    static void ListingLatency(int portA, int portB)
    {
        var onB = NetAttack.Client(portB, "watcher-b", lobby: true);
        var onA = NetAttack.Client(portA, "watcher-a", lobby: true);
        var host = NetAttack.Client(portA, "host");
        var seen = new List<double>();
        var local = new List<double>();
        var gone = new List<double>();
        RoomClient[] all = [onA, onB, host];
        NetAttack.Pump(1.5, all);
        for (int i = 0; i < 20; i++)
        {
            string name = $"Praia {i}";
            var sw = Stopwatch.StartNew();
            double here = -1;
            host.CreateRoom(name, new RoomOptions { MaxPlayers = 8 });
            // Both watchers are looked at after every round of polling, and the wait ends only
            // when both list the room; here keeps the first moment on A and is -1 until then.
            double t = NetAttack.Until(() =>
            {
                if (here < 0 && onA.RoomList.ContainsKey(name)) here = sw.Elapsed.TotalMilliseconds;
                return onB.RoomList.ContainsKey(name) && here >= 0;
            }, 10, all);
            if (t >= 0) { seen.Add(t * 1000); local.Add(here); }
            // The room can be listed before the host has its own answer, so the host gets up to 5
            // s to be in the room before it is told to leave.
            if (!host.InRoom) { NetAttack.Until(() => host.InRoom, 5, all); }
            sw.Restart();
            host.LeaveRoom();
            double g = NetAttack.Until(() => !onB.RoomList.ContainsKey(name), 10, all);
            if (g >= 0) gone.Add(g * 1000);
            NetAttack.Pump(0.1, all);
        }
        // Nearest-rank percentile: for 20 values, 0.5 picks index ceil(10) - 1 = 9 and 0.9 picks
        // index 17 of the sorted list; an empty list prints a dash.
        static string P(List<double> v, double p) => v.Count == 0 ? "-" : $"{v.Order().ElementAt((int)Math.Min(v.Count - 1, Math.Ceiling(v.Count * p) - 1)):F0}";
        Console.WriteLine($"lobby-listed-on-other-node: {P(seen, 0.5)} ms (p90 {P(seen, 0.9)} ms, {seen.Count} of 20)");
        Console.WriteLine($"lobby-listed-on-same-node: {P(local, 0.5)} ms (p90 {P(local, 0.9)} ms, baseline)");
        Console.WriteLine($"lobby-removed-on-other-node: {P(gone, 0.5)} ms (p90 {P(gone, 0.9)} ms)");
        foreach (var c in all) c.Dispose();
    }

    /// <summary>Players joining rooms of A by name: connected to C (each join redirected to A), and straight to A as the baseline.</summary>
    static void Joins(int portA, int portC)
    {
        const int rooms = 25, perRoom = 12;
        var hosts = new List<RoomClient>();
        for (int i = 0; i < rooms; i++)
        {
            var h = new RoomClient { Nickname = $"host{i}", BindAddress = NetAttack.Address(6000 + i) };
            h.Connect("127.0.0.1", portA);
            hosts.Add(h);
        }
        NetAttack.Until(() => hosts.All(h => h.IsConnected), 20, hosts);
        // Each room has places for the host and both passes of 12, 2 * 12 + 1 = 25, so the second
        // pass fits even if the first has not quite left.
        for (int i = 0; i < rooms; i++) hosts[i].CreateRoom($"Sala {i}", new RoomOptions { MaxPlayers = 2 * perRoom + 1 });
        NetAttack.Until(() => hosts.All(h => h.InRoom), 20, hosts);
        NetAttack.Pump(1.5, hosts);
        foreach (var (label, port) in new[] { ("redirected", portC), ("direct", portA) })
        {
            var joiners = new List<RoomClient>();
            for (int i = 0; i < rooms * perRoom; i++)
            {
                // Redirected joiners use addresses 4000 to 4299 and direct ones 4500 to 4799,
                // clear of each other, of the idle clients and of the hosts.
                var j = new RoomClient { Nickname = $"j{i}", BindAddress = NetAttack.Address(4000 + i + (label == "direct" ? 500 : 0)) };
                j.Connect("127.0.0.1", port);
                joiners.Add(j);
            }
            // Connecting is finished before the watch starts, so only the joins are timed, which
            // for the redirected ones includes the move to A.
            NetAttack.Until(() => joiners.All(j => j.IsConnected), 20, [.. hosts, .. joiners]);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < joiners.Count; i++) joiners[i].JoinRoom($"Sala {i % rooms}");
            NetAttack.Until(() => joiners.All(j => j.InRoom), 60, [.. hosts, .. joiners]);
            double secs = sw.Elapsed.TotalSeconds;
            int joined = joiners.Count(j => j.InRoom);
            Console.WriteLine($"lobby-joins-{label}: {joined / secs:F0} joins/s ({joined} of {joiners.Count} in {secs * 1000:F0} ms)");
            foreach (var j in joiners) j.Dispose();
            NetAttack.Pump(1, hosts);
        }
        foreach (var h in hosts) h.Dispose();
    }
}
