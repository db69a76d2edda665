using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Police;

namespace RuaLivre.Game.Jobs;

/// <summary>The jobs' pieces of the player's HUD: the start buttons at the job points, the panel of the running job with its route arrow and cancel button, and the finished pages.</summary>
public static class JobsHud
{
    public static readonly Color TaxiColor = new(1f, 0.8f, 0.1f);

    /// <summary>Built under the game canvas's object, so it shows and hides with the HUD.</summary>
    public static void Build(Transform hud, TaxiJob taxi, MinimapCamera minimap, Transform character)
    {
        var go = new GameObject("JobsCanvas", true, hud);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 11;
        var root = canvas.Root;

        taxi.character = character;
        taxi.minimapTarget = JobPoints.Marker(go.Transform, "TaxiTarget", TaxiColor);
        taxi.startTaxiButton = StartButton(canvas, go.Transform, "StartTaxiButton", "Iniciar corrida de táxi (K)", "Start taxi job (K)", taxi.StartTaxi);

        var panel = Panel(canvas, root, "TaxiHud", "TÁXI", "TAXI", TaxiColor);
        taxi.taxiStepText = Step(panel);
        var fare = UiKit.Label(canvas, panel, "Corrida:", "Fare:", 32f, UiKit.TextDim, TextAlign.Left);
        fare.At(0f, 0f, 24, 100, 150, 40);
        taxi.allTaxiEarnsText = UiKit.Value(panel, "AllTaxiEarnsText", "0", 36f, UiKit.Accent, TextAlign.Left);
        taxi.allTaxiEarnsText.At(0f, 0f, 170, 98, 200, 44);
        Arrow(go, panel, minimap, character, () => taxi.minimapTarget);
        Cancel(canvas, panel, "CancelTaxiButton", taxi.CancelTaxi);
        taxi.taxiHud = Wrap(go.Transform, "TaxiHudObject", panel);

        var (page, amount) = Finished(canvas, root, "TaxiFinished", "Corrida concluída!", "Ride complete!", taxi.CloseFinished);
        taxi.taxiFinishedText = amount;
        taxi.taxiFinished = Wrap(go.Transform, "TaxiFinishedObject", page);
    }

    /// <summary>An object whose active flag shows and hides a node (the jobs switch objects on and off).</summary>
    private static GameObject Wrap(Transform parent, string name, UiNode node)
    {
        var go = new GameObject(name, false, parent);
        go.AddComponent<NodeWithObject>().node = node;
        node.SetActive(false);
        return go;
    }

    private static GameObject StartButton(Canvas canvas, Transform parent, string name, string pt, string en, Action start)
    {
        var b = UiKit.Button(canvas, canvas.Root, name, pt, en, start, primary: true);
        b.At(0.5f, 1f, 0, -250, 620, 96);
        b.Caption.FontSize = 34f;
        b.Hotkey = Key.K;
        b.Transition = TransitionKind.Scale;
        b.TransitionSeconds = 0.15f;
        return Wrap(parent, name + "Object", b);
    }

    private static UiImage Panel(Canvas canvas, UiNode root, string name, string pt, string en, Color color)
    {
        var panel = root.Add(new UiImage(name) { Color = UiKit.Panel, CornerRadius = 18, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.25f });
        panel.At(0f, 0f, 24, 204, 720, 218);
        var title = UiKit.Label(canvas, panel, pt, en, 40f, color, TextAlign.Left);
        title.At(0f, 0f, 24, 8, 400, 46);
        return panel;
    }

    private static UiLabel Step(UiNode panel)
    {
        var step = UiKit.Value(panel, "StepText", "", 28f, UiKit.Text, TextAlign.Left);
        step.At(0f, 0f, 24, 56, 560, 40);
        step.Ellipsis = true;
        return step;
    }

    private static void Arrow(GameObject go, UiNode panel, MinimapCamera minimap, Transform character, Func<GameObject?> target)
    {
        var arrow = panel.Add(new UiImage("RouteArrow") { Shape = UiShape.Arrow, Color = UiKit.Accent, OutlineColor = new Color(0, 0, 0, 0.6f), OutlineWidth = 2 });
        arrow.At(1f, 0f, -96, 20, 72, 72);
        var distance = UiKit.Value(panel, "RouteDistance", "", 28f, UiKit.TextDim);
        distance.At(1f, 0f, -130, 100, 140, 34);
        var hint = go.AddComponent<JobArrow>();
        hint.arrow = arrow;
        hint.distance = distance;
        hint.minimap = minimap;
        hint.character = character;
        hint.target = target;
    }

    private static void Cancel(Canvas canvas, UiNode panel, string name, Action cancel)
    {
        var b = UiKit.Button(canvas, panel, name, "Cancelar (X)", "Cancel (X)", cancel);
        b.At(0f, 1f, 24, -12, 260, 56);
        b.Caption.FontSize = 28f;
        b.Hotkey = Key.X;
    }

    /// <summary>A page with the amount earned and a button to close it.</summary>
    private static (UiNode page, UiLabel amount) Finished(Canvas canvas, UiNode root, string name, string pt, string en, Action close)
    {
        var card = root.Add(new UiImage(name) { Color = UiKit.Panel, CornerRadius = 22, Transition = TransitionKind.Scale, TransitionSeconds = 0.2f });
        card.At(0.5f, 0.5f, 0, 0, 760, 380);
        var title = UiKit.Label(canvas, card, pt, en, 56f, UiKit.Ok);
        title.At(0.5f, 0f, 0, 30, 700, 70);
        var amount = UiKit.Value(card, "Earned", "+0", 72f, UiKit.Accent);
        amount.At(0.5f, 0f, 0, 120, 700, 90);
        var coins = UiKit.Label(canvas, card, "moedas", "coins", 32f, UiKit.TextDim);
        coins.At(0.5f, 0f, 0, 206, 700, 40);
        var ok = UiKit.Button(canvas, card, name + "Close", "OK", "OK", close, primary: true);
        ok.At(0.5f, 1f, 0, -28, 300, 84);
        ok.Hotkey = Key.Enter;
        return (card, amount);
    }
}
