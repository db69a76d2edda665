using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// The main view drawn with 4x MSAA into a framebuffer of its own, then resolved into the window. MSAA of
/// the window itself is fixed when it opens, and Raylib keeps the flag for every later window of the
/// process: high quality could be turned on but never off again.
/// </summary>
internal sealed unsafe class MsaaTarget : IDisposable
{
    private const uint Renderbuffer = 0x8D41, Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0, ColorAttachment0 = 0x8CE0, DepthStencilAttachment = 0x821A;
    private const int Samples = 4;

    private static readonly delegate* unmanaged<int, uint*, void> genRenderbuffers = (delegate* unmanaged<int, uint*, void>)PlatformGl.Proc("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)PlatformGl.Proc("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)PlatformGl.Proc("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, int, uint, int, int, void> storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)PlatformGl.Proc("glRenderbufferStorageMultisample");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)PlatformGl.Proc("glFramebufferRenderbuffer");

    private uint fbo, color, depth;
    private int width, height;
    private bool failed;

    /// <summary>The framebuffer the view draws into, 0 before <see cref="Begin"/> has made one.</summary>
    public uint Id => fbo;

    /// <summary>
    /// Makes the framebuffer the one drawn into, at the window's size; false (the window is drawn into, without
    /// MSAA) where the platform's GL cannot make one, which is said once on the console.
    /// </summary>
    public bool Begin(int w, int h)
    {
        if (failed) return false;
        if (fbo == 0 || w != width || h != height) Create(w, h);
        if (fbo == 0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        return true;
    }

    /// <summary>Resolves the samples into the window and draws into the window again.</summary>
    public void Resolve()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(PlatformGl.ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(PlatformGl.DrawFramebuffer, 0);
        PlatformGl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, PlatformGl.ColorBufferBit);
        Rlgl.DisableFramebuffer();
    }

    private void Create(int w, int h)
    {
        Release();
        if (genRenderbuffers == null || bindRenderbuffer == null || storageMultisample == null || framebufferRenderbuffer == null)
        {
            Fail("the GL library lacks multisampled renderbuffers");
            return;
        }
        uint* ids = stackalloc uint[2];
        genRenderbuffers(2, ids);
        color = ids[0];
        depth = ids[1];
        bindRenderbuffer(Renderbuffer, color);
        storageMultisample(Renderbuffer, Samples, Rgba8, w, h);
        bindRenderbuffer(Renderbuffer, depth);
        storageMultisample(Renderbuffer, Samples, Depth24Stencil8, w, h);
        bindRenderbuffer(Renderbuffer, 0);
        fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        framebufferRenderbuffer(PlatformGl.Framebuffer, ColorAttachment0, Renderbuffer, color);
        framebufferRenderbuffer(PlatformGl.Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        width = w;
        height = h;
        if (!complete) Fail("the multisampled framebuffer is incomplete");
    }

    private void Fail(string why)
    {
        Release();
        failed = true;
        Console.Error.WriteLine($"MSAA unavailable ({why}): high quality draws without it.");
    }

    private void Release()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (color != 0 && deleteRenderbuffers != null)
        {
            uint* ids = stackalloc uint[] { color, depth };
            deleteRenderbuffers(2, ids);
        }
        fbo = color = depth = 0;
    }

    public void Dispose() => Release();
}
