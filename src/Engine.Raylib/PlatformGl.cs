using System.Runtime.InteropServices;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>GL entry points Raylib does not pass on, from the platform's own GL library.</summary>
internal static unsafe class PlatformGl
{
    // Values of the GL enums more than one caller binds or clears with.
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100, StencilBufferBit = 0x400;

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

    /// <summary>
    /// A function of any GL version: past 1.x Windows hands them out only through wglGetProcAddress, and
    /// Linux through glXGetProcAddressARB. Zero where it cannot be found.
    /// </summary>
    public static IntPtr Proc(string name)
    {
        var loader = Export(OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB");
        if (loader != IntPtr.Zero)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            IntPtr fn;
            fixed (byte* n = bytes) fn = ((delegate* unmanaged<byte*, IntPtr>)loader)(n);
            // wglGetProcAddress answers 1, 2, 3 or -1 for some functions it does not have.
            if (fn != IntPtr.Zero && (long)fn is not (1 or 2 or 3 or -1)) return fn;
        }
        return Export(name);
    }

    // Raylib-cs binds rlBlitFramebuffer without its arguments.
    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    public static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
