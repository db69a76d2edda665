/*
 * Builds the touch HUD for driving and turns whatever is held on it into one steering value, one
 * throttle value and a handbrake flag. Build creates the canvas hidden, with three layouts and one
 * dashboard shared between them. ShowHud then binds a car, lends it the dashboard and reveals one
 * layout, and HideHud undoes that and zeroes the values. In between, Update recomputes the values
 * from the held controls.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Cars;

/// <summary>
/// The car driver's on-screen controls: one layout per car control mode of the settings
/// (0 arrow buttons, 1 steering stick, 2 tilt). What the held controls say becomes the driver's virtual axes.
/// </summary>
public sealed class CarControls : Component
{
    private static readonly Singleton<CarControls> single = new();
    /// <summary>
    /// Null while the component is disabled or its canvas is hidden, since it sits on the canvas's
    /// own object; callers must expect null whenever the HUD is not showing.
    /// </summary>
    public static CarControls? Instance => single.Instance is { } c && c.IsActiveAndEnabled ? c : null;

    /// <summary>
    /// Indexed by control mode, so the order in which Build adds layouts must match the mode
    /// numbers.
    /// </summary>
    public List<UiNode> controls = new();
    public Canvas? canvas;

    /// <summary>Virtual axes of the on-screen controls.</summary>
    public float horizontal, vertical;
    public bool handbrake;

    /// <summary>
    /// These pool the buttons of all the layouts, so Update needs no knowledge of the current mode.
    /// </summary>
    internal readonly List<UiHoldButton> lefts = new(), rights = new(), gas = new(), brakes = new(), handbrakes = new();
    internal readonly List<UiJoystick> sticks = new();
    /// <summary>The dashboard the driven car's cluster writes to.</summary>
    public CarDashboard? dashboard;
    /// <summary>
    /// The car whose cluster currently holds the dashboard; ShowHud needs it to release that car
    /// before another takes over.
    /// </summary>
    public VehicleControl? vehicle;

    protected override void Awake() => single.Set(this);

    /// <summary>Shows the car HUD with the layout the settings chose.</summary>
    public void ShowHud(VehicleControl car)
    {
        // Without this, two clusters would write to the same needles and labels. Showing the same
        // car again skips the detach and simply attaches anew.
        if (vehicle != null && vehicle != car) vehicle.GetComponent<CarCluster>()?.Detach();
        vehicle = car;
        single.Set(this);
        if (dashboard != null) car.GetComponent<CarCluster>()?.Attach(dashboard);
        if (canvas != null) canvas.GameObject.SetActive(true);
        int mode = GameManager.Instance?.carCurrentControl ?? 0;
        foreach (var c in controls) c.SetActive(false);
        // A mode outside the list, such as 3 with three layouts, leaves every layout off, while
        // the dashboard still shows because it hangs from the canvas root.
        if (mode >= 0 && mode < controls.Count) controls[mode].SetActive(true);
    }

    public void HideHud()
    {
        vehicle?.GetComponent<CarCluster>()?.Detach();
        vehicle = null;
        // Cleared here so that a button held at the moment of leaving does not linger as steering
        // or throttle.
        horizontal = vertical = 0f;
        handbrake = false;
        if (canvas != null) canvas.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // Sums start from zero each frame, so releasing a control drops its share at once.
        // Opposites cancel: left and right together give 1 - 1 = 0, as do gas and brake.
        float h = 0f, v = 0f;
        bool j = false;
        foreach (var b in rights) if (b.IsHeld) h += 1f;
        foreach (var b in lefts) if (b.IsHeld) h -= 1f;
        // A stick adds its analogue X only while its layout is showing, so a hidden one cannot
        // steer.
        foreach (var s in sticks) if (s.ActiveInHierarchy) h += s.Value.X;
        foreach (var b in gas) if (b.IsHeld) v += 1f;
        foreach (var b in brakes) if (b.IsHeld) v -= 1f;
        foreach (var b in handbrakes) j |= b.IsHeld;
        // Contributions can add up beyond the range, for example a button's 1 plus a stick's 0.5,
        // hence the clamp to -1..1.
        horizontal = Math.Clamp(h, -1f, 1f);
        vertical = Math.Clamp(v, -1f, 1f);
        handbrake = j;

    }

    // ---- building ----

    private static readonly Color Pad = new(1f, 1f, 1f, 0.16f);

    /// <summary>Builds the car HUD canvas (hidden until a driver takes the seat).</summary>
    public static CarControls Build()
    {
        // Above the walking HUD, whose look area covers the whole screen.
        var canvas = UiKit.NewCanvas("CarHud", 12);
        var cc = canvas.GameObject.AddComponent<CarControls>();
        cc.canvas = canvas;
        var root = canvas.Root;

        for (int mode = 0; mode < 3; mode++)
        {
            var layout = root.Add(new UiNode($"CarLayout{mode}"));
            layout.Fill();
            if (mode == 0)
            {
                cc.lefts.Add(Hold(layout, "SteerLeft", "<", 0f, 1f, 60, -60, 220, 220));
                cc.rights.Add(Hold(layout, "SteerRight", ">", 0f, 1f, 310, -60, 220, 220));
            }
            else if (mode == 1)
            {
                var stick = layout.Add(new UiJoystick("SteerStick"));
                stick.At(0f, 1f, 80, -60, 360, 360);
                var knob = stick.Add(new UiImage("knob") { Shape = UiShape.Circle, Color = new Color(1, 1, 1, 0.35f) });
                knob.At(0.5f, 0.5f, 0, 0, 120, 120);
                cc.sticks.Add(stick);
            }
            // Each layout gets its own pedals and handbrake, because hiding a layout hides
            // everything under it.
            cc.brakes.Add(Hold(layout, "Brake", GameManager.Text("FREIO", "BRAKE"), 1f, 1f, -330, -60, 220, 200));
            cc.gas.Add(Hold(layout, "Gas", GameManager.Text("ACEL.", "GAS"), 1f, 1f, -70, -60, 220, 300));
            cc.handbrakes.Add(Hold(layout, "Handbrake", GameManager.Text("FREIO DE MÃO", "HANDBRAKE"), 1f, 1f, -330, -290, 220, 110));
            // This layout adds no steering control, so horizontal stays 0 in this mode; only the
            // pedals and handbrake feed the values.
            if (mode == 2)
            {
                var tip = UiKit.Label(canvas, layout, "Incline para virar", "Tilt to steer", 30f, UiKit.TextDim);
                tip.Shadow = true;
                tip.At(0f, 1f, 60, -60, 420, 60);
            }
            cc.controls.Add(layout);
        }
        // The spread copies the list into a new collection, so this has to come after the loop has
        // added all the layouts.
        TouchControlsGroup.On(canvas.GameObject, [.. cc.controls]);

        cc.dashboard = CarDashboard.Build(canvas, root);

        UiKit.KeyHints(canvas, root, "DrivingHelp", "{W/S|RT/LT} acelerar e frear · {A/D|LStick} virar · {Space|South} freio de mão · {L} faróis · {I} pisca-pisca · {G|West} sair",
            "{W/S|RT/LT} throttle and brake · {A/D|LStick} steer · {Space|South} handbrake · {L} lights · {I} indicators · {G|West} leave", -340, 1280)
            // Up under the banner like the riding hints: above the dashboard it met the side panels on a large interface.
            .Span(UiKit.HudEdge, UiKit.ClearOfRightColumn, 118, 48);

        canvas.GameObject.SetActive(false);
        return cc;
    }

    /// <summary>
    /// ax and ay pick the anchor on the parent (0, 1 is bottom left; 1, 1 is bottom right) and x
    /// and y shift from it, so right-hand buttons use a negative x to move inward.
    /// </summary>
    private static UiHoldButton Hold(UiNode parent, string name, string text, float ax, float ay, float x, float y, float w, float h)
    {
        var b = parent.Add(new UiHoldButton(name) { Color = Pad, CornerRadius = 24f, Text = text });
        b.Caption.FontSize = 34f;
        b.At(ax, ay, x, y, w, h);
        return b;
    }
}
