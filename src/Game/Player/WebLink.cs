using System.Diagnostics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Player;

/// <summary>
/// Opens a web address in the desktop's default browser. Only a well-formed https address goes out, and it goes
/// to the system's opener as a single argument: no shell ever reads it.
/// </summary>
public static class WebLink
{
    /// <summary>The settings key of the phone browser's address.</summary>
    public const string SettingKey = "BrowserLink";
    /// <summary>The game's own page.</summary>
    public const string DefaultAddress = "https://rualivre.example.com/";

    /// <summary>Stands in for starting a process (tests see what would have been started).</summary>
    public sealed class Launcher { public Func<ProcessStartInfo, bool>? start; }

    /// <summary>Why an address is refused, or null when it may be opened.</summary>
    public static string? Refusal(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return "the address is empty";
        if (address.Length > 2000) return "the address is too long";
        foreach (var ch in address)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return "the address holds spaces or control characters";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return "the address is not a web address";
        if (uri.Scheme != Uri.UriSchemeHttps) return $"only https addresses are opened, not {uri.Scheme}";
        if (string.IsNullOrEmpty(uri.Host)) return "the address names no site";
        if (!string.IsNullOrEmpty(uri.UserInfo)) return "the address carries a user name";
        return null;
    }

    /// <summary>How the address is handed to the system's opener on this platform.</summary>
    public static ProcessStartInfo StartInfo(string address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo { FileName = address, UseShellExecute = true };
        var psi = new ProcessStartInfo { FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open", UseShellExecute = false };
        psi.ArgumentList.Add(address);
        return psi;
    }

    /// <summary>The phone browser's address: the setting when there is one, else the game's page.</summary>
    public static string Address(Runtime rt) => rt.Settings?.GetString(SettingKey, DefaultAddress) ?? DefaultAddress;

    /// <summary>Opens the address if it may be opened; says why not otherwise. Returns whether it went out.</summary>
    public static bool Open(Runtime rt, string? address, Action<string>? log = null)
    {
        log ??= line => Console.Error.WriteLine("rua-livre: " + line);
        var why = Refusal(address);
        if (why != null) { log($"browser link not opened: {why}"); return false; }
        var psi = StartInfo(address!);
        var start = PerRuntime<Launcher>.Of(rt).start;
        try
        {
            if (start != null) return start(psi);
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log($"browser link not opened: {e.Message}");
            return false;
        }
    }
}
