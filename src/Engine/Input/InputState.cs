using System.Numerics;

namespace RuaLivre.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Delete, Home, End,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash,
}

public enum PadButton
{
    South, East, West, North,
    LeftBumper, RightBumper, Back, Start,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum PointerPhase { Began, Moved, Stationary, Ended }

/// <summary>Which kind of device gave the last deliberate input (a press, a touch, a pushed stick).</summary>
public enum InputDevice { None, Keyboard, Mouse, Touch, Gamepad }

/// <summary>One finger on the screen, or the mouse (id -1) while its left button is held.</summary>
public struct Touch
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public PointerPhase Phase;
}

/// <summary>
/// Input of the current frame: keys, mouse pointer, touches, gamepad and tilt. The host writes it
/// before each frame; scripted input and tests write it the same way.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new(), pressed = new(), released = new(), devicePressed = new();
    private readonly bool[] mouseHeld = new bool[3], mousePressed = new bool[3], mouseReleased = new bool[3];
    private readonly HashSet<PadButton> padHeld = new(), padPressed = new(), padReleased = new();
    private readonly float[] padAxes = new float[6];
    private readonly List<Touch> touches = new();
    private readonly Dictionary<string, (float value, int frame)> smoothed = new();
    private int frame = 1;
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>The player's key and button bindings, applied to device input by <see cref="SetDeviceKey"/> and <see cref="SetDevicePadButton"/>.</summary>
    public KeyBindings Bindings { get; } = new();
    /// <summary>The device key pressed this frame, before bindings (for a binding screen waiting for one); None if none.</summary>
    public Key DeviceKeyPressed { get; private set; }
    /// <summary>The gamepad button pressed this frame, before bindings; null if none.</summary>
    public PadButton? DevicePadPressed { get; private set; }
    private readonly Dictionary<Key, Key> deviceHeld = new();
    private readonly Dictionary<PadButton, PadButton> devicePadHeld = new();

    public InputState() { Bindings.Changed += ReleaseAll; }

    /// <summary>A device key went down or up: it stands for the game key its binding names.</summary>
    public void SetDeviceKey(Key physical, bool down)
    {
        if (down)
        {
            DeviceKeyPressed = physical;
            devicePressed.Add(physical);
            var k = Bindings.Translate(physical);
            if (k == Key.None) return;
            deviceHeld[physical] = k;
            SetGameKey(k, true);
        }
        else if (deviceHeld.Remove(physical, out var k)) SetGameKey(k, false);
    }

    /// <summary>A device gamepad button went down or up: it stands for the button its binding names.</summary>
    public void SetDevicePadButton(PadButton physical, bool down)
    {
        if (down)
        {
            DevicePadPressed = physical;
            if (Bindings.Translate(physical) is not PadButton b) return;
            devicePadHeld[physical] = b;
            SetPadButton(b, true);
        }
        else if (devicePadHeld.Remove(physical, out var b)) SetPadButton(b, false);
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float Scroll { get; private set; }
    public bool GamepadConnected { get; set; }
    /// <summary>Device tilt as gravity in the device frame (x right, y up, z out of the screen), in g.</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);
    public string TypedText => typed.ToString();
    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>True when the last pointer input came from a finger rather than the mouse.</summary>
    public bool TouchActive { get; private set; }
    /// <summary>The device of the last press, touch or pushed stick; moving the mouse does not count.</summary>
    public InputDevice LastDevice { get; private set; }
    /// <summary>True from a gamepad press or push until the next key press; the mouse and touch leave it as it was.</summary>
    public bool PadInUse { get; private set; }

    public bool GetKey(Key k) => held.Contains(k);
    public bool GetKeyDown(Key k) => pressed.Contains(k);
    public bool GetKeyUp(Key k) => released.Contains(k);
    /// <summary>The key as printed on the keyboard went down this frame, whatever it is bound to: for typing and editing keys.</summary>
    public bool GetDeviceKeyDown(Key physical) => devicePressed.Contains(physical);
    public bool AnyKeyDown => pressed.Count > 0 || padPressed.Count > 0 || mousePressed[0];
    public bool AnyPadButtonDown => padPressed.Count > 0;
    /// <summary>A finger touched the screen this frame.</summary>
    public bool TouchBegan => touches.Exists(t => t.Phase == PointerPhase.Began);

    public bool GetMouseButton(int b) => mouseHeld[b];
    public bool GetMouseButtonDown(int b) => mousePressed[b];
    public bool GetMouseButtonUp(int b) => mouseReleased[b];

    public bool GetButton(PadButton b) => padHeld.Contains(b);
    public bool GetButtonDown(PadButton b) => padPressed.Contains(b);
    public bool GetButtonUp(PadButton b) => padReleased.Contains(b);
    public float GetPadAxis(PadAxis a) => padAxes[(int)a];

    // --- writers (host, input scripts, tests) ---

    /// <summary>A key down or up with no binding in between: the game key and the keyboard's key are the same.</summary>
    public void SetKey(Key k, bool down)
    {
        if (down && !held.Contains(k)) devicePressed.Add(k);
        SetGameKey(k, down);
    }

    private void SetGameKey(Key k, bool down)
    {
        if (down) { if (held.Add(k)) { pressed.Add(k); Used(InputDevice.Keyboard); } }
        else if (held.Remove(k)) released.Add(k);
    }

    private void Used(InputDevice d)
    {
        LastDevice = d;
        if (d is InputDevice.Keyboard or InputDevice.Gamepad) PadInUse = d == InputDevice.Gamepad;
    }

    public void SetMouseButton(int b, bool down)
    {
        if (down == mouseHeld[b]) return;
        mouseHeld[b] = down;
        if (down) { mousePressed[b] = true; Used(InputDevice.Mouse); } else mouseReleased[b] = true;
        TouchActive = false;
    }

    public void SetMousePosition(Vector2 p)
    {
        MouseDelta += p - MousePosition;
        MousePosition = p;
    }

    public void AddScroll(float s) => Scroll += s;

    public void SetPadButton(PadButton b, bool down)
    {
        if (down) { if (padHeld.Add(b)) { padPressed.Add(b); Used(InputDevice.Gamepad); } }
        else if (padHeld.Remove(b)) padReleased.Add(b);
    }

    public void SetPadAxis(PadAxis a, float v)
    {
        v = Math.Clamp(v, -1f, 1f);
        // A stick or trigger pushed past half way is the player using the pad; drift near rest is not.
        if (MathF.Abs(v) > 0.5f && MathF.Abs(padAxes[(int)a]) <= 0.5f) Used(InputDevice.Gamepad);
        padAxes[(int)a] = v;
    }

    public void TypeText(string text) => typed.Append(text);

    /// <summary>Sets the fingers on the screen this frame; ids that vanished get an Ended phase for one frame.</summary>
    public void SetTouches(IReadOnlyList<(int id, Vector2 pos)> fingers)
    {
        var next = new List<Touch>(fingers.Count);
        foreach (var (id, pos) in fingers)
        {
            int prev = touches.FindIndex(t => t.Id == id && t.Phase != PointerPhase.Ended);
            if (prev < 0) next.Add(new Touch { Id = id, Position = pos, Phase = PointerPhase.Began });
            else
            {
                var d = pos - touches[prev].Position;
                next.Add(new Touch { Id = id, Position = pos, Delta = d, Phase = d == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved });
            }
        }
        foreach (var t in touches)
            if (t.Phase != PointerPhase.Ended && !next.Exists(n => n.Id == t.Id))
                next.Add(new Touch { Id = t.Id, Position = t.Position, Phase = PointerPhase.Ended });
        touches.Clear();
        touches.AddRange(next);
        if (fingers.Count > 0) TouchActive = true;
        if (TouchBegan) Used(InputDevice.Touch);
    }

    /// <summary>Clears the per-frame edges; called by the runtime at the end of each frame.</summary>
    public void EndFrame()
    {
        frame++;
        DeviceKeyPressed = Key.None;
        DevicePadPressed = null;
        pressed.Clear(); released.Clear(); devicePressed.Clear();
        padPressed.Clear(); padReleased.Clear();
        Array.Clear(mousePressed); Array.Clear(mouseReleased);
        MouseDelta = Vector2.Zero;
        Scroll = 0f;
        typed.Clear();
        touches.RemoveAll(t => t.Phase == PointerPhase.Ended);
    }

    public void ReleaseAll()
    {
        deviceHeld.Clear();
        devicePadHeld.Clear();
        foreach (var k in held.ToArray()) SetGameKey(k, false);
        foreach (var b in padHeld.ToArray()) SetPadButton(b, false);
        for (int i = 0; i < 3; i++) SetMouseButton(i, false);
        Array.Clear(padAxes);
    }

    /// <summary>
    /// Named axes: "Horizontal" and "Vertical" from A/D/W/S, the arrows and the left stick;
    /// "Mouse X" and "Mouse Y" from the pointer's motion; "Look X"/"Look Y" from the right stick.
    /// </summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => Math.Clamp(KeyAxis(Key.A, Key.D) + KeyAxis(Key.Left, Key.Right) + Dead(padAxes[(int)PadAxis.LeftX]), -1f, 1f),
        "Vertical" => Math.Clamp(KeyAxis(Key.S, Key.W) + KeyAxis(Key.Down, Key.Up) - Dead(padAxes[(int)PadAxis.LeftY]), -1f, 1f),
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => -MouseDelta.Y * 0.1f,
        "Look X" => Dead(padAxes[(int)PadAxis.RightX]),
        "Look Y" => -Dead(padAxes[(int)PadAxis.RightY]),
        _ => 0f,
    };

    /// <summary>The axis eased toward its raw value (about 0.1 s to full), the way a held key feels on a stick.</summary>
    public float GetAxis(string name, float deltaTime)
    {
        float raw = GetAxisRaw(name);
        if (name.StartsWith("Mouse", StringComparison.Ordinal)) return raw;
        smoothed.TryGetValue(name, out var s);
        if (s.frame == frame) return s.value; // eased once per frame, however often it is read
        float v = s.value;
        if (raw != 0f && MathF.Sign(raw) != MathF.Sign(v)) v = 0f; // reversing snaps through zero
        v = Mathf.MoveTowards(v, raw, 10f * deltaTime);
        smoothed[name] = (v, frame);
        return v;
    }

    private float KeyAxis(Key neg, Key pos) => (held.Contains(pos) ? 1f : 0f) - (held.Contains(neg) ? 1f : 0f);
    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}

/// <summary>Static view of the current runtime's input, for game code.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetButton(PadButton b) => S.GetButton(b);
    public static bool GetButtonDown(PadButton b) => S.GetButtonDown(b);
    public static float GetPadAxis(PadAxis a) => S.GetPadAxis(a);
    public static float GetAxis(string name) => S.GetAxis(name, Runtime.Current.Clock.UnscaledDeltaTime);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector3 Acceleration => S.Acceleration;
    public static IReadOnlyList<Touch> Touches => S.Touches;
}
