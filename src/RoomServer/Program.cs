using System.Runtime.InteropServices;
using RuaLivre.Net;

namespace RuaLivre.RoomServer;

static class Program
{
    const string Usage = """
        Rua Livre room server

        usage: RuaLivre.RoomServer [--port P] [--bind ADDRESS] [--max-rooms N] [--max-connections N] [--per-address-connections N]
                                   [--per-address-rooms N] [--idle-timeout SECONDS] [--buffered-mb N]

          --port P                      UDP port to listen on (default 7350; 0 picks a free one)
          --bind ADDRESS                local IPv4 address to bind (default 0.0.0.0, every interface)
          --max-rooms N                 refuse new rooms past this many (default 1000)
          --max-connections N           connections of all addresses together (default 4000)
          --per-address-connections N   connections one address may hold (default 32)
          --per-address-rooms N         rooms one address may have created and still open (default 16)
          --idle-timeout SECONDS        close connections outside rooms silent this long (default 300)
          --buffered-mb N               calls and objects kept for joiners, all rooms together (default 128)
          --help                        show this text

        Ctrl+C or SIGTERM disconnects every client and stops.
        """;

    static int Main(string[] args)
    {
        int port = NetProtocol.DefaultPort;
        string bind = "0.0.0.0";
        var limits = new ServerLimits();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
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
                    limits.MaxBufferedBytesTotal = n * 1024L * 1024;
                    break;
                case "--idle-timeout" when int.TryParse(Next(), out int n) && n > 0 && n <= int.MaxValue / 1000:
                    limits.IdleTimeoutMs = n * 1000;
                    break;
                default:
                    Console.Error.WriteLine($"bad argument '{a}'\n");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        using var stop = new ManualResetEventSlim();
        void OnSignal(PosixSignalContext ctx) { ctx.Cancel = true; stop.Set(); }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        using var server = new RuaLivre.Net.RoomServer(limits, line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"));
        try
        {
            server.Start(port, bind);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"cannot listen on {bind}:{port}: {e.Message}");
            return 1;
        }
        stop.Wait();
        Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} shutting down ({server.PeerCount} clients, {server.RoomCount} rooms)");
        server.Stop();
        return 0;
    }
}
