using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Ads;

/// <summary>
/// One house advert: a feature of the game, in both languages, with a small drawing. A card with a
/// <paramref name="Lead"/> names a place of the city that following the advert points out.
/// </summary>
public sealed record HouseAdCard(string Key, string TitlePt, string TitleEn, string BodyPt, string BodyEn,
    string TaglinePt, string TaglineEn, Color Background, Color Accent, Action<UiNode> Art, string? Lead = null);

/// <summary>
/// Where a followed advert leads: the place it names waits here until the map that has it takes it (an advert
/// followed in the menu is shown in the next city), and listeners in a map hear it at once.
/// </summary>
public static class HouseAdLeads
{
    public const string Workshop = "workshop";

    private sealed class State
    {
        public readonly HashSet<string> waiting = new();
        public Action<string>? followed;
    }

    private static State S => PerRuntime<State>.Current;

    public static event Action<string>? Followed { add => S.followed += value; remove => S.followed -= value; }

    public static void Follow(string lead)
    {
        S.waiting.Add(lead);
        S.followed?.Invoke(lead);
    }

    /// <summary>Whether this place was asked for since it was last taken; taking it clears the request.</summary>
    public static bool Take(string lead) => S.waiting.Remove(lead);
}

/// <summary>The game advertising itself: what there is to do in the city.</summary>
public static class HouseAdCards
{
    public static readonly IReadOnlyList<HouseAdCard> All =
    [
        new("garages", "Garagens", "Garages",
            "Compre motos e carros com suas moedas e estacione na sua vaga. Cada modelo tem seu motor.",
            "Buy motorcycles and cars with your coins and park them in your own slot. Every model has its own engine.",
            "Sua garagem te espera", "Your garage is waiting",
            Color.Hex("#17243d"), Color.Hex("#ffb81f"), Garage),
        new("jobs", "Trabalhos", "Jobs",
            "Faça entregas, reboque carros quebrados e rode de táxi. Cada corrida enche a carteira.",
            "Deliver food, tow broken-down cars and drive a taxi. Every run fills your wallet.",
            "A cidade precisa de você", "The city needs you",
            Color.Hex("#2a1a36"), Color.Hex("#ff6b4a"), Jobs),
        new("workshop", "Oficina", "Workshop",
            "Pinte, troque rodas, escapamento e altura, de graça. Deixe a sua moto e o seu carro com a sua cara.",
            "Paint it, swap wheels, exhaust and ride height, all free. Make your bike and your car your own.",
            "Personalize do seu jeito", "Customise it your way",
            Color.Hex("#142c2a"), Color.Hex("#3fd6a8"), Workshop, HouseAdLeads.Workshop),
        new("online", "Salas online", "Online rooms",
            "Crie uma sala com senha ou entre numa aberta: até 12 pilotos na mesma cidade, de dia ou de noite.",
            "Create a room with a password or join an open one: up to 12 riders in one city, by day or by night.",
            "Empine com os amigos", "Wheelie with your friends",
            Color.Hex("#1a1f45"), Color.Hex("#7d8bff"), Online),
    ];

    private static UiImage Box(UiNode parent, float x, float y, float w, float h, Color c, UiShape shape = UiShape.Rectangle, float radius = 0, float rotation = 0)
    {
        var n = parent.Add(new UiImage("art") { Color = c, Shape = shape, CornerRadius = radius, Rotation = rotation });
        n.At(0.5f, 0.5f, x, y, w, h);
        return n;
    }

    // The drawings sit in a 600x600 area centred on (0,0).
    private static void Garage(UiNode a)
    {
        Box(a, 0, 40, 480, 300, Color.Hex("#2c3a5a"), radius: 10);
        Box(a, 0, -150, 540, 90, Color.Hex("#ffb81f"), UiShape.Triangle);
        for (int i = 0; i < 5; i++) Box(a, 0, -60 + i * 44, 400, 30, Color.Hex("#3d4f78"), radius: 4);
        Box(a, -120, 170, 110, 110, Color.Hex("#1b1b22"), UiShape.Circle);
        Box(a, 120, 170, 110, 110, Color.Hex("#1b1b22"), UiShape.Circle);
        Box(a, 0, 110, 260, 60, Color.Hex("#e23b2e"), radius: 20);
        Box(a, 60, 70, 90, 40, Color.Hex("#e23b2e"), radius: 12, rotation: -20);
    }

    private static void Jobs(UiNode a)
    {
        Box(a, -90, 60, 300, 260, Color.Hex("#c98e4b"), radius: 12);
        Box(a, -90, 60, 300, 40, Color.Hex("#8a5a28"));
        Box(a, -90, 60, 40, 260, Color.Hex("#8a5a28"));
        Box(a, 150, -120, 170, 170, Color.Hex("#ff6b4a"), UiShape.Circle);
        Box(a, 150, -120, 70, 70, Color.Hex("#2a1a36"), UiShape.Circle);
        Box(a, 150, 5, 120, 110, Color.Hex("#ff6b4a"), UiShape.Triangle, rotation: 180);
    }

    private static void Workshop(UiNode a)
    {
        Box(a, -150, -110, 150, 150, Color.Hex("#e23b2e"), UiShape.Circle);
        Box(a, 10, -140, 150, 150, Color.Hex("#2f7de1"), UiShape.Circle);
        Box(a, 170, -110, 150, 150, Color.Hex("#f2d02b"), UiShape.Circle);
        Box(a, 0, 110, 420, 56, Color.Hex("#b8c2cc"), radius: 28, rotation: -25);
        Box(a, 190, 20, 120, 120, Color.Hex("#b8c2cc"), UiShape.Circle);
        Box(a, 205, 5, 60, 60, Color.Hex("#142c2a"), UiShape.Circle);
    }

    private static void Online(UiNode a)
    {
        var pts = new (float x, float y, string c)[] { (-190, -120, "#ff6b4a"), (0, -190, "#ffb81f"), (190, -120, "#3fd6a8"), (-190, 110, "#2f7de1"), (0, 180, "#e23b2e"), (190, 110, "#f2d02b") };
        foreach (var (x, y, _) in pts) Box(a, x / 2, y / 2, 12, MathF.Sqrt(x * x + y * y), Color.Hex("#3a4280"), rotation: MathF.Atan2(x, -y) * 180f / MathF.PI);
        foreach (var (x, y, c) in pts) Box(a, x, y, 96, 96, Color.Hex(c), UiShape.Circle);
        Box(a, 0, 0, 170, 170, Color.Hex("#7d8bff"), UiShape.Circle);
        var n = a.Add(new UiLabel("art12") { Text = "12", FontSize = 84f, Color = Color.Hex("#1a1f45") });
        n.At(0.5f, 0.5f, 0, 0, 170, 120);
    }
}
