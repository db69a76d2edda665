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

/// <summary>Limits the server applies to every peer and room.</summary>
public sealed class ServerLimits
{
    public int MaxConnections { get; set; } = 4000;
    public int MaxRooms { get; set; } = 1000;
    public double MessagesPerSecond { get; set; } = 400;
    public double MessageBurst { get; set; } = 800;
    public double BytesPerSecond { get; set; } = 256 * 1024;
    public double ByteBurst { get; set; } = 512 * 1024;
    public int MaxBufferedPerRoom { get; set; } = 4096;
    public int MaxBufferedBytesPerRoom { get; set; } = 2 * 1024 * 1024;
    public int MaxViewsPerRoom { get; set; } = 4096;
    /// <summary>Create and join requests per second per peer; each locked join costs a password hash.</summary>
    public double JoinsPerSecond { get; set; } = 4;
    public double JoinBurst { get; set; } = 8;
    /// <summary>How often lobby members get room-list changes.</summary>
    public int LobbyUpdateMs { get; set; } = 100;
}
