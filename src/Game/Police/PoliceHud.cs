using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Police;

/// <summary>
/// The police and radar pieces of the player's interface: the wanted mark, the arrest bar, the escape
/// notice and the speed camera panel over the game, and the arrest screen with its restart button.
/// </summary>
public static class PoliceHud
{
    public static readonly Color Red = new(0.9f, 0.12f, 0.1f);
    public static readonly Color Blue = new(0.15f, 0.35f, 0.95f);

    public static void Build(Transform parent, PoliceManager police, SpeedRadar radar)
    {
        var go = new GameObject("PoliceCanvas", true, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 12;
        var root = canvas.Root;

        // Wanted: a badge near the top (below the banner and the riding hints) with the siren's colours blinking either side.
        var wanted = root.Add(new UiImage("WantedIndicator") { Color = UiKit.Panel, CornerRadius = 18, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.25f });
        wanted.At(0.5f, 0f, 0, 176, 460, 74);
        var left = wanted.Add(new UiImage("SirenLeft") { Color = Red, CornerRadius = 10 });
        left.At(0f, 0.5f, 16, 0, 44, 44);
        var right = wanted.Add(new UiImage("SirenRight") { Color = Blue, CornerRadius = 10 });
        right.At(1f, 0.5f, -60, 0, 44, 44);
        var wantedText = UiKit.Label(canvas, wanted, "PROCURADO", "WANTED", 44f, UiKit.Text);
        wantedText.Fill(70, 0, 70, 0);
        var blink = go.AddComponent<SirenBlink>();
        blink.left = left;
        blink.right = right;
        var wantedGo = new GameObject("Wanted", false, go.Transform);
        wantedGo.AddComponent<NodeWithObject>().node = wanted;
        wanted.SetActive(false);
        police.wantedIndicator = wantedGo;

        // The arrest bar under it, filling while a police car stands beside the player.
        var bar = root.Add(new UiImage("PrisioningBar") { Color = UiKit.Panel, CornerRadius = 14 });
        bar.At(0.5f, 0f, 0, 260, 460, 66);
        var barText = UiKit.Label(canvas, bar, "Sendo preso...", "Being arrested...", 28f, UiKit.Text);
        barText.At(0.5f, 0f, 0, 4, 440, 34);
        var track = bar.Add(new UiImage("track") { Color = new Color(1, 1, 1, 0.15f), CornerRadius = 7 });
        track.At(0.5f, 1f, 0, -12, 400, 14);
        var fill = track.Add(new UiImage("fill") { Color = Red, CornerRadius = 7 });
        fill.At(0f, 0.5f, 0, 0, 0, 14);
        fill.AnchorMin = fill.AnchorMax = new Vector2(0f, 0.5f);
        fill.Pivot = new Vector2(0f, 0.5f);
        bar.SetActive(false);
        police.prisioning = fill;
        police.prisioningBar = bar;
        police.prisioningWidth = 400f;

        // Got away: a notice that shows for a moment.
        var escaped = root.Add(new UiImage("WarningEscaped") { Color = UiKit.Panel, CornerRadius = 18, Transition = TransitionKind.Scale, TransitionSeconds = 0.25f });
        escaped.At(0.5f, 0f, 0, 346, 760, 84);
        var escapedText = UiKit.Label(canvas, escaped, $"Você escapou da polícia! +{PoliceManager.EscapeBonus} moedas",
            $"You got away from the police! +{PoliceManager.EscapeBonus} coins", 38f, UiKit.Ok);
        escapedText.Fill(16, 0, 16, 0);
        escaped.SetActive(false);
        police.warningEscaped = Flash(go.Transform, "EscapedTimer", escaped, 3f);

        // The speed camera's panel, under the pursuit's marks, clear of the vehicle's dashboard below and
        // of the side panels; a long reading takes two lines.
        var panel = root.Add(new UiImage("RadarUI") { Color = UiKit.Panel, CornerRadius = 18, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.25f });
        panel.Span(UiKit.ClearOfLeftPanels, UiKit.ClearOfRightColumn, 440, 100);
        var radarText = UiKit.Value(panel, "RadarText", "", 32f, UiKit.Accent);
        radarText.Fill(20, 6, 20, 6);
        radarText.Wrap = true;
        panel.SetActive(false);
        radar.radarUI = panel;
        radar.radarText = radarText;
        radar.radarTimer = Flash(go.Transform, "RadarTimer", panel, 3.5f);

        police.canvasPrision = BuildArrestScreen(parent, police);
    }

    /// <summary>A node shown each time the returned object is switched on, and hidden again after a while.</summary>
    private static GameObject Flash(Transform parent, string name, UiNode node, float hold)
    {
        var go = new GameObject(name, true, parent);
        var flash = go.AddComponent<UiFlash>();
        flash.node = node;
        flash.hold = hold;
        go.AddComponent<AutoDesactivate>();
        go.SetActive(false);
        return go;
    }

    private static GameObject BuildArrestScreen(Transform parent, PoliceManager police)
    {
        var go = new GameObject("PrisionCanvas", false, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 25;
        canvas.Navigable = true;
        var root = canvas.Root;
        // Bands top and bottom; the scene from above shows between them.
        var top = root.Add(new UiImage("TopBand") { Color = new Color(0.03f, 0.03f, 0.06f, 0.86f) });
        top.At(0f, 0f, 0, 0, 0, 360);
        top.AnchorMax = new Vector2(1f, 0f);
        var stripe = root.Add(new UiImage("Stripe") { Color = Red });
        stripe.At(0f, 0f, 0, 360, 0, 8);
        stripe.AnchorMax = new Vector2(1f, 0f);
        var stripe2 = root.Add(new UiImage("Stripe2") { Color = Blue });
        stripe2.At(0f, 0f, 0, 368, 0, 8);
        stripe2.AnchorMax = new Vector2(1f, 0f);
        var title = UiKit.Label(canvas, top, "VOCÊ FOI PRESO!", "YOU'VE BEEN ARRESTED!", 96f, UiKit.Text);
        // Below the banner an advert may show at the top of the screen.
        title.At(0.5f, 0f, 0, 140, 1600, 110);
        var sub = UiKit.Label(canvas, top, "A polícia te pegou. Recomece na delegacia.", "The police caught you. Start again at the police station.", 40f, UiKit.TextDim);
        sub.At(0.5f, 0f, 0, 262, 1600, 56);
        var bottom = root.Add(new UiImage("BottomBand") { Color = new Color(0.03f, 0.03f, 0.06f, 0.86f) });
        bottom.At(0f, 1f, 0, 0, 0, 300);
        bottom.AnchorMin = new Vector2(0f, 1f);
        bottom.AnchorMax = new Vector2(1f, 1f);
        var restart = UiKit.Button(canvas, bottom, "RestartButton", "Recomeçar", "Restart", police.Restart, primary: true);
        restart.At(0.5f, 0.5f, 0, 0, 460, 110);
        restart.Hotkey = Key.Enter;
        return go;
    }
}

/// <summary>Keeps a canvas node shown exactly while its object is active (so an object flag can drive it).</summary>
public sealed class NodeWithObject : Component
{
    public UiNode? node;
    protected override void OnEnable() => node?.Show();
    protected override void OnDisable() => node?.Hide();
}

/// <summary>The wanted badge's lamps swap red and blue a few times a second.</summary>
public sealed class SirenBlink : Component
{
    public UiImage? left, right;
    public float rate = 3f;
    private float clock;

    protected override void Update()
    {
        if (left == null || right == null || !left.ActiveInHierarchy) return;
        clock += Time.UnscaledDeltaTime;
        bool swap = (int)(clock * rate) % 2 == 1;
        left.Color = swap ? PoliceHud.Blue : PoliceHud.Red;
        right.Color = swap ? PoliceHud.Red : PoliceHud.Blue;
    }
}
