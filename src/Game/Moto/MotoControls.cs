using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>The on-screen riding controls: the hold buttons of all three schemes and the joystick.</summary>
public sealed class MotoControls
{
    public MobileButtonHandler Accelerate = null!, brake = null!, left = null!, right = null!, wheelie = null!, revLimiter = null!, tiltBrake = null!;
    public UiJoystick analog = null!;
    public UiNode panel = null!;

    /// <summary>Which motorcycle buttons each control scheme shows: brake, tilt brake, left/right, joystick, wheelie.</summary>
    public static (bool brake, bool tiltBrake, bool leftRight, bool analog, bool wheelie) SchemeButtons(int scheme) => scheme switch
    {
        1 => (true, false, false, true, false),
        2 => (false, true, false, false, true),
        _ => (true, false, true, false, true),
    };

    /// <summary>
    /// Builds them under a full-screen panel of <paramref name="parent"/>. Added after any look area of the
    /// same canvas, so a press on a control reaches the control and not the look area behind it.
    /// </summary>
    public static MotoControls Build(GameObject host, UiNode parent)
    {
        var c = new MotoControls();
        var panel = parent.Add(new UiNode("MotorbikeControls"));
        panel.Fill();
        c.panel = panel;
        Core.TouchControlsGroup.On(host, panel);

        MobileButtonHandler Hold(string name, string glyph, float ax, float ay, float x, float y, float size, int dir, Key key, Key alt, PadButton? pad, PadAxis? axis = null, float threshold = 0.35f)
        {
            var b = panel.Add(new UiHoldButton(name) { CornerRadius = size * 0.5f, OutlineColor = new Color(1, 1, 1, 0.5f), OutlineWidth = 3f });
            b.At(ax, ay, x, y, size, size);
            b.Text = glyph;
            b.Caption.FontSize = size * 0.3f;
            b.Caption.Color = new Color(0.08f, 0.08f, 0.1f);
            var h = host.AddComponent<MobileButtonHandler>();
            h.direction = dir;
            h.key = key;
            h.altKey = alt;
            h.padButton = pad;
            h.padAxis = axis;
            h.padAxisThreshold = threshold;
            h.Bind(b);
            return h;
        }

        c.Accelerate = Hold("Accelerate", "GO", 1f, 1f, -150, -150, 190, 1, Key.W, Key.Up, PadButton.South, PadAxis.RightTrigger);
        c.brake = Hold("Brake", "||", 1f, 1f, -360, -110, 150, -1, Key.S, Key.Down, null, PadAxis.LeftTrigger);
        // The tilt scheme's brake sits where the steering buttons would be, under the left thumb.
        c.tiltBrake = Hold("TiltBrake", "||", 0f, 1f, 150, -130, 170, -1, Key.S, Key.Down, null, PadAxis.LeftTrigger);
        c.wheelie = Hold("Wheelie", "W", 1f, 1f, -190, -370, 150, 1, Key.LeftShift, Key.Space, PadButton.West);
        c.revLimiter = Hold("RevLimiter", "R", 1f, 1f, -400, -300, 100, 1, Key.R, Key.None, PadButton.RightBumper);
        c.left = Hold("Left", "<", 0f, 1f, 150, -130, 170, -1, Key.A, Key.Left, PadButton.DPadLeft, PadAxis.LeftX, -0.35f);
        c.right = Hold("Right", ">", 0f, 1f, 360, -130, 170, 1, Key.D, Key.Right, PadButton.DPadRight, PadAxis.LeftX, 0.35f);
        var stick = panel.Add(new UiJoystick("Analog"));
        stick.At(0f, 1f, 260, -240, 320, 320);
        c.analog = stick;
        return c;
    }

    public IEnumerable<MobileButtonHandler> Buttons => [Accelerate, brake, left, right, wheelie, revLimiter, tiltBrake];

    /// <summary>Hands the controls to a motorcycle's input.</summary>
    public void HandTo(MobileController mc)
    {
        mc.Accelerate = Accelerate; mc.brake = brake; mc.left = left; mc.right = right;
        mc.wheelie = wheelie; mc.revLimiter = revLimiter; mc.tiltBrake = tiltBrake; mc.analog = analog;
    }

    /// <summary>
    /// Lets go of every control. A hidden button hears no pointer release, so without this a button held
    /// while getting off would still be held on the next ride.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var b in Buttons) if (b.stop) b.PointerUp();
    }
}
