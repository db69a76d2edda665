using System.Runtime.InteropServices;
using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// Clears the window's colour, depth and stencil together. Raylib clears colour and depth only, and the
/// window's depth buffer carries the stencil bits, so a software renderer keeps them pixel by pixel
/// instead of filling the buffer: about a sixth of an empty frame's work. glClear is in every platform's
/// own GL library; where it cannot be found Raylib's clear is used.
/// </summary>
internal static unsafe class FullClear
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static readonly delegate* unmanaged<uint, void> clear = Find();

    public static void Screen(Raylib_cs.Color c)
    {
        if (clear == null) { Raylib.ClearBackground(c); return; }
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        clear(ColorBit | DepthBit | StencilBit);
    }

    private static delegate* unmanaged<uint, void> Find() => (delegate* unmanaged<uint, void>)PlatformGl.Export("glClear");
}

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
