using System.Runtime.InteropServices;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>GL 1.x entry points Raylib does not pass on, from the platform's own GL library.</summary>
internal static class PlatformGl
{
    private static readonly IntPtr lib = Load();

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var l)) return l;
        return IntPtr.Zero;
    }

    /// <summary>The function's address, or zero where the library or the function is missing.</summary>
    public static IntPtr Export(string name) => lib != IntPtr.Zero && NativeLibrary.TryGetExport(lib, name, out var fn) ? fn : IntPtr.Zero;
}
