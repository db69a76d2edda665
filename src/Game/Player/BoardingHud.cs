using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Player;

/// <summary>The seat buttons the seat volumes offer, the exit buttons, the passenger's notice, and the vehicle displays of the local player.</summary>
public static class BoardingHud
{
    public static GameObject Build(Transform parent, EnterExit ee)
    {
        var go = new GameObject("BoardingCanvas", true, parent);
        ee.boardingCanvas = go;
        var canvas = go.AddComponent<Canvas>();
        // Above the walking HUD's look area and the vehicle displays, below the pause screen.
        canvas.SortOrder = 13;
        var root = canvas.Root;
        int row = 0;
        UiButton Seat(string name, string pt, string en, Action click)
        {
            var b = UiKit.Button(canvas, root, name, pt, en, click, primary: true);
            b.Caption.FontSize = 30f;
            // Stacked under the minimap, right of the emote, phone and photo buttons, at every interface size.
            b.At(1f, 0f, -24, 140 + UiKit.MinimapFrameHeight + row++ % 3 * 96, 356, 84);
            b.SetActive(false);
            return b;
        }
        ee.enterMotorbikeButton = Seat("EnterMotorbike", "Pilotar ({F|North})", "Ride ({F|North})", () => ee.ActiveEnterMotorbike(true));
        ee.enterPassangerMotorbikeButton = Seat("EnterPassangerMotorbike", "Ir na garupa ({F|North})", "Ride pillion ({F|North})", () => ee.ActivePassangerMotorbike(true));
        // Leaving takes the top place, clear of the riding display at the bottom.
        row = 0;
        ee.exitMotorbikeButton = Seat("ExitMotorbike", "Descer ({F|North})", "Get off ({F|North})", () => ee.ActiveEnterMotorbike(false));
        row = 0;
        ee.exitPassangerMotorbikeButton = Seat("ExitPassangerMotorbike", "Descer ({F|North})", "Get off ({F|North})", () => ee.ActivePassangerMotorbike(false));
        row = 1;
        ee.enterCarButton = Seat("EnterCar", "Dirigir ({G|West})", "Drive ({G|West})", () => ee.ActiveEnterCar(true));
        ee.enterFrontPassangerCarButton = Seat("EnterFrontPassangerCar", "Banco da frente ({G|West})", "Front seat ({G|West})", () => ee.ActiveFrontPassangerCar(true));
        ee.enterBlPassangerCarButton = Seat("EnterBlPassangerCar", "Atrás, esquerda ({G|West})", "Back left ({G|West})", () => ee.ActiveBlPassangerCar(true));
        row = 2;
        ee.enterBrPassangerCarButton = Seat("EnterBrPassangerCar", "Atrás, direita ({G|West})", "Back right ({G|West})", () => ee.ActiveBrPassangerCar(true));
        row = 0;
        ee.exitCarButton = Seat("ExitCar", "Sair ({G|West})", "Get out ({G|West})", () => ee.ActiveEnterCar(false));
        row = 0;
        ee.exitPassangerCarButton = Seat("ExitPassangerCar", "Sair ({G|West})", "Get out ({G|West})", ee.ExitPassanger);

        var passenger = new GameObject("PassangerHud", false, go.Transform);
        var pc = passenger.AddComponent<Canvas>();
        pc.SortOrder = 13;
        var note = pc.Root.Add(new UiImage("PassengerNote") { Color = UiKit.Panel, CornerRadius = 18f });
        note.At(0.5f, 1f, 0, -40, 620, 70);
        var text = UiKit.Label(pc, note, "Você está de carona", "You are a passenger", 32f, UiKit.Text);
        text.Fill(16, 0, 16, 0);
        ee.passangerHud = passenger;
        return go;
    }

    /// <summary>The car's controls and view and the rider's display, made once per map for the local player.</summary>
    public static void EnsureVehicleHuds(EnterExit ee)
    {
        ee.carHud ??= CarControls.Build();
        ee.carCamera ??= CarCamera.Create();
        ee.motorbikeHud ??= UiManager.Build();
    }
}
