using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Moto;

/// <summary>
/// The riding display: speed, gear, fuel and the key hints, shown only while somebody rides. The controls
/// themselves belong to the player's HUD; a map without a player gets its own set here, built on first use.
/// </summary>
public sealed class MotoHud : Component
{
    public Canvas? canvas;
    public UiNode? root;
    /// <summary>The controls handed to the ridden motorcycle.</summary>
    public MotoControls? controls;
    public UiLabel? speedLabel, gearLabel, outOfFuelInfo, stoppieLabel;
    public UiImage? stoppiePill;
    public UiImage? fuelFill;
    public MotoController? motoController;
    private MotoControls? ownControls;
    private const float FuelWidth = 300f;

    public static MotoHud Build()
    {
        // Above the player's HUD (10) and minimap (11), below the pause screen.
        var canvas = UiKit.NewCanvas("MotoHud", 12);
        var hud = canvas.GameObject.AddComponent<MotoHud>();
        hud.canvas = canvas;
        var root = canvas.Root.Add(new UiNode("display"));
        root.Fill();
        hud.root = root;

        var panel = root.Add(new UiImage("cluster") { Color = UiKit.Panel, CornerRadius = 22f });
        panel.At(0.5f, 1f, 0, -24, 520, 150);
        hud.speedLabel = UiKit.SpeedReadout(panel, "speed", 10, -24, 150);
        hud.gearLabel = UiKit.Value(panel, "gear", "1", 48f, UiKit.Accent, TextAlign.Right);
        hud.gearLabel.At(1f, 0f, -30, 14, 160, 70);
        var track = panel.Add(new UiImage("fuelTrack") { Color = new Color(1, 1, 1, 0.15f), CornerRadius = 8f });
        track.At(0f, 1f, 30, -40, FuelWidth, 18);
        hud.fuelFill = track.Add(new UiImage("fuel") { Color = new Color(0.25f, 0.6f, 1f), CornerRadius = 8f });
        hud.fuelFill.At(0f, 0.5f, 0, 0, FuelWidth, 18);
        UiKit.KeyHints(canvas, root, "RidingHelp", "W acelera · S freia · A/D vira · Shift empina · R limitador · X stoppie · F sai",
            "W throttle · S brake · A/D steer · Shift wheelie · R rev limiter · X stoppie · F get off", -192, 1320);
        // The stoppie switch has no panel button yet: its state shows beside the cluster.
        hud.stoppiePill = root.Add(new UiImage("stoppie") { Color = UiKit.Panel, CornerRadius = 26f });
        hud.stoppiePill.At(0.5f, 1f, -440, -70, 330, 56);
        hud.stoppieLabel = UiKit.Value(hud.stoppiePill, "stoppieText", "", 28f, UiKit.TextDim);
        hud.stoppieLabel.Fill(10, 0, 10, 0);
        hud.outOfFuelInfo = UiKit.Label(canvas, root, "Sem combustível!", "Out of fuel!", 56f, UiKit.Danger);
        hud.outOfFuelInfo.At(0.5f, 0.5f, 0, -160, 900, 80);
        hud.outOfFuelInfo.SetActive(false);
        root.SetActive(false);
        return hud;
    }

    /// <summary>Hands the controls (the player's, else its own) to a motorcycle's input and shows the display.</summary>
    public void Attach(MotoController moto, MotoControls? playerControls = null)
    {
        motoController = moto;
        controls = playerControls ?? (ownControls ??= MotoControls.Build(GameObject, canvas!.Root));
        if (moto.mobileController != null) controls.HandTo(moto.mobileController);
        ownControls?.panel.SetActive(controls == ownControls);
        root?.SetActive(true);
        if (controls == ownControls) CheckControl();
    }

    public void Detach()
    {
        controls?.ReleaseAll();
        ownControls?.panel.SetActive(false);
        motoController = null;
        controls = null;
        root?.SetActive(false);
    }

    /// <summary>The scheme's buttons on its own set; the player's HUD does this for its set.</summary>
    private void CheckControl()
    {
        var c = ownControls;
        if (c == null) return;
        var s = MotoControls.SchemeButtons(GameManager.Instance?.motorbikeCurrentControl ?? 0);
        c.brake.Sprite?.SetActive(s.brake);
        c.tiltBrake.Sprite?.SetActive(s.tiltBrake);
        c.left.Sprite?.SetActive(s.leftRight);
        c.right.Sprite?.SetActive(s.leftRight);
        c.analog.SetActive(s.analog);
        c.wheelie.Sprite?.SetActive(s.wheelie);
    }

    /// <summary>
    /// The gear the speed puts the motorcycle in. The drive gear drops to 0 for the moment of each shift,
    /// so the display reads the computed gear and never blinks a neutral.
    /// </summary>
    public static string GearText(MotoController m) => Math.Max(1, m.currGear).ToString();

    private static readonly Color StoppieOn = new(1f, 0.5890837f, 0f, 1f);

    private void ShowStoppie(bool on)
    {
        if (stoppieLabel == null || stoppiePill == null) return;
        stoppieLabel.Text = on ? GameManager.Text("Stoppie: ligado (X)", "Stoppie: on (X)") : GameManager.Text("Stoppie: desligado (X)", "Stoppie: off (X)");
        stoppieLabel.Color = on ? new Color(0.08f, 0.08f, 0.1f) : UiKit.TextDim;
        stoppiePill.Color = on ? StoppieOn : UiKit.Panel;
    }

    protected override void Update()
    {
        var m = motoController;
        if (m == null) return;
        if (controls != null && controls == ownControls) CheckControl();
        if (speedLabel != null) speedLabel.Text = ((int)m.fakeSpeed).ToString();
        if (gearLabel != null) gearLabel.Text = GearText(m);
        ShowStoppie(m.wheelieConfig.RL);
        outOfFuelInfo?.SetActive(m.states.outOfFuel);
        var fuel = m.motoFuel;
        if (fuel != null && fuelFill != null)
        {
            fuelFill.Color = fuel.fuel > 15f ? new Color(0.25f, 0.6f, 1f) : UiKit.Danger;
            fuelFill.Size = new Vector2(FuelWidth * Mathf.Clamp01(fuel.fuel / 100f), fuelFill.Size.Y);
        }
    }
}
