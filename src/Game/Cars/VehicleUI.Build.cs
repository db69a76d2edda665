using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;

namespace RuaLivre.Game.Cars;

public sealed partial class VehicleUI
{
    public static readonly Color FuelColor = new(0.25f, 0.6f, 1f);

    /// <summary>
    /// Builds the panel for a player: the gauge, notice, switches and station button on the game HUD (hidden with it),
    /// and the gas station screen on a canvas of its own under <paramref name="parent"/>.
    /// </summary>
    public static VehicleUI Build(Transform parent, GameObject gameCanvas)
    {
        var go = new GameObject("VehicleUI", true, parent);
        var ui = go.AddComponent<VehicleUI>();
        ui.gameCanvas = gameCanvas;
        var hud = gameCanvas.GetComponent<Canvas>()!;
        var root = hud.Root;

        // The gauge sits just over the car's dashboard and the motorcycle's cluster.
        var gauge = root.Add(new UiImage("FuelGauge") { Color = UiKit.Panel, CornerRadius = 20f });
        gauge.At(0.5f, 1f, 0, -272, 400, 48);
        PumpIcon(gauge, UiKit.TextDim).At(0f, 0.5f, 16, 0, 30, 34);
        ui.fuelFill = gauge.Add(new GaugeBar("FuelFill", FuelColor)).Sized(320, 16);
        ui.fuelFill.At(0f, 0.5f, 60, 0, 320, 16);
        ui.fuelFill.Sized(320, 16);
        ui.fuelGauge = gauge;

        var empty = root.Add(new UiImage("OutOfFuel") { Color = UiKit.Panel, CornerRadius = 22f, OutlineColor = UiKit.Danger, OutlineWidth = 3f });
        // Narrow enough to clear the side buttons by the minimap.
        empty.At(0.5f, 0f, 0, 150, 680, 110);
        UiKit.Label(hud, empty, "Sem combustível!", "Out of fuel!", 48f, UiKit.Danger).At(0.5f, 0f, 0, 8, 650, 56);
        UiKit.Label(hud, empty, "Abasteça num posto de gasolina (P verde no mapa)", "Refuel at a gas station (green P on the map)", 26f, UiKit.Text)
            .At(0.5f, 0f, 0, 64, 650, 36);
        empty.SetActive(false);
        ui.outFuel = empty;

        // The switches: the car's two, the motorcycle's three.
        ui.carSwitches = root.Add(new UiNode("CarSwitches"));
        ui.carSwitches.Fill();
        ui.CarLight = Switch(ui.carSwitches, "CarLightButton", 0, Key.None, ui.EnableLights, n => CarDashboard.HeadlightIcon(n, Color.White));
        ui.CarAlert = Switch(ui.carSwitches, "CarAlertButton", 1, Key.I, ui.EnableIndicators, n => CarDashboard.IndicatorIcon(n, Color.White));
        ui.motorbikeSwitches = root.Add(new UiNode("MotorbikeSwitches"));
        ui.motorbikeSwitches.Fill();
        // The motorcycle's keys belong to its function panel, which flips the same switches.
        ui.motorbikeLight = Switch(ui.motorbikeSwitches, "MotorbikeLightButton", 0, Key.None, ui.EnableLights, n => CarDashboard.HeadlightIcon(n, Color.White));
        ui.motorbikeAlert = Switch(ui.motorbikeSwitches, "MotorbikeAlertButton", 1, Key.None, ui.EnableIndicators, n => CarDashboard.IndicatorIcon(n, Color.White));
        ui.motorbikeSparks = Switch(ui.motorbikeSwitches, "MotorbikeSparksButton", 2, Key.None, ui.EnableScraping, SparksIcon);
        ui.carSwitches.SetActive(false);
        ui.motorbikeSwitches.SetActive(false);

        var station = UiKit.Button(hud, root, "GasStationButton", "Posto de gasolina ({J})", "Gas station ({J})", ui.OpenGasStation, primary: true);
        station.Caption.FontSize = 32f;
        station.Caption.Fill(70, 0, 12, 0);
        station.At(0.5f, 0f, 0, 280, 420, 96);
        station.Hotkey = Key.J;
        PumpIcon(station, new Color(0.08f, 0.08f, 0.1f)).At(0f, 0.5f, 22, 0, 34, 44);
        station.SetActive(false);
        ui.gasStationButton = station;

        ui.gasStationCanvas = BuildStation(ui, go);
        return ui;
    }

    private static GameObject BuildStation(VehicleUI ui, GameObject host)
    {
        var go = new GameObject("GasStationCanvas", true, host.Transform);
        var canvas = go.AddComponent<Canvas>();
        // Over the game HUD and the vehicle HUDs, under the pause screen and the adverts.
        canvas.SortOrder = 15;
        canvas.Navigable = true;
        var root = canvas.Root;
        var dim = root.Add(new UiImage("StationBackdrop") { Color = new Color(0.02f, 0.03f, 0.05f, 0.55f), BlocksPointer = true });
        dim.Fill();

        var card = UiKit.Card(root, "StationCard", 1000, 800);
        UiKit.Label(canvas, card, "Posto de gasolina", "Gas station", 64f, UiKit.Accent).At(0.5f, 0f, 0, 30, 900, 80);
        PumpIcon(card, UiKit.Accent).At(0f, 0f, 60, 40, 44, 60);

        UiKit.Label(canvas, card, "Tanque", "Tank", 34f, UiKit.TextDim, TextAlign.Left).At(0f, 0f, 60, 140, 200, 50);
        ui.stationFill = card.Add(new GaugeBar("StationFuel", FuelColor)).Sized(640, 34);
        ui.stationFill.At(0f, 0f, 60, 196, 640, 34);
        ui.stationFill.Sized(640, 34);
        ui.fuelPercent = UiKit.Value(card, "FuelPercent", "0%", 60f, UiKit.Text, TextAlign.Right);
        ui.fuelPercent.At(1f, 0f, -60, 170, 220, 80);

        var coins = UiKit.Value(card, "StationCoins", "0", 34f, UiKit.Accent, TextAlign.Left);
        UiKit.Label(canvas, card, "Moedas:", "Coins:", 34f, UiKit.TextDim, TextAlign.Left).At(0f, 0f, 60, 250, 160, 50);
        coins.At(0f, 0f, 220, 250, 300, 50);
        go.AddComponent<MoneyIndicator>().coinsText = [coins];

        // No number keys here: the digits already pick the motorcycle's poses and the shop's food.
        UiButton Offer(string name, string pt, string en, Action click, float y, bool primary = false)
        {
            var b = UiKit.Button(canvas, card, name, pt, en, click, primary);
            b.Caption.FontSize = 36f;
            b.At(0.5f, 0f, 0, y, 820, 88);
            return b;
        }
        ui.refuelButton = Offer("RefuelCoins", "Abastecer +30% · 100 moedas", "Refuel +30% · 100 coins", ui.Refuel, 320, primary: true);
        ui.adRefuelButton = Offer("RefuelAdvert", "Assistir anúncio: +30%", "Watch an advert: +30%", ui.ReFuelOpenAd, 422);
        ui.fullAdRefuelButton = Offer("FullRefuelAdvert", "Assistir anúncio: tanque cheio", "Watch an advert: full tank", ui.FullReFuelOpenAd, 524);

        var warning = UiKit.Label(canvas, card, "Moedas insuficientes: o abastecimento custa 100", "Not enough coins: a refuel costs 100", 32f, UiKit.Danger);
        warning.At(0.5f, 0f, 0, 624, 900, 44);
        warning.Transition = TransitionKind.Fade;
        warning.SetActive(false);
        ui.warningNotEnoughCoins = warning;
        var full = UiKit.Label(canvas, card, "Tanque cheio", "Tank full", 32f, UiKit.Ok);
        full.At(0.5f, 0f, 0, 624, 900, 44);
        full.SetActive(false);
        ui.tankFull = full;

        var close = UiKit.Button(canvas, card, "CloseGasStation", "Fechar ({J})", "Close ({J})", ui.CloseGasStation);
        close.Caption.FontSize = 34f;
        close.At(0.5f, 1f, 0, -30, 360, 80);
        close.Hotkey = Key.J;

        AdIndicators.Build(canvas, go, root);
        go.SetActive(false);
        return go;
    }

    /// <summary>A round switch button with its icon; returns the icon to paint.</summary>
    private static UiNode Switch(UiNode parent, string name, int slot, Key key, Action click, Action<UiNode> icon)
    {
        var b = parent.Add(new UiButton(name) { Color = new Color(1f, 1f, 1f, 0.16f), CornerRadius = 40f });
        b.Clicked += click;
        b.Hotkey = key;
        // On the left above the needs bars: the right side below the minimap holds the seat buttons, and the
        // motorcycle's panel tab sits under the bars.
        b.At(0f, 0f, 24 + slot * 112, 336, 100, 80);
        var art = b.Add(new UiNode(name + "Icon"));
        art.At(0.5f, 0.5f, 0, 0, 76, 36);
        icon(art);
        return art;
    }

    /// <summary>Sparks: a fan of short rays.</summary>
    private static void SparksIcon(UiNode parent)
    {
        for (int i = 0; i < 5; i++)
        {
            var ray = parent.Add(new GaugeNeedle("spark", 26f, 4f, Color.White) { Angle = -60f + i * 30f });
            ray.Position += new Vector2(0, 14f);
        }
    }

    /// <summary>A fuel pump: the body, its window and the hose.</summary>
    private static UiNode PumpIcon(UiNode parent, Color color)
    {
        var icon = parent.Add(new UiNode("PumpIcon"));
        var body = icon.Add(new UiImage("pump") { Color = color, CornerRadius = 3f });
        body.AnchorMin = new Vector2(0f, 0f);
        body.AnchorMax = new Vector2(0.7f, 1f);
        var window = body.Add(new UiImage("window") { Color = new Color(0, 0, 0, 0.45f), CornerRadius = 2f });
        window.AnchorMin = new Vector2(0.18f, 0.12f);
        window.AnchorMax = new Vector2(0.82f, 0.42f);
        var hose = icon.Add(new UiImage("hose") { Color = color });
        hose.AnchorMin = new Vector2(0.78f, 0.25f);
        hose.AnchorMax = new Vector2(0.92f, 0.8f);
        return icon;
    }
}
