/*
 * Starts the room server from command-line options, keeps it running until a stop signal comes,
 * and takes it down in order. Main turns the arguments into settings and limits, builds the
 * logger, starts the server and, when a Redis is given, joins the shared lobby. From then on the
 * main thread only waits on one event, while a background thread wakes at intervals to log load
 * figures. The signal handler sets that event, which ends both waits.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using RuaLivre.Net;

namespace RuaLivre.RoomServer;

/// <summary>One line per event: time, level, node and message, as key=value pairs a log collector can split.</summary>
sealed class Logger(ServerLogLevel min, string node)
{
    /// <summary>
    /// Held for each write, so lines from the main, status and lobby threads go out one at a time
    /// across both outputs.
    /// </summary>
    readonly object _gate = new();
    public ServerLogLevel Min { get; } = min;

    public void Write(ServerLogLevel level, string message)
    {
        // Levels are compared by their enum order, so this counts on Debug < Info < Warning <
        // Error. Dropped messages cost no formatting.
        if (level < Min) return;
        string name = level switch { ServerLogLevel.Debug => "debug", ServerLogLevel.Info => "info", ServerLogLevel.Warning => "warn", _ => "error" };
        // Backslashes are doubled before quotes are escaped; the other way round, the backslash
        // added for a quote would itself be doubled and the quote would end the field. A message
        // say "hi" is written as say \"hi\".
        string line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} level={name} node={node} msg=\"{message.Replace("\\", "\\\\").Replace("\"", "\\\"")}\"";
        // Warnings and errors go to standard error, the rest to standard output.
        lock (_gate) (level >= ServerLogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
    }

    public void Debug(string m) => Write(ServerLogLevel.Debug, m);
    public void Info(string m) => Write(ServerLogLevel.Info, m);
    public void Warn(string m) => Write(ServerLogLevel.Warning, m);
    public void Error(string m) => Write(ServerLogLevel.Error, m);
}

static class Program
{
    const string Usage = """
        Rua Livre room server

        usage: RuaLivre.RoomServer [--port P] [--bind ADDRESS] [--redis HOST:PORT] [--public-address HOST] [--node-id ID]
                                   [--log-level LEVEL] [--status-seconds N] [--max-rooms N] [--max-connections N]
                                   [--per-address-connections N] [--per-address-rooms N] [--idle-timeout SECONDS]
                                   [--buffered-mb N] [--stream-tick-ms N]

          --port P                      UDP port to listen on (default 7350; 0 picks a free one)
          --bind ADDRESS                local IPv4 address to bind (default 0.0.0.0, every interface)
          --redis HOST:PORT             share one lobby with every server on this Redis (default: this server alone)
          --public-address HOST         where clients of other servers are sent to reach this one (default: the bind
                                        address, or 127.0.0.1 when binding every interface)
          --node-id ID                  this server's name among the others (default: host name and port)
          --log-level LEVEL             debug, info, warn or error (default info)
          --status-seconds N            a status line every N seconds, 0 for none (default 30)
          --max-rooms N                 refuse new rooms past this many (default 1000)
          --max-connections N           connections of all addresses together (default 4000)
          --per-address-connections N   connections one address may hold (default 32)
          --per-address-rooms N         rooms one address may have created and still open (default 16)
          --idle-timeout SECONDS        close connections outside rooms silent this long (default 300)
          --buffered-mb N               calls and objects kept for joiners, all rooms together (default 128)
          --stream-tick-ms N            how often each room's streams go out together (default 20)
          --help                        show this text

        Ctrl+C or SIGTERM tells every client the server is shutting down, leaves the shared lobby and stops.
        """;

    /// <summary>
    /// Returns 0 after help or a signalled stop, 1 when the port or Redis cannot be used, and 2 for
    /// a bad argument.
    /// </summary>
    static int Main(string[] args)
    {
        int port = NetProtocol.DefaultPort;
        string bind = "0.0.0.0";
        string? redis = null, publicAddress = null, nodeId = null;
        var level = ServerLogLevel.Info;
        int statusSeconds = 30;
        var limits = new ServerLimits();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so an option's value is not read again as an option.
            // At the end of the arguments it gives null, which every guard below refuses.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            // A guard that fails sends its option to default, even though the value has been
            // consumed. With "--port 70000" the number parses but is out of range, so the message
            // names '--port' and the exit code is 2.
            switch (a)
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--port" when int.TryParse(Next(), out int p) && p is >= 0 and <= 65535:
                    port = p;
                    break;
                case "--bind" when Next() is { } b && System.Net.IPAddress.TryParse(b, out _):
                    bind = b;
                    break;
                case "--redis" when Next() is { } r && r.Length > 0:
                    redis = r;
                    break;
                case "--public-address" when Next() is { } h && h.Length > 0:
                    publicAddress = h;
                    break;
                // The id becomes part of Redis key names and stands unquoted after node= in log
                // lines, so spaces, quotes and colons are refused.
                case "--node-id" when Next() is { } id && id.Length is > 0 and <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'):
                    nodeId = id;
                    break;
                case "--log-level" when ParseLevel(Next()) is { } l:
                    level = l;
                    break;
                // Zero is accepted here, unlike in the limits below: it means no status thread is
                // started.
                case "--status-seconds" when int.TryParse(Next(), out int n) && n >= 0:
                    statusSeconds = n;
                    break;
                case "--max-rooms" when int.TryParse(Next(), out int n) && n > 0:
                    limits.MaxRooms = n;
                    break;
                case "--max-connections" when int.TryParse(Next(), out int n) && n > 0:
                    limits.MaxConnections = n;
                    break;
                case "--per-address-connections" when int.TryParse(Next(), out int n) && n > 0:
                    limits.MaxConnectionsPerAddress = n;
                    break;
                case "--per-address-rooms" when int.TryParse(Next(), out int n) && n > 0:
                    limits.MaxRoomsPerAddress = n;
                    break;
                case "--buffered-mb" when int.TryParse(Next(), out int n) && n > 0:
                    // 1024L makes the product 64-bit. With int arithmetic 2048 MB would already
                    // overflow; here it gives 2,147,483,648 bytes.
                    limits.MaxBufferedBytesTotal = n * 1024L * 1024;
                    break;
                // The upper bound, 2,147,483 seconds, keeps the multiplication by 1000 within an
                // int.
                case "--idle-timeout" when int.TryParse(Next(), out int n) && n > 0 && n <= int.MaxValue / 1000:
                    limits.IdleTimeoutMs = n * 1000;
                    break;
                case "--stream-tick-ms" when int.TryParse(Next(), out int n) && n is > 0 and <= 1000:
                    limits.StreamTickMs = n;
                    break;
                default:
                    Console.Error.WriteLine($"bad argument '{a}'\n");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        // Declared before the signal registrations, so it is disposed after them and no handler is
        // left registered for a disposed event.
        using var stop = new ManualResetEventSlim();
        // Cancel holds back the default action, which would end the process before the shutdown
        // steps at the end of Main. A repeated signal only sets the event again.
        void OnSignal(PosixSignalContext ctx) { ctx.Cancel = true; stop.Set(); }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        // The logger is needed before the server has a port, so without --node-id the lines carry
        // "-", even if a default id is made up for the lobby later.
        var log = new Logger(level, nodeId ?? "-");
        using var server = new Net.RoomServer(limits) { MinLevel = level };
        // Attached before Start, so messages logged while starting have somewhere to go.
        server.LevelLog = log.Write;
        try
        {
            server.Start(port, bind);
        }
        catch (Exception e)
        {
            log.Error($"cannot listen on {bind}:{port}: {e.Message}");
            return 1;
        }

        RedisLobby? lobby = null;
        if (redis != null)
        {
            // This is the address given to other servers' clients. The wildcard address is no
            // destination to connect to, so loopback stands in for it; any other bind address is
            // used as it is.
            string host = publicAddress ?? (bind == "0.0.0.0" ? "127.0.0.1" : bind);
            if (publicAddress == null && bind == "0.0.0.0") log.Warn("no --public-address: other servers will send their clients to 127.0.0.1");
            // Reads server.Port, not the option: with --port 0 the real port is known only after
            // Start. The two zeros are not what gets published, since the lobby's heartbeat writes
            // its own counts.
            var self = new LobbyNode(nodeId ?? $"{Environment.MachineName}-{server.Port}", host, server.Port, 0, 0);
            try
            {
                // When this returns, the node is already registered and the lobby's thread is
                // running.
                lobby = RedisLobby.Connect(redis, self, log);
            }
            catch (Exception e)
            {
                log.Error($"cannot reach Redis at {redis}: {e.Message}");
                server.Stop();
                return 1;
            }
            server.SharedLobby = lobby;
        }

        // A background thread does not keep the process alive once Main returns.
        var status = statusSeconds > 0 ? new Thread(() => Status(server, log, statusSeconds, stop)) { IsBackground = true, Name = "status" } : null;
        status?.Start();
        stop.Wait();
        log.Info($"shutting down ({server.PeerCount} clients, {server.RoomCount} rooms)");
        // Leave the shared lobby first, so no other node sends anyone here while the clients are told to go.
        server.SharedLobby = null;
        // Waits up to two seconds for the lobby's thread, then deletes this node's keys and tells
        // the other nodes. The server has let go of the lobby by now, so it is not handed changes
        // after disposal.
        lobby?.Dispose();
        server.Stop();
        return 0;
    }

    /// <summary>
    /// Ignores case. Null or an unknown word gives null, which Main reports as a bad argument.
    /// </summary>
    static ServerLogLevel? ParseLevel(string? s) => s?.ToLowerInvariant() switch
    {
        "debug" => ServerLogLevel.Debug,
        "info" => ServerLogLevel.Info,
        "warn" or "warning" => ServerLogLevel.Warning,
        "error" => ServerLogLevel.Error,
        _ => null,
    };

    /// <summary>One line every few seconds: rooms, players, messages a second each way, CPU and memory.</summary>
    static void Status(Net.RoomServer server, Logger log, int seconds, ManualResetEventSlim stop)
    {
        var me = Process.GetCurrentProcess();
        var lastCpu = me.TotalProcessorTime;
        long lastIn = server.MessagesIn, lastOut = server.MessagesOut;
        var sw = Stopwatch.StartNew();
        // Wait gives false on timeout and true once stop is set, so this is both the pause between
        // lines and the way out. The first line comes after one full interval.
        while (!stop.Wait(TimeSpan.FromSeconds(seconds)))
        {
            // Process keeps the figures it has read; without Refresh, memory and CPU time could
            // repeat old values.
            me.Refresh();
            // Rates are divided by the time measured, since a wait can last longer than asked.
            double wall = sw.Elapsed.TotalSeconds;
            sw.Restart();
            var cpu = me.TotalProcessorTime;
            // Each counter is read once, and the same value serves as the next baseline, so
            // messages arriving in between count in the next line.
            long @in = server.MessagesIn, @out = server.MessagesOut;
            // CPU is relative to one core: 15 s of processor time over 30 s shows 50%, and several
            // busy cores can pass 100%.
            log.Info($"status rooms={server.RoomCount} players={server.PeerCount} in={(@in - lastIn) / wall:F0}/s out={(@out - lastOut) / wall:F0}/s " +
                     $"cpu={(cpu - lastCpu).TotalSeconds / wall * 100:F0}% mem={me.WorkingSet64 / (1024 * 1024)}MB");
            lastCpu = cpu; lastIn = @in; lastOut = @out;
        }
    }
}
