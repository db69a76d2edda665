using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;

namespace RuaLivre.Game.Content;

/// <summary>
/// The map garage's panel on the player's screen: bring the chosen motorcycle or car to a free parking
/// slot, or close; and the two notices, the vehicle is in its slot and no slot is free.
/// </summary>
public static class GarageHud
{
    public static void Build(Transform parent, GameGarage garage)
    {
        var go = new GameObject("GarageCanvas", true, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 12;
        var root = canvas.Root;

        var panel = root.Add(new UiImage("GaragePanel") { Color = UiKit.Panel, CornerRadius = 26f, OutlineColor = new Color(1, 1, 1, 0.08f), OutlineWidth = 2f, Transition = TransitionKind.SlideFromRight, TransitionSeconds = 0.2f });
        panel.At(1f, 0.5f, -40, 40, 620, 470);
        UiKit.Label(canvas, panel, "Garagem", "Garage", 60f, UiKit.Accent).At(0.5f, 0f, 0, 24, 560, 76);
        var moto = UiKit.Button(canvas, panel, "SpawnMotorcycle", "Pegar moto", "Get motorcycle", garage.SpawnMotorcycle, primary: true);
        moto.At(0.5f, 0f, 0, 116, 540, 96);
        moto.Hotkey = Key.D1;
        var motoName = UiKit.Value(moto, "SpawnMotorcycleName", "", 26f, new Color(0.08f, 0.08f, 0.1f, 0.75f));
        motoName.At(0.5f, 1f, 0, -4, 520, 30);
        var car = UiKit.Button(canvas, panel, "SpawnCar", "Pegar carro", "Get car", garage.SpawnCar, primary: true);
        car.At(0.5f, 0f, 0, 230, 540, 96);
        car.Hotkey = Key.D2;
        var carName = UiKit.Value(car, "SpawnCarName", "", 26f, new Color(0.08f, 0.08f, 0.1f, 0.75f));
        carName.At(0.5f, 1f, 0, -4, 520, 30);
        foreach (var b in new[] { moto, car }) b.Caption.Fill(0, 0, 0, 24);
        var close = UiKit.Button(canvas, panel, "CloseGarage", "Fechar", "Close", garage.CloseGarage);
        close.At(0.5f, 1f, 0, -28, 300, 80);
        close.Hotkey = Key.D0;
        UiKit.Label(canvas, panel, "1 moto · 2 carro · 0 fechar", "1 motorcycle · 2 car · 0 close", 24f, UiKit.TextDim).At(0.5f, 1f, 0, -116, 560, 34);
        panel.SetActive(false);
        go.AddComponent<GarageHudNames>().Bind(motoName, carName);

        garage.garageHud = panel;
        garage.vehicleInstantiated = Notice(canvas, root, go, "VehicleInstantiated", "Seu veículo está na vaga!", "Your vehicle is in its slot!", UiKit.Ok);
        garage.parkingsNotAvailable = Notice(canvas, root, go, "ParkingsNotAvailable", "Nenhuma vaga livre", "No free parking slot", UiKit.Danger);
    }

    /// <summary>A notice that slides in from the top and goes by itself (show it with <see cref="UiKit.Replay"/>).</summary>
    public static UiNode Notice(Canvas canvas, UiNode root, GameObject host, string name, string pt, string en, Color color)
    {
        var n = root.Add(new UiImage(name) { Color = UiKit.Panel.WithAlpha(0.95f), CornerRadius = 20f, OutlineColor = color, OutlineWidth = 3f, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.25f });
        n.At(0.5f, 0f, 0, 200, 700, 90);
        UiKit.Label(canvas, n, pt, en, 40f, color).Fill();
        n.SetActive(false);
        host.AddComponent<NoticeTimer>().notice = n;
        return n;
    }
}

/// <summary>Names the chosen motorcycle and car on the panel's buttons, in the language in force.</summary>
public sealed class GarageHudNames : Component
{
    private UiLabel? moto, car;

    public void Bind(UiLabel motoName, UiLabel carName) { moto = motoName; car = carName; }

    protected override void Update()
    {
        if (moto is not { ActiveInHierarchy: true } || car == null) return;
        moto.Text = GarageStock.Motorcycles[GarageManager._selectedMotorbike].Name;
        car.Text = GarageStock.Cars[GarageManager._selectedCar].Name;
    }
}
