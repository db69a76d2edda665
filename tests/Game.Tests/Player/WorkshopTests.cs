/*
 * Checks the vehicle workshop in the loaded city: going in and out, the camera, the customization
 * pickers, the cases where entry is refused, and the advert that marks the workshop on the map.
 * Most workshop tests begin with AtTheWorkshop, which parks the player's own vehicle on the
 * forecourt, seats the player and waits for the button; they then enter by key or by EnterWorkshop
 * and read the state of VehicleWorkshop and VehicleWorkshopPoints. The advert tests load house
 * adverts through AdKit until the workshop's card comes up, then press its follow button.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Ads;

namespace RuaLivre.Game.Tests.Player;

public sealed class WorkshopTests
{
    public enum Kind { Motorcycle, Car }

    /// <summary>
    /// Single makes the tests throw if the city has no workshop or more than one.
    /// </summary>
    static CityPlace Door => CityPlaces.Of(PlaceKind.Workshop).Single();
    static VehicleWorkshop Shop(PlayerRig rig) => rig.Root.GetComponent<VehicleWorkshop>()!;

    /// <summary>
    /// Position Y is left out, so a held vehicle can still move up and down while its X, Z and
    /// rotation are fixed.
    /// </summary>
    const RigidbodyConstraints Frozen = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

    /// <summary>The player's own vehicle of that kind, parked (so placeable) on the workshop's forecourt, and the player seated on it.</summary>
    static Component AtTheWorkshop(PlayerRig rig, Kind kind)
    {
        // Lets 60 x 0.02 = 1.2 seconds pass in the new city before the player's own vehicles are
        // looked up.
        rig.Game.Step(60, 0.02f);
        var own = Boarding.Own(rig);
        Component v = kind == Kind.Car ? own.myCar! : own.myMotorcycle!;
        var rot = Rotations.Euler(0, Door.Yaw, 0);
        // Placed at a height of 0.2 and turned to the door's yaw; the five frames that follow give
        // it 0.1 seconds to settle before boarding.
        v.Transform.SetPositionAndRotation(Door.Position with { Y = 0.2f }, rot);
        rig.Game.Step(5, 0.02f);
        if (kind == Kind.Car) Boarding.Drive(rig); else Boarding.Ride(rig, (MotoController)v);
        // The button appears only some frames after boarding, so wait for it, for up to 5 seconds.
        rig.Game.RunUntil(() => Shop(rig).workshopButton!.ActiveSelf, 5f);
        return v;
    }

    /// <summary>
    /// Whatever is not a VehicleControl is cast to MotoController, so another component type would
    /// throw.
    /// </summary>
    static Rigidbody Body(Component v) => v is VehicleControl c ? c.myRigidbody : ((MotoController)v).rb!;

    [Theory]
    [InlineData(Kind.Motorcycle)]
    [InlineData(Kind.Car)]
    public void Entering_freezes_the_vehicle_in_the_set_under_its_own_camera_and_leaving_puts_it_back_on_the_road_with_everything_restored(Kind kind)
    {
        using var rig = new PlayerRig();
        var v = AtTheWorkshop(rig, kind);
        var shop = Shop(rig);
        var points = VehicleWorkshopPoints.Instance!;
        var cam = points.workshopCamera!;
        var body = Body(v);
        Assert.True(shop.workshopButton!.ActiveSelf, "the workshop button at the forecourt");
        Assert.False(points.workshopScenario!.ActiveSelf);
        var ee = EnterExit.Instance!;
        // Remembers which HUD objects were showing before entry, so the same ones can be checked
        // as hidden inside and shown again outside. ToArray is essential: a lazy filter would run
        // again after entry, find the objects hidden and leave an empty list.
        var huds = new[] { ee.carHud!.GameObject, ee.motorbikeHud!.GameObject, VehicleUI.Instance!.GameObject, ee.boardingCanvas! }
            .Where(h => h.ActiveSelf).ToArray();
        // Assert.All passes on an empty list, so without this check the HUD assertions below could
        // pass without testing anything.
        Assert.NotEmpty(huds);

        // In by the key shown on the button.
        Boarding.Press(rig, Key.O);
        Assert.True(shop.inWhorkshop);
        Assert.True(GameManager.Instance!.godMode);
        // False over an "or" requires both canvases to be hidden.
        Assert.False(shop.canvasGame!.ActiveSelf || shop.canvasMinimap!.ActiveSelf);
        Assert.All(huds, h => Assert.False(h.ActiveSelf));
        Assert.True(shop.canvasWorkshop!.ActiveSelf);
        Assert.Equal(kind == Kind.Car, shop.workshopCar!.ActiveSelf);
        Assert.Equal(kind == Kind.Motorcycle, shop.workshopMotorbike!.ActiveSelf);
        Assert.False(shop.mainCamera!.ActiveSelf);
        Assert.True(cam.GameObject.ActiveSelf);
        // With the player's camera object off, the workshop camera has to take over as the main
        // camera.
        Assert.Same(cam.GetComponent<Camera>(), Camera.Main);
        Assert.Equal(kind == Kind.Car ? VehicleWorkshop.CarDistance : VehicleWorkshop.MotoDistance, cam.distance);
        Assert.True(points.workshopScenario.ActiveSelf);
        Assert.False(shop.workshopButton.ActiveSelf);
        Assert.Equal(Frozen, body.Constraints);
        // The two kinds are held differently: a car loses ActiveControl, while a motorcycle has
        // its component disabled and its power turned off. Only the line that matches the vehicle
        // under test runs.
        if (v is VehicleControl car) Assert.False(car.ActiveControl);
        if (v is MotoController m) Assert.True(!m.Enabled && m.states.powerOff);
        Assert.True(ee.IsSeated(kind == Kind.Car ? EnterExit.Seat.Driver : EnterExit.Seat.Rider), "the player stays seated");

        // Held in the set: the throttle goes nowhere, and the camera turns round it.
        var at = v.Transform.Position;
        // Compares X and Z only, because the height is not frozen and may differ from the point's.
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(points.workshopPoint!.Position.X, points.workshopPoint.Position.Z)) < 0.05f);
        float yaw = cam.currentX;
        rig.Runtime.Input.SetKey(Key.W, true);
        // 100 frames of 0.02 seconds hold the throttle for 2 seconds.
        rig.Game.Step(100, 0.02f);
        rig.Runtime.Input.SetKey(Key.W, false);
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(v.Transform.Position.X, v.Transform.Position.Z)) < 0.05f, "moved while held");
        // No turn input is given in this test, so the yaw must change by the camera's own turning.
        Assert.NotEqual(yaw, cam.currentX);
        Assert.InRange(Vector3.Distance(cam.Transform.Position, points.cameraTarget!.Position), cam.distance - 0.3f, cam.distance + 0.3f);

        // Out by the gamepad's B.
        rig.Runtime.Input.SetPadButton(PadButton.East, true);
        // The button is held for exactly one frame, so the exit is triggered by a single press.
        rig.Step();
        rig.Runtime.Input.SetPadButton(PadButton.East, false);
        rig.Game.Step(3, 0.02f);
        Assert.False(shop.inWhorkshop);
        Assert.False(GameManager.Instance!.godMode);
        Assert.True(shop.canvasGame.ActiveSelf && shop.canvasMinimap!.ActiveSelf);
        Assert.All(huds, h => Assert.True(h.ActiveSelf));
        Assert.False(shop.canvasWorkshop.ActiveSelf);
        Assert.True(shop.mainCamera.ActiveSelf);
        Assert.False(cam.GameObject.ActiveSelf);
        Assert.False(points.workshopScenario.ActiveSelf);
        // None, and not merely something other than Frozen: a constraint left behind would hamper
        // the vehicle on the road.
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        if (v is VehicleControl car2) Assert.True(car2.ActiveControl);
        if (v is MotoController m2) Assert.True(m2.Enabled && !m2.states.powerOff);
        Assert.True(Vector3.Distance(v.Transform.Position, points.roadPoint!.Position) < 1f, "back on the street");
        // Holds must let go of the vehicle as well, separately from the inWhorkshop flag checked
        // above.
        Assert.False(VehicleWorkshop.Holds(rig.Runtime, v.GameObject));
        // On the street, clear of the forecourt: not offered again until it drives back in.
        rig.Game.Step(10, 0.02f);
        Assert.False(shop.workshopButton.ActiveSelf);

        // And it drives away.
        var outside = v.Transform.Position;
        rig.Runtime.Input.SetKey(Key.W, true);
        // 150 frames of 0.02 seconds give 3 seconds of throttle to cover more than 2 units, which
        // a body still frozen or a control still off could not do.
        rig.Game.Step(150, 0.02f);
        rig.Runtime.Input.SetKey(Key.W, false);
        Assert.True(Vector3.Distance(outside, v.Transform.Position) > 2f, "drives off once let go");
    }

    [Fact]
    public void On_foot_at_the_forecourt_nothing_is_offered_and_entering_does_nothing()
    {
        using var rig = new PlayerRig();
        var shop = Shop(rig);
        rig.Game.Step(60, 0.02f);
        var moto = Boarding.Own(rig).myMotorcycle!;
        moto.Transform.SetPositionAndRotation(Door.Position with { Y = 0.2f }, Rotations.Euler(0, Door.Yaw, 0));
        // The player stands 1.5 units from the motorcycle without boarding it, so the vehicle's
        // presence alone must not bring up the button.
        Boarding.StandAt(rig, Door.Position + new Vector3(1.5f, 0, 0));
        rig.Game.Step(10, 0.02f);
        Assert.False(shop.workshopButton!.ActiveSelf);
        // Called directly as well as by key, so the refusal has to be in EnterWorkshop itself and
        // not only in the hidden button.
        shop.EnterWorkshop();
        Boarding.Press(rig, Key.O);
        Assert.False(shop.inWhorkshop);
        Assert.False(VehicleWorkshopPoints.Instance!.workshopScenario!.ActiveSelf);
        Assert.True(shop.mainCamera!.ActiveSelf);
    }

    public enum Turn { RightStick, Keys, MouseDrag }

    [Theory]
    [InlineData(Turn.RightStick)]
    [InlineData(Turn.Keys)]
    [InlineData(Turn.MouseDrag)]
    public void The_workshop_camera_turns_round_the_vehicle_by_stick_keys_and_mouse(Turn by)
    {
        using var rig = new PlayerRig();
        AtTheWorkshop(rig, Kind.Car);
        var shop = Shop(rig);
        shop.autoTurnSpeed = 0f; // only the player turns it here
        shop.EnterWorkshop();
        // Two frames under the workshop camera before its yaw is read as the starting value.
        rig.Step(2);
        var cam = VehicleWorkshopPoints.Instance!.workshopCamera!;
        float yaw = cam.currentX;
        var input = rig.Runtime.Input;
        switch (by)
        {
            case Turn.RightStick:
                // The stick is held fully right for 20 frames and then returned to zero, or it
                // would go on turning the camera.
                input.SetPadAxis(PadAxis.RightX, 1f);
                rig.Step(20);
                input.SetPadAxis(PadAxis.RightX, 0f);
                break;
            case Turn.Keys:
                input.SetKey(Key.E, true);
                rig.Step(20);
                input.SetKey(Key.E, false);
                break;
            case Turn.MouseDrag:
                // A drag across the open middle of the screen, off the panels.
                var scale = rig.Runtime.Ui.Scale;
                // Positions are given in UI units and multiplied by the UI scale to get screen
                // positions.
                input.SetMousePosition(new Vector2(700, 500) * scale);
                // The pointer has to be in place a frame before the button goes down; otherwise
                // the jump to the starting point could count as part of the drag.
                rig.Step();
                input.SetMouseButton(0, true);
                rig.Step();
                // Ten moves of 25 units, one per frame, take the pointer from x = 700 to x = 950,
                // so the drag is seen as movement over several frames.
                for (int i = 1; i <= 10; i++) { input.SetMousePosition(new Vector2(700 + i * 25, 500) * scale); rig.Step(); }
                input.SetMouseButton(0, false);
                rig.Step();
                break;
        }
        // Stick right, E and a drag to the right must all raise currentX, by more than 5. The
        // check has a direction, so an inverted input fails too.
        Assert.True(cam.currentX > yaw + 5f, $"turned from {yaw} to {cam.currentX}");
        var target = VehicleWorkshopPoints.Instance.cameraTarget!.Position;
        // Turning must keep the camera on its circle: the distance to the target may differ from
        // CarDistance by at most 0.3.
        Assert.InRange(Vector3.Distance(cam.Transform.Position, target), VehicleWorkshop.CarDistance - 0.3f, VehicleWorkshop.CarDistance + 0.3f);
    }

    [Fact]
    public void A_pause_in_the_workshop_comes_back_to_the_workshop_screen()
    {
        using var rig = new PlayerRig();
        AtTheWorkshop(rig, Kind.Motorcycle);
        var shop = Shop(rig);
        var pause = rig.Root.GetComponent<Flow.Pause>()!;
        shop.EnterWorkshop();
        // Escape must open the pause here and not leave the workshop; the second press must close
        // only the pause.
        Boarding.Press(rig, Key.Escape);
        Assert.True(pause.IsOpen);
        Boarding.Press(rig, Key.Escape);
        Assert.False(pause.IsOpen);
        Assert.True(shop.inWhorkshop && shop.canvasWorkshop!.ActiveSelf);
        // Closing the pause normally brings the game canvas back, so this checks that it stays
        // hidden while the player is in the workshop.
        Assert.False(shop.canvasGame!.ActiveSelf || shop.canvasMinimap!.ActiveSelf);
        // Leaving after a pause must still restore both canvases.
        shop.ExitWorkshop();
        Assert.True(shop.canvasGame.ActiveSelf && shop.canvasMinimap.ActiveSelf);
    }

    static IEnumerable<UiLabel> MotoLabels(VehicleWorkshop w) =>
    [
        w.motorbikeIdFuelPaint!, w.motorbikeIdMudguardPaint!, w.motorbikeIdFrontPaint!, w.motorbikeIdRearPaint!, w.motorbikeIdBodyFairingPaint!,
        w.motorbikeIdWindshieldPaint!, w.motorbikeIdFrontPart!, w.motorbikeIdRearPart!, w.motorbikeIdMirrorPart!, w.motorbikeIdAntennaPart!,
        w.motorbikeIdChestPart!, w.motorbikeIdBootsPart!, w.motorbikeIdPhonePart!, w.motorbikeIdFrontWheel!, w.motorbikeIdRearWheel!,
        w.motorbikeIdWheelPaint!, w.motorbikeIdExhaust!,
    ];

    /// <summary>
    /// The order matters: the car page test compares these texts in sequence, with the wheel paint
    /// third and the height fourth.
    /// </summary>
    static IEnumerable<UiLabel> CarLabels(VehicleWorkshop w) =>
        [w.carIdPaint!, w.carIdWheel!, w.carIdWheelPaint!, w.carIdHeight!, w.carIdWindow!, w.carIdWindowAlpha!, w.carIdSoundBox!];

    [Fact]
    public void A_motorcycle_never_customized_reads_ID_0_everywhere_and_the_pickers_change_and_store_its_look()
    {
        using var rig = new PlayerRig();
        var moto = (MotoController)AtTheWorkshop(rig, Kind.Motorcycle);
        var shop = Shop(rig);
        var look = moto.GetComponent<MotoCustomization>()!;
        shop.EnterWorkshop();
        // Relies on a fresh world in which no look has been stored, so each index starts at 0.
        Assert.All(MotoLabels(shop), l => Assert.Equal("ID:0", l.Text));
        Assert.Same(look, shop.moto);

        // By the screen's buttons: the tank's next paint, and the exhaust's next model.
        Assert.True(look.motoColors.colors.Length > 1 && look.exhaust!.exhaust.Count > 1);
        ClickIn(rig, "MotoFuelPaintNext");
        ClickIn(rig, "MotoExhaustNext");
        // Compares both indices as one pair: each click must have moved its own part by exactly
        // one.
        Assert.Equal((1, 1), (look.fuelTankCurrentColor, look.exhaustCurrent));
        Assert.Equal("ID:1", shop.motorbikeIdFuelPaint!.Text);
        Assert.Equal("ID:1", shop.motorbikeIdExhaust!.Text);
        // Previous from 0 wraps to the last paint.
        shop.MotoPreviousMudguardPaint();
        Assert.Equal(look.motoColors.colors.Length - 1, look.mudguardCurrentColor);
        Assert.Equal($"ID:{look.motoColors.colors.Length - 1}", shop.motorbikeIdMudguardPaint!.Text);

        // By keys: down to the second row, right for the next.
        var input = rig.Runtime.Input;
        // Puts the selection on the first row, whatever the clicks above did to it, so that one
        // step down reaches the mudguard paint.
        shop.selectedRow = 0;
        Boarding.Press(rig, Key.S);
        Boarding.Press(rig, Key.D);
        // The mudguard was on the last paint after the wrap above, so the next one wraps forward
        // to 0.
        Assert.Equal(0, look.mudguardCurrentColor);
        // And the gamepad: d-pad down to the front paint, right.
        input.SetPadButton(PadButton.DPadDown, true); rig.Step(); input.SetPadButton(PadButton.DPadDown, false); rig.Step();
        // Each press is released and stepped before the next, so it counts once. The selection was
        // on row 1, so one step down reaches row 2, the front paint.
        input.SetPadButton(PadButton.DPadRight, true); rig.Step(); input.SetPadButton(PadButton.DPadRight, false); rig.Step();
        Assert.Equal(1, look.frontCurrentColor);
        Assert.Equal("ID:1", shop.motorbikeIdFrontPaint!.Text);

        // A second store opened on the same folder reads what has been written there, so the
        // choices must be saved while the player is still inside, not only on leaving.
        var stored = new SettingsStore(rig.Game.World.Folder);
        Assert.Equal(1, stored.GetInt("Fuel_Tank_Paint_" + moto.GameObject.Name));
        Assert.Equal(1, stored.GetInt("Exhaust_Part_" + moto.GameObject.Name));
        shop.ExitWorkshop();
        // Leaving must keep the chosen look on the motorcycle, not put back the one it came in
        // with.
        Assert.Equal((1, 1, 1), (look.fuelTankCurrentColor, look.frontCurrentColor, look.exhaustCurrent));
    }

    /// <summary>Clicks a workshop button by the pointer, as a player would.</summary>
    static void ClickIn(PlayerRig rig, string name)
    {
        // Gives the screen two frames to update before the pointer press looks for the button.
        rig.Step(2);
        Ads.AdKit.Press(rig.Game, name);
    }

    [Fact]
    public void The_car_page_changes_the_cars_look_and_its_labels_and_the_back_door_opens_for_the_sound_box()
    {
        using var rig = new PlayerRig();
        var car = (VehicleControl)AtTheWorkshop(rig, Kind.Car);
        var shop = Shop(rig);
        var look = car.GetComponent<CarCustomization>()!;
        shop.EnterWorkshop();
        Assert.All(CarLabels(shop), l => Assert.Equal("ID:0", l.Text));
        ClickIn(rig, "CarPaintNext");
        shop.CarNextWheel();
        shop.CarNextHeight();
        shop.CarNextHeight();
        shop.CarNextWindowColor();
        shop.CarNextWindowColorAlpha();
        shop.CarNextSoundBox();
        // Indices puts the height before the wheel paint: paint 1, wheel 1, height 2, wheel paint
        // 0, window 1, window alpha 1, sound box 1. The labels on the next line have those two the
        // other way round, so the 2 and the 0 swap places.
        Assert.Equal([1, 1, 2, 0, 1, 1, 1], look.Indices());
        Assert.Equal(["ID:1", "ID:1", "ID:0", "ID:2", "ID:1", "ID:1", "ID:1"], CarLabels(shop).Select(l => l.Text));
        shop.CarPreviousPaint();
        Assert.Equal("ID:0", shop.carIdPaint!.Text);
        shop.CarOpenBackDoor();
        // The lid reaches its angle within the call, as no frame is stepped before reading it. The
        // comparison is to one decimal place.
        Assert.Equal(75f, look.backDoor!.LocalEulerAngles.X, 1);
        shop.CarCloseBackDoor();
        Assert.Equal(0f, look.backDoor.LocalEulerAngles.X, 1);
        // Left open, the lid is shut as the car goes back out.
        shop.CarOpenBackDoor();
        shop.ExitWorkshop();
        Assert.Equal(0f, look.backDoor.LocalEulerAngles.X, 1);
        // The two height steps were stored under the car's object name and remain after leaving.
        Assert.Equal(2, rig.Game.Settings.GetInt("Height_" + car.GameObject.Name));
    }

    [Fact]
    public void Pickers_for_what_a_motorcycle_model_lacks_are_hidden_and_the_rows_close_up()
    {
        using var rig = new PlayerRig();
        var moto = (MotoController)AtTheWorkshop(rig, Kind.Motorcycle);
        var shop = Shop(rig);
        var look = moto.GetComponent<MotoCustomization>()!;
        shop.EnterWorkshop();
        Assert.True(shop.mirrorButton!.ActiveSelf && shop.paintWindshild!.ActiveSelf);
        var antennaRow = shop.antennaButton!;
        // Taken while all the rows are shown, to compare with the position once two of them are
        // hidden.
        float antennaAt = antennaRow.Position.Y;
        // A model without mirrors and without a windshield.
        look.mirrors = null;
        look.windShieldMaterial = null;
        // The parts were removed directly on the customization component, so the screen has to be
        // told to refresh before its rows are read.
        shop.UpdateUI();
        Assert.False(shop.mirrorButton.ActiveSelf);
        Assert.False(shop.paintWindshild.ActiveSelf);
        Assert.True(new[] { shop.frontButton, shop.rearButton, shop.antennaButton, shop.chestButton, shop.bootsButton, shop.phoneButton, shop.exhaustButton,
            shop.paintFuelTank, shop.paintMudguard, shop.paintFront, shop.paintFairing, shop.paintRear }.All(b => b!.ActiveSelf));
        // A smaller Y is higher on this screen, so the antenna row must have moved up into the
        // gap.
        Assert.True(antennaRow.Position.Y < antennaAt, "the rows below close up");
        // Keys walk past the hidden rows.
        for (int i = 0; i < 20; i++)
        {
            // Moves the selection one row on; each stop must be an active row, or the player would
            // be changing a picker they cannot see.
            shop.Select(1);
            Assert.True(shop.motoRows[shop.selectedRow].row.ActiveSelf);
        }
        shop.ExitWorkshop();
    }

    [Theory]
    [InlineData(Kind.Motorcycle)]
    [InlineData(Kind.Car)]
    public void A_vehicle_that_is_not_customizable_is_refused_and_nothing_changes(Kind kind)
    {
        using var rig = new PlayerRig();
        var v = AtTheWorkshop(rig, kind);
        var shop = Shop(rig);
        // Cleared only once the player is at the forecourt, so the refusal has to be decided on
        // entry. A vehicle carries just one of the two components, and the pattern skips the one
        // that is missing.
        if (v.GetComponent<CarCustomization>() is { } c) c.canCustomizable = false;
        if (v.GetComponent<MotoCustomization>() is { } m) m.canCustomizable = false;
        // Tries the key and then the direct call, and both must be refused.
        Boarding.Press(rig, Key.O);
        shop.EnterWorkshop();
        Assert.False(shop.inWhorkshop);
        Assert.False(GameManager.Instance!.godMode);
        Assert.True(shop.mainCamera!.ActiveSelf && shop.canvasGame!.ActiveSelf);
        Assert.False(shop.canvasWorkshop!.ActiveSelf);
        // The vehicle must not be left frozen after a refused entry, or the player could not drive
        // away.
        Assert.NotEqual(Frozen, Body(v).Constraints);
    }

    [Fact]
    public void With_a_car_and_no_motorcycle_the_labels_refresh_without_reading_a_motorcycle()
    {
        using var rig = new PlayerRig();
        AtTheWorkshop(rig, Kind.Car);
        var shop = Shop(rig);
        var garage = EnterExit.Instance!.vehicle!;
        // Removes both the object and the garage's reference to it, so a label refresh that reads
        // the current motorcycle would meet null.
        rig.Runtime.Destroy(garage.currentMotorcycle!.GameObject);
        garage.currentMotorcycle = null;
        rig.Step();
        // A marker text: if the refresh wrote to the motorcycle labels at all, it would be
        // overwritten.
        shop.motorbikeIdFuelPaint!.Text = "untouched";
        shop.EnterWorkshop();
        shop.CarNextPaint();
        Assert.Equal("ID:1", shop.carIdPaint!.Text);
        Assert.Equal("untouched", shop.motorbikeIdFuelPaint.Text);
        shop.ExitWorkshop();
    }

    [Theory]
    [InlineData(Kind.Motorcycle)]
    [InlineData(Kind.Car)]
    public void A_wanted_player_is_turned_away_with_a_notice_and_the_vehicle_stays_on_the_street(Kind kind)
    {
        using var rig = new PlayerRig();
        // Fixes the language, because the notice is compared word for word below.
        rig.Game.Manager!.ChangeLanguage(Language.en_us);
        var v = AtTheWorkshop(rig, kind);
        var shop = Shop(rig);
        var pm = RuaLivre.Game.Police.PoliceManager.Instance!;
        // Set after boarding, so the player is already at the open door when they become wanted.
        pm.isWanted = true;
        var at = v.Transform.Position;
        Boarding.Press(rig, Key.O);
        Assert.False(shop.inWhorkshop);
        Assert.Null(shop.Inside);
        Assert.True(shop.workshopWanted!.ActiveSelf);
        // Single also requires the notice to contain exactly one label.
        Assert.Equal("Wanted: the workshop won't open", shop.workshopWanted.DescendantsAndSelf().OfType<UiLabel>().Single().Text);
        Assert.True(shop.canvasGame!.ActiveSelf);
        Assert.False(VehicleWorkshopPoints.Instance!.workshopScenario!.ActiveSelf);
        Assert.True(Vector3.Distance(at, v.Transform.Position) < 0.5f, "still on the forecourt");
        // Being turned away must not clear the wanted state.
        Assert.True(pm.isWanted);
        // Once the police are lost it opens again.
        pm.isWanted = false;
        Boarding.Press(rig, Key.O);
        Assert.True(shop.inWhorkshop);
    }
}

/// <summary>
/// Checks that following the workshop's house advert marks the workshop, from the city and from the
/// menu, and that a card without a lead offers no follow button.
/// </summary>
public sealed class WorkshopAdvertTests
{
    /// <summary>Interstitials shown and closed until the workshop's card is the one on screen.</summary>
    static HouseAd ShowWorkshopCard(GameWorld g)
    {
        // Each pass loads one interstitial and waits for its callback. A card with another lead is
        // destroyed without being shown; the workshop's card is shown and returned still open, so
        // the caller can press its button. The limit is one load more than there are cards, after
        // which the helper throws. The variable is declared inside the loop so that each pass
        // waits for its own advert.
        var p = AdKit.Provider(g);
        for (int i = 0; i < HouseAdCards.All.Count + 1; i++)
        {
            HouseAd? ad = null;
            p.LoadFullScreen(AdFormat.Interstitial, AdSettings.UnitId(AdFormat.Interstitial), (a, _) => ad = (HouseAd?)a);
            g.RunUntil(() => ad != null, 5f);
            if (ad!.Card.Lead == HouseAdLeads.Workshop) { ad.Show(); return ad; }
            ad.Destroy();
        }
        throw new InvalidOperationException("no workshop card among the house adverts");
    }

    [Fact]
    public void Following_the_workshop_advert_in_the_city_marks_the_workshop_on_the_map_until_a_vehicle_goes_in()
    {
        using var rig = new PlayerRig();
        AdKit.Configure(rig.Game, fail: false, delay: 0.2f);
        var shop = rig.Root.GetComponent<VehicleWorkshop>()!;
        var icon = VehicleWorkshopPoints.Instance!.mapIcon!;
        // Checked before the advert, so the pin seen later must come from following it.
        Assert.False(icon.pinToEdge);
        ShowWorkshopCard(rig.Game);
        AdKit.Press(rig.Game, "AdFollow");
        Assert.True(shop.Marked);
        Assert.True(icon.pinToEdge, "the workshop's mark stays on the minimap's edge, pointing the way");
        rig.Step(2);
        // Marking takes effect at once, but its notice must stay hidden for as long as the advert
        // is showing.
        Assert.False(shop.workshopMarked!.ActiveSelf, "the notice waits for the advert to close");
        Assert.Equal("Marcada no mapa!", rig.Runtime.Ui.Canvases.SelectMany(c => c.Root.DescendantsAndSelf()).OfType<UiButton>().Single(b => b.Name == "AdFollow").Text);

        var moto = Boarding.Own(rig).myMotorcycle!;
        // The motorcycle is parked at the workshop while the advert is still open, ready to be
        // boarded once it closes.
        moto.Transform.SetPositionAndRotation(CityPlaces.Of(PlaceKind.Workshop).Single().Position with { Y = 0.2f }, moto.Transform.Rotation);
        rig.Game.Step(5, 0.02f);
        // Closes the advert directly through the provider, which is what releases the waiting
        // notice.
        AdKit.Provider(rig.Game).Showing!.Destroy();
        rig.Step(2);
        Assert.True(shop.workshopMarked.ActiveSelf, "the notice once the advert is gone");
        Boarding.Ride(rig, moto);
        rig.Game.RunUntil(() => shop.workshopButton!.ActiveSelf, 5f);
        shop.EnterWorkshop();
        // Going in must clear both the mark and the pin on the map icon.
        Assert.False(shop.Marked || icon.pinToEdge);
    }

    [Fact]
    public void A_workshop_advert_followed_in_the_menu_marks_the_workshop_in_the_next_city()
    {
        using var g = AdKit.Menu(delay: 0.2f);
        ShowWorkshopCard(g);
        AdKit.Press(g, "AdFollow");
        // The mark was made in the menu, so it has to outlast this scene change and be picked up
        // by the workshop created with the city.
        g.Runtime.Scenes.LoadSceneNow(GameScenes.CityMap);
        g.RunUntil(() => VehicleWorkshop.Instance != null, 5f);
        g.Step(2);
        Assert.True(VehicleWorkshop.Instance!.Marked);
        Assert.True(VehicleWorkshopPoints.Instance!.mapIcon!.pinToEdge);
    }

    [Fact]
    public void Cards_that_lead_nowhere_offer_no_way_there()
    {
        using var g = AdKit.Menu(delay: 0.2f);
        var p = AdKit.Provider(g);
        HouseAd? ad = null;
        p.LoadFullScreen(AdFormat.Interstitial, AdSettings.UnitId(AdFormat.Interstitial), (a, _) => ad = (HouseAd?)a);
        g.RunUntil(() => ad != null, 5f);
        // The test depends on the first interstitial loaded being a card without a lead; if that
        // changes, it fails here and not at the button.
        Assert.Null(ad!.Card.Lead);
        ad.Show();
        g.Step(2);
        // Hittable gives null when no such button can be pressed on the screen.
        Assert.Null(AdKit.Hittable(g, "AdFollow"));
    }

}
