using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Player;

/// <summary>The needs' interface: the four bars and their notices on the game HUD, the food, drink and bathroom panels, the death screen.</summary>
public static class NeedsHud
{
    public static readonly Color LifeColor = Color.Hex("#e0463c"), HungerColor = Color.Hex("#f28c28"),
        ThirstColor = Color.Hex("#3aa0e8"), BathroomColor = Color.Hex("#b98ad8");

    /// <summary>Builds everything into the game HUD's canvas and a death screen of its own under <paramref name="parent"/>.</summary>
    public static void Build(PlayerNeeds needs, Transform parent, Canvas hud)
    {
        var root = hud.Root;
        needs.gameCanvas = hud.GameObject;

        var bars = root.Add(new UiImage("NeedsIndicators") { Color = new Color(0.05f, 0.06f, 0.1f, 0.55f), CornerRadius = 16 });
        // Under the room's player-list and leave buttons, which online take the top left.
        bars.At(0f, 0f, 24, 430, 380, 186);
        needs.needsIndicators = bars;
        needs.lifeFill = Bar(hud, bars, 0, "Vida", "Life", LifeColor);
        needs.hungerFill = Bar(hud, bars, 1, "Fome", "Food", HungerColor);
        needs.thirstFill = Bar(hud, bars, 2, "Sede", "Drink", ThirstColor);
        needs.bathroomFill = Bar(hud, bars, 3, "Banheiro", "Bathroom", BathroomColor);

        // Level notices stack under the bars while they hold.
        needs.warningLowLife = Pill(hud, root, "WarningLowLife", "Vida baixa! Coma e beba algo", "Low life! Eat and drink something", 630, UiKit.Danger);
        needs.warningLowHunger = Pill(hud, root, "WarningLowHunger", "Com fome: procure um lanche", "Hungry: find a snack", 686, HungerColor);
        needs.warningLowThirst = Pill(hud, root, "WarningLowThirst", "Com sede: procure água", "Thirsty: find water", 742, ThirstColor);
        needs.warningFullBathroom = Pill(hud, root, "WarningFullBathroom", "Precisa ir ao banheiro", "Needs the bathroom", 798, BathroomColor);
        foreach (var n in new[] { needs.warningLowLife, needs.warningLowHunger, needs.warningLowThirst, needs.warningFullBathroom }) n.SetActive(false);

        // Refusals of the panels' buttons, over the middle of the screen.
        needs.warningFullHunger = Notice(hud, root, "WarningFullHunger", "Você está sem fome", "You are not hungry");
        needs.warningFullThirst = Notice(hud, root, "WarningFullThirst", "Você está sem sede", "You are not thirsty");
        needs.warningNotEnoughCoin = Notice(hud, root, "WarningNotEnoughCoin", "Moedas insuficientes", "Not enough coins");

        // The panels have a canvas of their own, on while one shows, so arrows, the pad and Enter reach their buttons.
        var panelsGo = new GameObject("NeedsPanels", false, parent);
        var panels = panelsGo.AddComponent<Canvas>();
        panels.SortOrder = 13;
        panels.Navigable = true;
        needs.panelCanvas = panelsGo;
        var proot = panels.Root;
        needs.foodHud = Panel(panels, proot, "FoodHud", "Lanches", "Snacks", -40,
            ("HotDog", $"Cachorro-quente · {PlayerNeeds.HotDogPrice}", $"Hot dog · {PlayerNeeds.HotDogPrice}", Key.D1, needs.EatHotDog),
            ("Hamburger", $"Hambúrguer · {PlayerNeeds.HamburgerPrice}", $"Burger · {PlayerNeeds.HamburgerPrice}", Key.D2, needs.EatHambuger),
            ("Pizza", $"Pizza · {PlayerNeeds.PizzaPrice}", $"Pizza · {PlayerNeeds.PizzaPrice}", Key.D3, needs.EatPizza));
        needs.thirstHud = Panel(panels, proot, "ThirstHud", "Bebedouro", "Drinks", -480,
            ("Drink", "Beber água · grátis", "Drink water · free", Key.D4, needs.Drink));
        needs.bathroomHud = Panel(panels, proot, "BathroomHud", "Banheiro", "Bathroom", -920,
            ("Pee", "Usar o banheiro", "Use the toilet", Key.D5, needs.Pee));

        var fadeGo = new GameObject("BathroomFade", true, parent);
        var fadeCanvas = fadeGo.AddComponent<Canvas>();
        fadeCanvas.SortOrder = 35;
        var fade = fadeCanvas.Add(new UiImage("fade") { Color = new Color(0.02f, 0.02f, 0.03f, 0.96f), Transition = TransitionKind.Fade, TransitionSeconds = 0.35f });
        fade.Fill();
        fade.SetActive(false);
        needs.bathroomFade = fade;

        needs.diedCanvas = BuildDeathScreen(needs, parent);
    }

    private static UiBar Bar(Canvas hud, UiNode parent, int row, string pt, string en, Color color)
    {
        float y = 14 + row * 42;
        var name = UiKit.Label(hud, parent, pt, en, 26f, UiKit.Text, TextAlign.Left);
        name.At(0f, 0f, 16, y, 130, 36);
        var track = parent.Add(new UiImage(en + "Track") { Color = new Color(1, 1, 1, 0.14f), CornerRadius = 8 });
        track.At(0f, 0f, 150, y + 8, 214, 20);
        var fill = track.Add(new UiImage(en + "Fill") { Color = color, CornerRadius = 8 });
        fill.At(0f, 0.5f, 0, 0, 214, 20);
        return new UiBar { fill = fill, width = 214 };
    }

    private static UiImage Pill(Canvas hud, UiNode root, string name, string pt, string en, float y, Color color)
    {
        var pill = root.Add(new UiImage(name) { Color = new Color(color.R * 0.55f, color.G * 0.55f, color.B * 0.55f, 0.9f), CornerRadius = 14 });
        pill.At(0f, 0f, 24, y, 520, 48);
        var text = UiKit.Label(hud, pill, pt, en, 26f, UiKit.Text, TextAlign.Left);
        text.Fill(16, 0, 12, 0);
        text.Ellipsis = true;
        return pill;
    }

    private static UiImage Notice(Canvas hud, UiNode root, string name, string pt, string en)
    {
        var n = root.Add(new UiImage(name) { Color = UiKit.Panel, CornerRadius = 18, OutlineColor = UiKit.Danger, OutlineWidth = 3, Transition = TransitionKind.Scale, TransitionSeconds = 0.2f });
        n.At(0.5f, 0.5f, 0, -220, 640, 84);
        UiKit.Label(hud, n, pt, en, 36f, UiKit.Text).Fill(16, 0, 16, 0);
        n.SetActive(false);
        return n;
    }

    /// <summary>
    /// A card along the bottom right, above the key hints and clear of the seat buttons, with a title and one
    /// button per offer; each button has a number key. The three sit side by side when a place offers them all.
    /// </summary>
    private static UiImage Panel(Canvas hud, UiNode root, string name, string pt, string en, float x,
        params (string name, string pt, string en, Key key, Action click)[] buttons)
    {
        float h = 70 + buttons.Length * 78;
        var card = root.Add(new UiImage(name) { Color = UiKit.Panel, CornerRadius = 22, OutlineColor = new Color(1, 1, 1, 0.1f), OutlineWidth = 2, Transition = TransitionKind.SlideFromBottom, TransitionSeconds = 0.2f });
        card.At(1f, 1f, x, -84, 420, h);
        UiKit.Label(hud, card, pt, en, 34f, UiKit.Accent).At(0.5f, 0f, 0, 12, 380, 46);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (bn, bpt, ben, key, click) = buttons[i];
            int digit = key - Key.D0;
            var b = UiKit.Button(hud, card, bn, $"{digit}  {bpt}", $"{digit}  {ben}", click);
            b.Caption.FontSize = 30f;
            b.Caption.Align = TextAlign.Left;
            b.Caption.Fill(20, 0, 12, 0);
            b.Hotkey = key;
            b.At(0.5f, 0f, 0, 64 + i * 78, 390, 68);
        }
        card.SetActive(false);
        return card;
    }

    private static GameObject BuildDeathScreen(PlayerNeeds needs, Transform parent)
    {
        var go = new GameObject("DiedCanvas", false, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 25;
        canvas.Navigable = true;
        var root = canvas.Root;
        root.Add(new UiImage("shade") { Color = new Color(0.25f, 0.02f, 0.02f, 0.45f) }).Fill();
        // Low on the screen: the camera looks straight down on the body in the middle.
        var card = UiKit.Card(root, "DiedPanel", 1000, 290, 0, 370);
        UiKit.Label(canvas, card, "Você morreu", "You died", 72f, UiKit.Danger).At(0.5f, 0f, 0, 18, 940, 86);
        UiKit.Label(canvas, card, "Fome e sede acabaram com você. Coma e beba a tempo.",
            "Hunger and thirst got you. Eat and drink in time.", 30f, UiKit.TextDim).At(0.5f, 0f, 0, 104, 940, 50);
        var revive = UiKit.Button(canvas, card, "Revive", "Reviver  ({Enter|South})", "Revive  ({Enter|South})", needs.Revive, primary: true);
        revive.At(0.5f, 1f, 0, -24, 440, 90);
        revive.Hotkey = Key.Enter;
        return go;
    }
}
