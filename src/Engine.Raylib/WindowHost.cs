using System.Numerics;
using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// The desktop window: opens it, feeds device input into the runtime and draws each frame
/// (scene, then UI). The only place besides its helpers that talks to Raylib.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadButton[] AllPad = Enum.GetValues<PadButton>();

    private readonly bool[] keyWas = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] mouseWas = new bool[3];
    private readonly bool[] padWas = new bool[AllPad.Length];
    private readonly float[] axisWas = new float[6];
    private readonly List<(int id, Vector2 pos)> fingers = new();
    private Vector2 mouseWas2 = new(float.NaN);
    private bool padConnectedWas;
    private int touchCountWas;
    private int targetFps = int.MinValue;

    private SceneRenderer? scene;
    private UiRenderer? ui;
    private Fonts? fonts;
    private RaylibAudioBackend? audio;

    public bool IsOpen { get; private set; }

    /// <summary>Counts of the last drawn frame (renderers, culled, draw calls, triangles).</summary>
    public RenderStats Stats => scene?.Stats ?? default;

    /// <summary>False without an X11 or Wayland display: Raylib would crash opening a window.</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens a resizable window, without MSAA of its own (see <see cref="MsaaTarget"/>).</summary>
    public void Open(int width, int height)
    {
        if (IsOpen) return;
        if (!DisplayAvailable()) throw new InvalidOperationException("No display (DISPLAY / WAYLAND_DISPLAY unset): cannot open a window.");
        StartupTrace.Mark("before window");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Rua Livre");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Raylib could not open a window.");
        // Escape belongs to the game (pause menu), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        StartupTrace.Mark("window");
        // The first frame goes up at once, in the intro's dark; fonts, shaders, sound and the scene follow it.
        Present(FirstFrameColor);
        StartupTrace.FirstFrame();
        fonts = new Fonts();
        fonts.BeginLoad();
        scene = new SceneRenderer();
        StartupTrace.Mark("shaders");
        ui = new UiRenderer(fonts, scene);
    }

    private Task<bool>? audioOpening;
    private Runtime? audioFor;

    /// <summary>
    /// Opens the sound device on a worker thread (a sound server can take a good part of a second to
    /// answer) and routes the runtime's audio to it once open; the game stays silent until then, or
    /// for good without a device.
    /// </summary>
    public void StartAudio(Runtime rt)
    {
        if (audio != null || audioOpening != null) return;
        audioFor = rt;
        audioOpening = Task.Run(RaylibAudioBackend.OpenDevice);
    }

    /// <summary>Main thread: installs the sound once the device has opened.</summary>
    private void PollAudio()
    {
        if (audioOpening == null || !audioOpening.IsCompleted) return;
        bool open = audioOpening.Result;
        audioOpening = null;
        if (open && audioFor != null) audio = RaylibAudioBackend.Install(audioFor);
    }

    private static readonly Engine.Color FirstFrameColor = new(0.04f, 0.05f, 0.08f);

    /// <summary>Puts one plain frame on screen (the window's first, before anything is built).</summary>
    private void Present(Engine.Color background)
    {
        if (!IsOpen) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibHost.Draw.ToRl(background));
        Raylib.EndDrawing();
    }

    public bool ShouldClose => !IsOpen || Raylib.WindowShouldClose();

    /// <summary>Real time the last frame took, in seconds.</summary>
    public float FrameSeconds => IsOpen ? Raylib.GetFrameTime() : 0f;

    /// <summary>
    /// Writes device input into the runtime. Only changes are written, so input a script sets between
    /// this call and Tick survives until the device itself changes.
    /// </summary>
    public void PollInput(Runtime rt)
    {
        if (!IsOpen) return;
        PollAudio();
        rt.SetFocused(Raylib.IsWindowFocused());
        var input = rt.Input;
        rt.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        rt.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());

        foreach (var k in AllKeys)
        {
            var rk = Map(k);
            if (rk == KeyboardKey.Null) continue;
            bool down = Raylib.IsKeyDown(rk);
            if (down != keyWas[(int)k]) { keyWas[(int)k] = down; input.SetDeviceKey(k, down); }
        }

        // Held Backspace repeats while typing into a field (the field reacts to fresh presses only).
        if (rt.Ui.FocusedInput != null && keyWas[(int)Key.Backspace] && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.SetDeviceKey(Key.Backspace, false);
            input.SetDeviceKey(Key.Backspace, true);
        }

        var mouse = Raylib.GetMousePosition();
        if (mouse != mouseWas2) { mouseWas2 = mouse; input.SetMousePosition(mouse); }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != mouseWas[b]) { mouseWas[b] = down; input.SetMouseButton(b, down); }
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        PollTouches(input, mouse);
        PollGamepad(input);

        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) input.TypeText(char.ConvertFromUtf32(ch));

        if (audio != null) Raylib.SetMasterVolume(rt.Audio.MasterVolume);
    }

    private void PollTouches(InputState input, Vector2 mouse)
    {
        int count = Raylib.GetTouchPointCount();
        // GLFW reports the held mouse as touch point 0; that one is already the mouse.
        if (count == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.GetTouchPosition(0) == mouse) count = 0;
        if (count == 0 && touchCountWas == 0) return;
        fingers.Clear();
        for (int i = 0; i < count; i++) fingers.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
        input.SetTouches(fingers);
        touchCountWas = count;
    }

    private void PollGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        if (connected != padConnectedWas) { padConnectedWas = connected; input.GamepadConnected = connected; }
        for (int i = 0; i < AllPad.Length; i++)
        {
            bool down = connected && Raylib.IsGamepadButtonDown(0, Map(AllPad[i]));
            if (down != padWas[i]) { padWas[i] = down; input.SetDevicePadButton(AllPad[i], down); }
        }
        for (int a = 0; a < 6; a++)
        {
            float v = 0f;
            if (connected)
            {
                v = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a);
                // Triggers rest at -1 and go to +1; the game wants 0..1.
                if (a >= (int)PadAxis.LeftTrigger) v = Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
            }
            if (v != axisWas[a]) { axisWas[a] = v; input.SetPadAxis((PadAxis)a, v); }
        }
    }

    /// <summary>Draws one frame: minimap targets, sky and scene, then the UI; optionally saves it as PNG first.</summary>
    public void Draw(Runtime rt, string? screenshotPath = null)
    {
        if (!IsOpen || scene == null || ui == null) return;
        ApplyDisplay(rt.Render);
        int fps = rt.Clock.TargetFrameRate <= 0 ? 0 : rt.Clock.TargetFrameRate;
        if (fps != targetFps) { targetFps = fps; Raylib.SetTargetFPS(fps); }
        // A picture to keep shows its text, so it waits for the fonts.
        if (screenshotPath != null) fonts?.Load(); else fonts?.Poll();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        scene.DrawTargets(rt);
        // High quality: the view goes through a multisampled framebuffer, the interface straight to the window.
        MsaaTarget? view = null;
        if (rt.Render.Quality >= 2)
        {
            msaaTarget ??= new MsaaTarget();
            if (msaaTarget.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight())) view = msaaTarget;
        }
        else if (msaaTarget != null) { msaaTarget.Dispose(); msaaTarget = null; }
        FullClear.Screen(RaylibHost.Draw.ToRl(rt.Render.SkyHorizon));
        scene.DrawMain(rt, w, h, view?.Id ?? 0);
        view?.Resolve();
        // Photos show the view alone: taken before the interface is drawn over it.
        while (rt.Render.Capture.TryNext(out var photo)) photo.Done(SaveScreen(photo.Path));
        ui.Draw(rt);
        if (screenshotPath != null) SaveScreen(screenshotPath);
        Raylib.EndDrawing();
    }

    private MsaaTarget? msaaTarget;
    private (bool full, (int, int) size, bool vsync)? displayWas;

    /// <summary>
    /// The window the game asks for: borderless full screen or a window of the chosen size, and vsync. The first request only
    /// records what the window already is, so the size given on the command line stands until the player picks one.
    /// </summary>
    private void ApplyDisplay(RenderState rs)
    {
        var want = (rs.Fullscreen, rs.WindowSize, rs.VSync);
        if (displayWas is not { } was) { displayWas = want; if (want.Fullscreen) Raylib.ToggleBorderlessWindowed(); return; }
        if (want == was) return;
        displayWas = want;
        if (want.Fullscreen != was.full) Raylib.ToggleBorderlessWindowed();
        if (!want.Fullscreen && want.WindowSize != was.size && want.WindowSize.width > 0) Raylib.SetWindowSize(want.WindowSize.width, want.WindowSize.height);
        if (want.VSync != was.vsync)
        {
            if (want.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>Saves the frame as PNG; a path that cannot be written costs one line on the console, never the game.</summary>
    private static string? SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Opened here first so a refusal gets the system's reason, not Raylib's bare warnings.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var why = WritePaths.Explain(path, e);
            Console.Error.WriteLine($"rua-livre: screenshot {path} not saved: {why}");
            return why;
        }
        var img = Raylib.LoadImageFromScreen();
        string? error = null;
        if (!Raylib.ExportImage(img, full))
        {
            error = "the image could not be written";
            Console.Error.WriteLine($"rua-livre: screenshot {path} not saved: {error}");
        }
        Raylib.UnloadImage(img);
        return error;
    }

    public void Close()
    {
        if (!IsOpen) return;
        // Let a device still opening finish first, so closing it cannot race the open.
        try { audioOpening?.Wait(); } catch (AggregateException) { }
        PollAudio();
        audio?.Dispose();
        audio = null;
        scene?.Dispose();
        fonts?.Dispose();
        msaaTarget?.Dispose();
        scene = null; ui = null; fonts = null; msaaTarget = null;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();

    private static GamepadButton Map(PadButton b) => b switch
    {
        PadButton.South => GamepadButton.RightFaceDown,
        PadButton.East => GamepadButton.RightFaceRight,
        PadButton.West => GamepadButton.RightFaceLeft,
        PadButton.North => GamepadButton.RightFaceUp,
        PadButton.LeftBumper => GamepadButton.LeftTrigger1,
        PadButton.RightBumper => GamepadButton.RightTrigger1,
        PadButton.Back => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        PadButton.LeftStick => GamepadButton.LeftThumb,
        PadButton.RightStick => GamepadButton.RightThumb,
        PadButton.DPadUp => GamepadButton.LeftFaceUp,
        PadButton.DPadDown => GamepadButton.LeftFaceDown,
        PadButton.DPadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DPadRight => GamepadButton.LeftFaceRight,
        _ => GamepadButton.Unknown,
    };

    private static KeyboardKey Map(Key k) => k switch
    {
        >= Key.A and <= Key.Z => (KeyboardKey)((int)KeyboardKey.A + (k - Key.A)),
        >= Key.D0 and <= Key.D9 => (KeyboardKey)((int)KeyboardKey.Zero + (k - Key.D0)),
        >= Key.F1 and <= Key.F12 => (KeyboardKey)((int)KeyboardKey.F1 + (k - Key.F1)),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Minus => KeyboardKey.Minus,
        Key.Equal => KeyboardKey.Equal,
        Key.Comma => KeyboardKey.Comma,
        Key.Period => KeyboardKey.Period,
        Key.Slash => KeyboardKey.Slash,
        _ => KeyboardKey.Null,
    };
}
