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
    private static readonly delegate* unmanaged<int, void> clear = (delegate* unmanaged<int, void>)PlatformGl.Export("glClear");

    public static void Screen(Raylib_cs.Color c)
    {
        if (clear == null) { Raylib.ClearBackground(c); return; }
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        clear(PlatformGl.ColorBufferBit | PlatformGl.DepthBufferBit | PlatformGl.StencilBufferBit);
    }
}
