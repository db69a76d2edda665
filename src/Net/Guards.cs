using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace RuaLivre.Net;

/// <summary>Salted PBKDF2 hash of a room password; the password itself is dropped as soon as this is built.</summary>
internal sealed class PasswordHash
{
    const int Iterations = 10_000;
    const int SaltBytes = 16, HashBytes = 32;
    internal readonly byte[] Salt, Hash;

    PasswordHash(string password)
    {
        Salt = RandomNumberGenerator.GetBytes(SaltBytes);
        Hash = Derive(password, Salt);
    }

    public static PasswordHash? For(string? password) => string.IsNullOrEmpty(password) ? null : new PasswordHash(password);

    public bool Matches(string? typed) =>
        typed != null && CryptographicOperations.FixedTimeEquals(Derive(typed, Salt), Hash);

    static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashBytes);
}

/// <summary>Token bucket: <paramref name="rate"/> per second, bursts up to <paramref name="burst"/>.</summary>
internal sealed class TokenBucket(double rate, double burst)
{
    readonly double _rate = rate, _burst = burst;
    double _tokens = burst;
    long _last = Stopwatch.GetTimestamp();

    public bool Take(double cost)
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _rate / Stopwatch.Frequency);
        _last = now;
        if (_tokens < cost) return false;
        _tokens -= cost;
        return true;
    }
}

/// <summary>Keeps one misbehaving peer from flooding the log: a few lines a second, then a count of what was left out.</summary>
internal sealed class LogThrottle(Action<string> sink, int linesPerSecond = 5)
{
    long _windowStart = Stopwatch.GetTimestamp();
    int _lines, _suppressed;

    public void Write(string line)
    {
        lock (this) WriteLocked(line);
    }

    void WriteLocked(string line)
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _windowStart > Stopwatch.Frequency)
        {
            if (_suppressed > 0) sink($"({_suppressed} similar lines left out)");
            _windowStart = now;
            _lines = _suppressed = 0;
        }
        if (_lines++ < linesPerSecond) sink(line);
        else _suppressed++;
    }
}

/// <summary>Limits the server applies to every peer, address and room.</summary>
public sealed class ServerLimits
{
    public int MaxConnections { get; set; } = 4000;
    public int MaxRooms { get; set; } = 1000;
    public double MessagesPerSecond { get; set; } = 400;
    public double MessageBurst { get; set; } = 800;
    public double BytesPerSecond { get; set; } = 256 * 1024;
    public double ByteBurst { get; set; } = 512 * 1024;
    /// <summary>Messages dropped over budget within one second before the sender is disconnected for flooding.</summary>
    public int FloodDropsPerSecond { get; set; } = 400;
    /// <summary>Messages of one peer waiting for the server thread; past this the peer is disconnected.</summary>
    public int MaxQueuedPerPeer { get; set; } = 4000;
    /// <summary>Reliable packets waiting to go out to one peer; past this it is disconnected as too slow.</summary>
    public int MaxOutgoingReliablePerPeer { get; set; } = 12_000;
    public int MaxBufferedPerRoom { get; set; } = 4096;
    public int MaxBufferedBytesPerRoom { get; set; } = 2 * 1024 * 1024;
    /// <summary>Buffered calls and instantiations of all rooms together.</summary>
    public long MaxBufferedBytesTotal { get; set; } = 128L * 1024 * 1024;
    public int MaxViewsPerRoom { get; set; } = 4096;
    public int MaxViewsPerActor { get; set; } = Limits.MaxViewsPerActor;
    /// <summary>Highest actor number handed out before freed ones are reused.</summary>
    public int MaxActorNumber { get; set; } = Limits.MaxActor;
    /// <summary>Create and join requests per second per peer.</summary>
    public double JoinsPerSecond { get; set; } = 4;
    public double JoinBurst { get; set; } = 8;
    /// <summary>Password checks (each a PBKDF2 hash) of the whole server, and of one address.</summary>
    public double PasswordChecksPerSecond { get; set; } = 100;
    public double PasswordCheckBurst { get; set; } = 100;
    public double PasswordChecksPerAddressPerSecond { get; set; } = 1;
    public double PasswordCheckBurstPerAddress { get; set; } = 8;
    public int MaxConnectionsPerAddress { get; set; } = 32;
    public int MaxRoomsPerAddress { get; set; } = 16;
    /// <summary>A connection outside any room that sends nothing for this long is closed.</summary>
    public int IdleTimeoutMs { get; set; } = 300_000;
    /// <summary>How often each room's stream entries go out, gathered into one message per member.</summary>
    public int StreamTickMs { get; set; } = 20;
    /// <summary>How often lobby members get room-list changes.</summary>
    public int LobbyUpdateMs { get; set; } = 100;
}

/// <summary>Names as players type them, made safe to show and to log.</summary>
public static class Names
{
    /// <summary>Drops control, line-separator and bidirectional-override characters and trims the ends.</summary>
    public static string Clean(string s)
    {
        int i = 0;
        while (i < s.Length && !Unsafe(s[i])) i++;
        if (i == s.Length) return s.Trim();
        var b = new StringBuilder(s.Length);
        foreach (char c in s)
            if (!Unsafe(c)) b.Append(c);
        return b.ToString().Trim();
    }

    static bool Unsafe(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
            or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>A log line with every control character shown as an escape, so no input can forge a line.</summary>
    internal static string ForLog(string line)
    {
        if (!line.Any(Unsafe)) return line;
        var b = new StringBuilder(line.Length + 8);
        foreach (char c in line)
            b.Append(Unsafe(c) ? $"\\u{(int)c:X4}" : c);
        return b.ToString();
    }
}

/// <summary>
/// A finite number budget shared by several owners: buffered calls of all rooms draw from one of these.
/// Only the server thread touches it.
/// </summary>
internal sealed class ByteBudget(long max)
{
    public long Used { get; private set; }
    public long Max { get; } = max;
    public bool Fits(long adding) => Used + adding <= Max;
    public void Add(long n) => Used += n;
    public void Release(long n) => Used = Math.Max(0, Used - n);
}

public enum ServerLogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }
