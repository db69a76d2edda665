using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Moto;

/// <summary>
/// The riding controls on screen: hold buttons, the joystick of the joystick scheme, speed, gear and fuel.
/// Shown only while somebody rides; the buttons are also held by their keys and pad buttons.
/// </summary>
public sealed class MotoHud : Component
{
    public Canvas? canvas;
    public UiNode? root;
    public MobileButtonHandler? Accelerate, brake, left, right, wheelie, revLimiter, tiltBrake;
    public UiJoystick? analog;
    public UiLabel? speedLabel, gearLabel, outOfFuelInfo;
    public UiImage? fuelFill;
    public MotoController? motoController;
    private const float FuelWidth = 300f;

    public static MotoHud Build()
    {
        var canvas = UiKit.NewCanvas("MotoHud", 5);
        var hud = canvas.GameObject.AddComponent<MotoHud>();
        hud.canvas = canvas;
        var root = canvas.Root.Add(new UiNode("controls"));
        root.Fill();
        hud.root = root;

        MobileButtonHandler Hold(string name, string glyph, float ax, float ay, float x, float y, float size, int dir, Key key, Key alt, PadButton? pad, PadAxis? axis = null, float threshold = 0.35f)
        {
            var b = root.Add(new UiHoldButton(name) { CornerRadius = size * 0.5f, OutlineColor = new Color(1, 1, 1, 0.5f), OutlineWidth = 3f });
            b.At(ax, ay, x, y, size, size);
            b.Text = glyph;
            b.Caption.FontSize = size * 0.3f;
            b.Caption.Color = new Color(0.08f, 0.08f, 0.1f);
            var h = canvas.GameObject.AddComponent<MobileButtonHandler>();
            h.direction = dir;
            h.key = key;
            h.altKey = alt;
            h.padButton = pad;
            h.padAxis = axis;
            h.padAxisThreshold = threshold;
            h.Bind(b);
            return h;
        }

        hud.Accelerate = Hold("Accelerate", "GO", 1f, 1f, -150, -150, 190, 1, Key.W, Key.Up, PadButton.South, PadAxis.RightTrigger);
        hud.brake = Hold("Brake", "||", 1f, 1f, -360, -110, 150, -1, Key.S, Key.Down, null, PadAxis.LeftTrigger);
        hud.tiltBrake = Hold("TiltBrake", "||", 1f, 1f, -360, -110, 150, -1, Key.S, Key.Down, null, PadAxis.LeftTrigger);
        hud.wheelie = Hold("Wheelie", "W", 1f, 1f, -190, -370, 150, 1, Key.LeftShift, Key.Space, PadButton.West);
        hud.revLimiter = Hold("RevLimiter", "R", 1f, 1f, -400, -300, 100, 1, Key.R, Key.None, PadButton.RightBumper);
        hud.left = Hold("Left", "<", 0f, 1f, 150, -130, 170, -1, Key.A, Key.Left, PadButton.DPadLeft, PadAxis.LeftX, -0.35f);
        hud.right = Hold("Right", ">", 0f, 1f, 360, -130, 170, 1, Key.D, Key.Right, PadButton.DPadRight, PadAxis.LeftX, 0.35f);
        var stick = root.Add(new UiJoystick("Joystick"));
        stick.At(0f, 1f, 260, -240, 320, 320);
        hud.analog = stick;

        var panel = root.Add(new UiImage("cluster") { Color = UiKit.Panel, CornerRadius = 22f });
        panel.At(0.5f, 0f, 0, 20, 520, 150);
        hud.speedLabel = UiKit.Value(panel, "speed", "0", 64f, UiKit.Text, TextAlign.Left);
        hud.speedLabel.At(0f, 0f, 30, 10, 260, 80);
        hud.gearLabel = UiKit.Value(panel, "gear", "N", 48f, UiKit.Accent, TextAlign.Right);
        hud.gearLabel.At(1f, 0f, -30, 14, 160, 70);
        var track = panel.Add(new UiImage("fuelTrack") { Color = new Color(1, 1, 1, 0.15f), CornerRadius = 8f });
        track.At(0f, 1f, 30, -40, FuelWidth, 18);
        hud.fuelFill = track.Add(new UiImage("fuel") { Color = new Color(0.25f, 0.6f, 1f), CornerRadius = 8f });
        hud.fuelFill.At(0f, 0.5f, 0, 0, FuelWidth, 18);
        var help = UiKit.Label(canvas, root, "W acelera · S freia · A/D vira · Shift empina · F sai",
            "W throttle · S brake · A/D steer · Shift wheelie · F get off", 26f, UiKit.Text);
        help.Shadow = true;
        help.At(0.5f, 0f, 0, 180, 1300, 40);
        hud.outOfFuelInfo = UiKit.Label(canvas, root, "Sem combustível!", "Out of fuel!", 56f, UiKit.Danger);
        hud.outOfFuelInfo.At(0.5f, 0.5f, 0, -160, 900, 80);
        hud.outOfFuelInfo.SetActive(false);
        root.SetActive(false);
        return hud;
    }

    /// <summary>Hands the buttons to a motorcycle's input and shows the controls.</summary>
    public void Attach(MotoController moto)
    {
        motoController = moto;
        var mc = moto.mobileController;
        if (mc != null)
        {
            mc.Accelerate = Accelerate; mc.brake = brake; mc.left = left; mc.right = right;
            mc.wheelie = wheelie; mc.revLimiter = revLimiter; mc.tiltBrake = tiltBrake; mc.analog = analog;
        }
        root?.SetActive(true);
        CheckControl();
    }

    public void Detach()
    {
        motoController = null;
        root?.SetActive(false);
    }

    /// <summary>Arrows in the arrows scheme, the joystick in the joystick scheme, neither when tilting.</summary>
    public void CheckControl()
    {
        int scheme = GameManager.Instance?.motorbikeCurrentControl ?? 0;
        SetVisible(left, scheme == 0);
        SetVisible(right, scheme == 0);
        analog?.SetActive(scheme == 1);
        SetVisible(brake, scheme != 2);
        SetVisible(tiltBrake, scheme == 2);
    }

    private static void SetVisible(MobileButtonHandler? h, bool on) => h?.Sprite?.SetActive(on);

    protected override void Update()
    {
        var m = motoController;
        if (m == null) return;
        CheckControl();
        if (speedLabel != null) speedLabel.Text = $"{(int)m.fakeSpeed} km/h";
        if (gearLabel != null) gearLabel.Text = m.engineSettings.currentGear == 0 ? "N" : m.currGear.ToString();
        outOfFuelInfo?.SetActive(m.states.outOfFuel);
        var fuel = m.motoFuel;
        if (fuel != null && fuelFill != null)
        {
            fuelFill.Color = fuel.fuel > 15f ? new Color(0.25f, 0.6f, 1f) : UiKit.Danger;
            fuelFill.Size = new Vector2(FuelWidth * Mathf.Clamp01(fuel.fuel / 100f), fuelFill.Size.Y);
        }
    }
}
