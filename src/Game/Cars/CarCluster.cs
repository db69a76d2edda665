using System.Collections;
using System.Globalization;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Cars;

/// <summary>The pieces of a car dashboard on screen; one set on the car HUD serves whichever car is driven.</summary>
public sealed class CarDashboard
{
    public UiNode? cluster;
    public UiLabel? speedText, gearText;
    public GaugeBar? fillRpm, fillSpeed;
    public GaugeNeedle? speedNeedle, RpmNeedle;
    public UiNode? headlights, indicators;

    public const float Width = 720f, Height = 240f;
    private static readonly Color LampOff = new(1f, 1f, 1f, 0.12f);
    public static readonly Color HeadlightLamp = new(0.35f, 0.75f, 1f), IndicatorLamp = new(1f, 0.62f, 0.08f);

    /// <summary>Builds the dashboard at the bottom centre of the car HUD: two dials with their bars, the number, the gear and the lamps.</summary>
    public static CarDashboard Build(Canvas host, UiNode root)
    {
        var d = new CarDashboard();
        var panel = root.Add(new UiImage("CarDash") { Color = UiKit.Panel, CornerRadius = 28f });
        panel.At(0.5f, 1f, 0, -20, Width, Height);
        d.cluster = panel;

        (GaugeNeedle needle, GaugeBar bar) Dial(string name, float x, string pt, string en)
        {
            var face = Core.Dial.Face(panel, name + "Dial", 180f, -120f, 120f, 8);
            face.At(0.5f, 0f, x, 12, 180, 180);
            var caption = UiKit.Label(host, face, pt, en, 20f, UiKit.TextDim);
            caption.At(0.5f, 1f, 0, -26, 160, 30);
            var needle = Core.Dial.Needle(face, name + "Needle", UiKit.Accent);
            var bar = panel.Add(new GaugeBar(name + "Bar", UiKit.Accent));
            bar.At(0.5f, 1f, x, -16, 170, 14);
            bar.Sized(170, 14);
            return (needle, bar);
        }
        (d.speedNeedle, d.fillSpeed) = Dial("Speed", -240f, "km/h", "km/h");
        (d.RpmNeedle, d.fillRpm) = Dial("Rpm", 240f, "rpm x1000", "rpm x1000");

        d.speedText = UiKit.Value(panel, "CarSpeed", "0", 72f, UiKit.Text);
        d.speedText.At(0.5f, 0f, 0, 10, 220, 84);
        var unit = UiKit.Value(panel, "CarSpeedUnit", "km/h", 24f, UiKit.TextDim);
        unit.At(0.5f, 0f, 0, 86, 200, 28);
        d.gearText = UiKit.Value(panel, "CarGear", "D1", 46f, UiKit.Accent);
        d.gearText.At(0.5f, 0f, 0, 114, 200, 54);

        d.headlights = Lamp(panel, "HeadlightLamp", -44f, lamp => HeadlightIcon(lamp, HeadlightLamp));
        d.indicators = Lamp(panel, "IndicatorLamp", 44f, lamp => IndicatorIcon(lamp, IndicatorLamp));
        return d;
    }

    /// <summary>A lamp: a dim outline always there, and the lit picture over it that the cluster shows and hides.</summary>
    private static UiNode Lamp(UiNode panel, string name, float x, Action<UiNode> draw)
    {
        var socket = panel.Add(new UiImage(name + "Socket") { Color = LampOff, CornerRadius = 10f });
        socket.At(0.5f, 1f, x, -22, 76, 36);
        var on = socket.Add(new UiNode(name));
        on.Fill();
        draw(on);
        on.SetActive(false);
        return on;
    }

    /// <summary>A headlight: a round lens and three rays, in the given colour. Returns the pieces to paint.</summary>
    public static UiImage[] HeadlightIcon(UiNode parent, Color color)
    {
        var lens = parent.Add(new UiImage("lens") { Shape = UiShape.Circle, Color = color });
        lens.At(0f, 0.5f, 10, 0, 24, 24);
        var parts = new List<UiImage> { lens };
        for (int i = 0; i < 3; i++) parts.Add(parent.Add(new UiImage("ray") { Color = color }).At(0f, 0.5f, 40, (i - 1) * 9f, 22, 4));
        return [.. parts];
    }

    /// <summary>Indicators: two arrowheads pointing apart.</summary>
    public static UiImage[] IndicatorIcon(UiNode parent, Color color) =>
    [
        parent.Add(new UiImage("left") { Shape = UiShape.Triangle, Color = color, Rotation = -90f }).At(0f, 0.5f, 8, 0, 24, 24),
        parent.Add(new UiImage("right") { Shape = UiShape.Triangle, Color = color, Rotation = 90f }).At(1f, 0.5f, -8, 0, 24, 24),
    ];
}

/// <summary>
/// A car's dashboard: speed and engine-speed needles and bars every frame, the number and the gear letter at a
/// calmer pace, and the headlight and indicator lamps. Only the car's local copy runs one.
/// </summary>
public sealed class CarCluster : Component
{
    /// <summary>Seconds between rewrites of the speed number and gear letter.</summary>
    public const float TextInterval = 0.6f;
    /// <summary>The rev bar never drops below this: a running engine idles.</summary>
    public const float MinimumRevFill = 0.2f;

    public VehicleControl? vehicle;
    public UiNode? cluster;
    public UiLabel? speedText, gearText;
    public GaugeBar? fillRpm, fillSpeed;
    public float speedFillMultiplier = 1f;
    public GaugeNeedle? speedNeedle, RpmNeedle;
    public UiNode? headlights, indicators;
    public float angleMinimumSpeed = -120f, angleMaximumSpeed = 120f;
    public float angleMinimumRpm = -120f, AngleMaximumRpm = 120f;
    public float minimumSpeed, maximumSpeed = 200f;
    public NetworkView? PV;

    protected override void Awake()
    {
        vehicle = GetComponent<VehicleControl>();
        PV = GetComponent<NetworkView>();
    }

    protected override void Start()
    {
        if (vehicle != null) maximumSpeed = vehicle.carSetting.LimitForwardSpeed;
        if (vehicle != null && !vehicle.IsLocalCopy)
        {
            cluster?.SetActive(false);
            Enabled = false;
            return;
        }
        StartCoroutine(UpdateCluster());
    }

    /// <summary>Takes over the HUD's dashboard while this car is driven; the number and gear show at once.</summary>
    public void Attach(CarDashboard d)
    {
        cluster = d.cluster;
        speedText = d.speedText;
        gearText = d.gearText;
        fillRpm = d.fillRpm;
        fillSpeed = d.fillSpeed;
        speedNeedle = d.speedNeedle;
        RpmNeedle = d.RpmNeedle;
        headlights = d.headlights;
        indicators = d.indicators;
        WriteTexts();
        Refresh();
    }

    public void Detach()
    {
        cluster = headlights = indicators = null;
        speedText = gearText = null;
        fillRpm = fillSpeed = null;
        speedNeedle = RpmNeedle = null;
    }

    protected override void Update() => Refresh();

    /// <summary>The needles, bars and lamps from the car's state now.</summary>
    public void Refresh()
    {
        var v = vehicle;
        if (v == null) return;
        if (speedNeedle != null) speedNeedle.Angle = SpeedAngle(v.speed);
        if (RpmNeedle != null) RpmNeedle.Angle = angleMinimumRpm + Mathf.Clamp01(v.motorRPMNormalized) * (AngleMaximumRpm - angleMinimumRpm);
        if (fillRpm != null) fillRpm.Amount = RevFill(v.motorRPMNormalized);
        if (fillSpeed != null) fillSpeed.Amount = speedFillMultiplier * v.speedNormalized;
        Lamp(indicators, v.isTurning == 1);
        Lamp(headlights, v.isHeadLight == 1);
    }

    private static void Lamp(UiNode? lamp, bool on)
    {
        if (lamp != null && lamp.ActiveSelf != on) lamp.SetActive(on);
    }

    /// <summary>The speed needle's angle, kept within its sweep.</summary>
    public float SpeedAngle(float speed)
    {
        float t = minimumSpeed == maximumSpeed ? 0f : Mathf.Clamp01((speed - minimumSpeed) / (maximumSpeed - minimumSpeed));
        float angle = angleMinimumSpeed + t * (angleMaximumSpeed - angleMinimumSpeed);
        return Math.Clamp(angle, MathF.Min(angleMinimumSpeed, angleMaximumSpeed), MathF.Max(angleMinimumSpeed, angleMaximumSpeed));
    }

    public static float RevFill(float rpmNormalized) => MathF.Max(rpmNormalized, MinimumRevFill);

    /// <summary>"D" and the gear going forward; in reverse "R" only while rolling back faster than 2, else "D1".</summary>
    public static string GearText(int gear, float speed) => gear != 0 ? "D" + gear.ToString(CultureInfo.InvariantCulture) : speed > 2f ? "R" : "D1";

    private IEnumerator UpdateCluster()
    {
        while (true)
        {
            yield return new WaitForSeconds(TextInterval);
            WriteTexts();
        }
    }

    private void WriteTexts()
    {
        var v = vehicle;
        if (v == null) return;
        if (speedText != null) speedText.Text = ((int)v.speed).ToString(CultureInfo.InvariantCulture);
        if (gearText != null) gearText.Text = GearText(v.currentGear, v.speed);
    }
}
