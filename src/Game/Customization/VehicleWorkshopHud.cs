/*
 * Builds the workshop's interface once and hands its pieces to the VehicleWorkshop, which shows,
 * hides and reads them from then on. The entry button and two notices go on the game HUD, while
 * the two pages and the exit get a canvas of their own that starts hidden. Build makes every
 * picker through the local functions Panel and Row, and Row also appends it to the page's list,
 * which drives the keys and gamepad. LayOut runs later, through UpdateUI, and works from those
 * same lists. Build has to come before the workshop's Start, which reads the touch area.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Customization;

/// <summary>The workshop button on the game HUD and the workshop screen: a car page and a motorcycle page of previous / next rows, and the way out.</summary>
public static class VehicleWorkshopHud
{
    /// <summary>
    /// One row takes 62 + 6 = 68 units, starting 90 below the panel's top to clear the title. Build
    /// and LayOut both count with these, so the first layout and the restacked one agree.
    /// </summary>
    private const float RowHeight = 62f, RowGap = 6f, RowTop = 90f;

    /// <summary>
    /// Run it once for each workshop: rows are appended to carRows and motoRows without clearing
    /// them, so a second run would list every picker twice and place the new ones lower.
    /// </summary>
    public static void Build(Transform parent, Canvas hud, VehicleWorkshop w)
    {
        var enter = UiKit.Button(hud, hud.Root, "WorkshopButton", "Oficina ({O|DPadUp})", "Workshop ({O|DPadUp})", w.EnterWorkshop, primary: true);
        enter.At(0.5f, 0f, 0, 390, 620, 96);
        enter.Hotkey = Key.O;
        // Hidden at first; the workshop's Update switches it on while Offered finds the player's
        // vehicle in the forecourt.
        enter.SetActive(false);
        w.workshopButton = enter;
        // Only made here. MarkOnMap asks for it, and ShowMarkedNotice plays it once no advert is
        // showing any more.
        w.workshopMarked = Content.GarageHud.Notice(hud, hud.Root, hud.GameObject, "WorkshopMarked",
            "Oficina marcada no mapa: pinte e troque peças de graça", "Workshop marked on the map: paint and parts for free", VehicleWorkshopMap.MapColor);
        w.workshopMarked.Size = w.workshopMarked.Size with { X = 1100 };
        // Played by EnterWorkshop when it turns a wanted player away, before anything about the
        // vehicle has changed.
        w.workshopWanted = Content.GarageHud.Notice(hud, hud.Root, hud.GameObject, "WorkshopWanted",
            "Procurado: a oficina não abre", "Wanted: the workshop won't open", UiKit.Danger);
        // Between the wanted sign and the workshop button, clear of the buttons on the right.
        w.workshopWanted.At(0.5f, 0f, 0, 262, 680, 90);

        var go = new GameObject("WorkshopCanvas", true, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 12;
        var root = canvas.Root;
        // Dragging anywhere off the panels turns the workshop camera.
        var touch = root.Add(new UiDragArea("WorkshopTouch"));
        touch.Fill();
        // Start gives this area to the orbit camera as its touch input and would give null if it
        // were not set by then. Update also reads its Delta, to stop the slow turn while the
        // player drags.
        w.workshopTouch = touch;

        UiKit.Label(canvas, root, "Oficina · tudo grátis", "Workshop · everything free", 54f, UiKit.Accent).At(0.5f, 0f, 0, 24, 1000, 70);

        var carPage = root.Add(new UiNode("WorkshopCar"));
        carPage.Fill();
        w.workshopCar = carPage;
        // EnterWith shows one page and hides the other. Whether this one is active also decides
        // which list the keys work on, so the two pages must not be switched apart from each
        // other.
        var motoPage = root.Add(new UiNode("WorkshopMotorbike"));
        motoPage.Fill();
        w.workshopMotorbike = motoPage;

        UiImage Panel(UiNode page, string name, string pt, string en, float anchorX, float x, int rows)
        {
            var panel = page.Add(new UiImage(name) { Color = UiKit.Panel, CornerRadius = 24f });
            // The height is worked out from the number of rows the caller announces: 8 rows give
            // 90 + 8 * 68 + 14 = 648. LayOut replaces it with the height the rows really need.
            panel.At(anchorX, 0.5f, x, -30, 600, RowTop + rows * (RowHeight + RowGap) + 14);
            UiKit.Label(canvas, panel, pt, en, 38f, UiKit.Accent).At(0.5f, 0f, 0, 18, 560, 56);
            return panel;
        }

        // Makes one picker and returns its value label for the caller to keep; the row itself
        // comes out through the last parameter, for callers that need to hide it later.
        UiLabel Row(UiImage panel, List<(UiImage, Action, Action)> rows, string name, string pt, string en, Action previous, Action next, out UiImage row)
        {
            row = panel.Add(new UiImage(name) { Color = UiKit.PanelLight, CornerRadius = 14f });
            // The position follows the count of the whole page's list, not of this panel. The
            // first motorcycle part comes after 7 paints and so starts at 90 + 7 * 68 = 566, until
            // LayOut stacks its panel from the top.
            row.At(0.5f, 0f, 0, RowTop + rows.Count * (RowHeight + RowGap), 570, RowHeight);
            UiKit.Label(canvas, row, pt, en, 28f, UiKit.Text, TextAlign.Left).At(0f, 0.5f, 16, 0, 290, 50);
            UiKit.Button(canvas, row, name + "Previous", "<", "<", previous).At(1f, 0.5f, -206, 0, 60, 54);
            var value = UiKit.Value(row, name + "Value", "ID:0", 28f, UiKit.Text);
            value.At(1f, 0.5f, -84, 0, 112, 50);
            UiKit.Button(canvas, row, name + "Next", ">", ">", next).At(1f, 0.5f, -10, 0, 60, 54);
            // Added in the order the rows are built, which is the order Select steps through. The
            // tuple takes previous before next, and both are the same delegates the arrows call.
            rows.Add((row, previous, next));
            return value;
        }

        // The car page: one panel on the right, the car in the middle of the screen.
        var car = Panel(carPage, "CarPanel", "Carro", "Car", 1f, -30, 8);
        var cr = w.carRows;
        w.carIdPaint = Row(car, cr, "CarPaint", "Pintura", "Paint", w.CarPreviousPaint, w.CarNextPaint, out _);
        w.carIdWheel = Row(car, cr, "CarWheel", "Rodas", "Wheels", w.CarPreviousWheel, w.CarNextWheel, out _);
        w.carIdWheelPaint = Row(car, cr, "CarWheelPaint", "Cor das rodas", "Wheel colour", w.CarPreviousWheelColor, w.CarNextWheelColor, out _);
        w.carIdHeight = Row(car, cr, "CarHeight", "Altura", "Ride height", w.CarPreviousHeight, w.CarNextHeight, out _);
        w.carIdWindow = Row(car, cr, "CarWindow", "Cor dos vidros", "Window tint", w.CarPreviousWindowColor, w.CarNextWindowColor, out _);
        w.carIdWindowAlpha = Row(car, cr, "CarWindowAlpha", "Película", "Tint strength", w.CarPreviousWindowColorAlpha, w.CarNextWindowColorAlpha, out _);
        w.carIdSoundBox = Row(car, cr, "CarSoundBox", "Som no porta-malas", "Sound box", w.CarPreviousSoundBox, w.CarNextSoundBox, out _);
        // The lid has two states instead of an index: the left arrow is bound to closing and the
        // right one to opening. The label stays local, since it is given its words here and keeps
        // them.
        var door = Row(car, cr, "CarBackDoor", "Porta-malas", "Boot lid", w.CarCloseBackDoor, w.CarOpenBackDoor, out _);
        LanguageText.Bind(go, door, "fechar | abrir", "close | open");
        // These words are longer than an ID but share the same 112 wide box, so the type is
        // smaller than the 28 of the other values.
        door.FontSize = 22f;

        // The motorcycle page: paints on the left, parts on the right, the motorcycle between them.
        var paints = Panel(motoPage, "MotoPaintPanel", "Pintura", "Paint", 0f, 30, 7);
        var parts = Panel(motoPage, "MotoPartPanel", "Peças", "Parts", 1f, -30, 10);
        // Both motorcycle panels fill this one list, paints first, so stepping down from the last
        // paint (index 6) leads to the first part (index 7).
        var mr = w.motoRows;
        w.motorbikeIdFuelPaint = Row(paints, mr, "MotoFuelPaint", "Tanque", "Fuel tank", w.MotoPreviousFuelPaint, w.MotoNextFuelPaint, out var fuel);
        w.motorbikeIdMudguardPaint = Row(paints, mr, "MotoMudguardPaint", "Paralama", "Mudguard", w.MotoPreviousMudguardPaint, w.MotoNextMudguardPaint, out var mudguard);
        w.motorbikeIdFrontPaint = Row(paints, mr, "MotoFrontPaint", "Frente", "Front", w.MotoPreviousFrontPaint, w.MotoNextFrontPaint, out var frontPaint);
        w.motorbikeIdRearPaint = Row(paints, mr, "MotoRearPaint", "Traseira", "Rear", w.MotoPreviousBackPaint, w.MotoNextBackPaint, out var rearPaint);
        w.motorbikeIdBodyFairingPaint = Row(paints, mr, "MotoFairingPaint", "Carenagem", "Body fairing", w.MotoPreviousBodyFairingPaint, w.MotoNextBodyFairingPaint, out var fairing);
        w.motorbikeIdWindshieldPaint = Row(paints, mr, "MotoWindshieldPaint", "Para-brisa", "Windshield", w.MotoPreviousWindShieldPaint, w.MotoNextWindShieldPaint, out var windshield);
        w.motorbikeIdWheelPaint = Row(paints, mr, "MotoWheelPaint", "Cor das rodas", "Wheel colour", w.MotoPreviousWheelPaint, w.MotoNextWheelPaint, out _);
        // Only rows that can be missing on a model are kept. The wheel paint and the two wheel
        // rows are dropped with out _ and have no field to hide them by.
        w.paintFuelTank = fuel;
        w.paintMudguard = mudguard;
        w.paintFront = frontPaint;
        w.paintRear = rearPaint;
        w.paintFairing = fairing;
        w.paintWindshild = windshield;
        w.motorbikeIdFrontPart = Row(parts, mr, "MotoFrontPart", "Frente", "Front", w.MotoPreviousFrontPart, w.MotoNextFrontPart, out var front);
        w.motorbikeIdRearPart = Row(parts, mr, "MotoRearPart", "Rabeta", "Tail", w.MotoPreviousRearPart, w.MotoNextRearPart, out var rear);
        w.motorbikeIdMirrorPart = Row(parts, mr, "MotoMirrorPart", "Retrovisores", "Mirrors", w.MotoPreviousMirrorPart, w.MotoNextMirroPart, out var mirror);
        w.motorbikeIdAntennaPart = Row(parts, mr, "MotoAntennaPart", "Antenas", "Antennas", w.MotoPreviousAntennaPart, w.MotoNextAntennaPart, out var antenna);
        w.motorbikeIdChestPart = Row(parts, mr, "MotoChestPart", "Baú", "Top box", w.MotoPreviousChestPart, w.MotoNextChestPart, out var chest);
        w.motorbikeIdBootsPart = Row(parts, mr, "MotoBootsPart", "Alforjes", "Side bags", w.MotoPreviousBootPart, w.MotoNextBootPart, out var boots);
        w.motorbikeIdPhonePart = Row(parts, mr, "MotoPhonePart", "Suporte de celular", "Phone holder", w.MotoPreviousPhonePart, w.MotoNextPhonePart, out var phone);
        w.motorbikeIdFrontWheel = Row(parts, mr, "MotoFrontWheel", "Roda dianteira", "Front wheel", w.MotoFrontWheelPrevious, w.MotoFrontWheelNext, out _);
        w.motorbikeIdRearWheel = Row(parts, mr, "MotoRearWheel", "Roda traseira", "Rear wheel", w.MotoRearWheelPrevious, w.MotoRearWheelNext, out _);
        w.motorbikeIdExhaust = Row(parts, mr, "MotoExhaust", "Escapamento", "Exhaust", w.MotoPreviousExhaust, w.MotoNextExhaust, out var exhaust);
        w.frontButton = front;
        w.rearButton = rear;
        w.mirrorButton = mirror;
        w.antennaButton = antenna;
        w.chestButton = chest;
        w.bootsButton = boots;
        w.phoneButton = phone;
        w.exhaustButton = exhaust;

        // No Hotkey is set here, because Update reads the leaving keys itself. It skips the frame
        // in which the vehicle went in, so the O press that entered does not also leave.
        var exit = UiKit.Button(canvas, root, "ExitWorkshop", "Sair ({O|East})", "Leave ({O|East})", w.ExitWorkshop, primary: true);
        exit.At(0.5f, 1f, 0, -84, 420, 84);
        UiKit.KeyHints(canvas, root, "WorkshopHelp",
            "{W/S|DPadUD} escolher · {A/D|DPadLR} trocar · clique < > · arraste, {Q/E|RStick} ou botão direito para girar · {O|East} sair",
            "{W/S|DPadUD} choose · {A/D|DPadLR} change · click < > · drag, {Q/E|RStick} or right button to turn · {O|East} leave", -14, 1500, 24f);
        // Switched off only when everything is built; from then on ShopScreen.Swap is handed this
        // canvas on entering and on leaving.
        go.SetActive(false);
        w.canvasWorkshop = go;
    }

    /// <summary>Closes each panel's rows up over pickers that went away, and fits the panel to what is left.</summary>
    public static void LayOut(IEnumerable<(UiImage row, Action previous, Action next)> rows)
    {
        // The car list has one panel, but the motorcycle list spans two, so the rows are grouped
        // by parent and each panel is closed up by itself.
        foreach (var panel in rows.Select(r => r.row.Parent).Distinct())
        {
            if (panel == null) continue;
            // Despite the name, hidden rows are in here too; leaving them out of the stack is up
            // to Column. The filter drops other images in the panel, and the order is that of the
            // panel's children.
            var shown = panel.Children.OfType<UiImage>().Where(r => rows.Any(x => x.row == r)).ToArray();
            float bottom = UiKit.Column(RowTop, RowGap, shown);
            // Only the height changes, to 14 below the last row; the width from Panel stays.
            panel.Size = panel.Size with { Y = bottom + 14f };
        }
    }
}
