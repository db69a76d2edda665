/*
 * Takes a local player through boarding and leaving a car or motorcycle, and checks when a seat is
 * offered or refused. The main theory runs one full cycle per seat, with small helpers that turn a
 * Seat into its sit point, exit point, enter method and exit button. Tests that walk to a vehicle
 * first step 60 frames of 0.02 s, or 1.2 s, so that it has settled before its points are read. The
 * online offer rules are tested by calling the triggers' static methods directly, without a rig.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;
using static RuaLivre.Game.Player.EnterExit;

namespace RuaLivre.Game.Tests.Player;

/// <summary>Each of the six seats, taken and left by the local player offline, at the player's own start vehicles.</summary>
public class BoardingTests
{
    /// <summary>
    /// The vehicle's type picks the branch and the last arm takes whatever is left, so the seat
    /// must fit the vehicle: a car asked for Seat.Rider would give the back right point.
    /// </summary>
    static Transform SitPoint(Component v, Seat s) => v is VehicleControl c
        ? s switch
        {
            Seat.Driver => c.carReferences!.driverSitPoint!,
            Seat.FrontPassenger => c.carReferences!.frontPassangerSitPoint!,
            Seat.BlPassenger => c.carReferences!.blPassangerSitPoint!,
            _ => c.carReferences!.brPassangerSitPoint!,
        }
        : s == Seat.Rider ? ((MotoController)v).motoReferences!.points.sitPoint! : ((MotoController)v).motoReferences!.points.passengerPoint!;

    /// <summary>
    /// On a motorcycle the passenger's exit point is kept with the passenger's references, while
    /// the sit point used above is among the general points.
    /// </summary>
    static Transform ExitPoint(Component v, Seat s) => v is VehicleControl c
        ? s switch
        {
            Seat.Driver => c.carReferences!.driverExitPoint!,
            Seat.FrontPassenger => c.carReferences!.frontPassangerExitPoint!,
            Seat.BlPassenger => c.carReferences!.blPassangerExitPoint!,
            _ => c.carReferences!.brPassangerExitPoint!,
        }
        : s == Seat.Rider ? ((MotoController)v).motoReferences!.points.exitPoint! : ((MotoController)v).motoReferences!.passenger.exitPoint!;

    /// <summary>
    /// One entry for the six seats: true takes the seat, false leaves it. The default arm is the
    /// motorcycle's passenger.
    /// </summary>
    static void Take(EnterExit ee, Seat s, bool on)
    {
        switch (s)
        {
            case Seat.Driver: ee.ActiveEnterCar(on); break;
            case Seat.FrontPassenger: ee.ActiveFrontPassangerCar(on); break;
            case Seat.BlPassenger: ee.ActiveBlPassangerCar(on); break;
            case Seat.BrPassenger: ee.ActiveBrPassangerCar(on); break;
            case Seat.Rider: ee.ActiveEnterMotorbike(on); break;
            default: ee.ActivePassangerMotorbike(on); break;
        }
    }

    /// <summary>
    /// The three passenger seats of a car share one exit button, while the driver, the rider and
    /// the motorcycle's passenger each have their own.
    /// </summary>
    static UiButton ExitButton(EnterExit ee, Seat s) => s switch
    {
        Seat.Driver => ee.exitCarButton!,
        Seat.Rider => ee.exitMotorbikeButton!,
        Seat.MotoPassenger => ee.exitPassangerMotorbikeButton!,
        _ => ee.exitPassangerCarButton!,
    };

    /// <summary>
    /// Writes the speed that the exit button depends on, so its limit can be tested without
    /// driving. A car keeps it in speed, a motorcycle in fakeSpeed.
    /// </summary>
    static void SetSpeed(Component v, float shown)
    {
        if (v is VehicleControl c) c.speed = shown;
        else ((MotoController)v).fakeSpeed = shown;
    }

    [Theory]
    [InlineData(Seat.Driver)]
    [InlineData(Seat.FrontPassenger)]
    [InlineData(Seat.BlPassenger)]
    [InlineData(Seat.BrPassenger)]
    [InlineData(Seat.Rider)]
    [InlineData(Seat.MotoPassenger)]
    public void EachSeatIsTakenAtItsVolumeAndLeftAtItsExitPoint(Seat seat)
    {
        using var r = new PlayerRig();
        r.Game.Step(60, 0.02f);
        var own = Boarding.Own(r);
        // Relies on the order of the Seat enum, where the four car seats come first and
        // BrPassenger is the last of them.
        bool car = seat <= Seat.BrPassenger;
        Component v = car ? own.myCar! : own.myMotorcycle!;
        var ee = EnterExit.Instance!;
        var character = ee.player!;
        var walker = r.Walker;
        // Into the seat's volume: the seat is offered.
        Boarding.StandAt(r, ExitPoint(v, seat).Position);
        // Offline a motorcycle's volume offers the rider's seat, even to a player standing at the
        // passenger's exit point. The passenger's seat is therefore not expected to be offered and
        // is taken by the direct call below.
        if (seat != Seat.MotoPassenger) Assert.True(ee.Offered(seat), $"{seat} offered");
        Take(ee, seat, true);
        Assert.True(ee.IsSeated(seat) && ee.inVehicle);
        var sit = SitPoint(v, seat);
        // Parented with a zero offset and no rotation of its own, the character sits exactly on
        // the point and moves with the vehicle. The walker is off, so it cannot move the character
        // out of the seat.
        Assert.Same(sit, character.Transform.Parent);
        Assert.Equal(Vector3.Zero, character.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, character.Transform.LocalRotation);
        Assert.False(walker.Enabled);
        // The controls go to the driver and the rider only.
        if (v is VehicleControl c)
        {
            Assert.Equal(seat == Seat.Driver, c.ActiveControl);
            // The shared CarControls instance may exist only while someone drives; a passenger
            // must not bring it up.
            Assert.Equal(seat == Seat.Driver, CarControls.Instance != null);
            if (seat != Seat.Driver) Assert.Equal(1, EnterExit.Occupancy(c.carReferences!, seat));
        }
        else
        {
            var m = (MotoController)v;
            Assert.Equal(seat == Seat.Rider, m.Enabled);
            // The body is simulated only under a rider. With just a passenger aboard it stays
            // kinematic.
            Assert.Equal(seat == Seat.Rider, !m.rb!.IsKinematic);
            if (seat == Seat.MotoPassenger) Assert.Equal(1, m.motoReferences!.passenger.passangerOcupied);
        }
        Assert.Equal(seat != Seat.Driver && seat != Seat.Rider, ee.passangerHud!.ActiveSelf);

        // The way out shows only below 4.
        var exit = ExitButton(ee, seat);
        // The limit is strict: 4 hides the button and 3.9 shows it. ShowButtons is called straight
        // after each write, with no step between that could change the speed.
        SetSpeed(v, 4f);
        ee.ShowButtons();
        Assert.False(exit.ActiveSelf, "hidden at 4");
        SetSpeed(v, 3.9f);
        ee.ShowButtons();
        Assert.True(exit.ActiveSelf, "shown at 3.9");

        // Tilt the vehicle: the character still leaves upright, on the exit point's heading.
        v.Transform.Rotation = Rotations.Euler(0f, v.Transform.EulerAngles.Y + 30f, 0f);
        var e = ExitPoint(v, seat);
        exit.Click();
        Assert.False(ee.IsSeated(seat) || ee.inVehicle);
        // Back under the rig's root, so the character no longer moves with the vehicle.
        Assert.Same(r.Root.Transform, character.Transform.Parent);
        Assert.True(Vector3.Distance(character.Transform.Position, e.Position) < 0.01f);
        var angles = character.Transform.EulerAngles;
        // Euler angles can come back just under 360, so they are folded round zero first: 359.995
        // becomes -0.005 and passes.
        Assert.InRange(Mathf.SignedAngle(angles.X), -0.01f, 0.01f);
        Assert.InRange(Mathf.SignedAngle(angles.Z), -0.01f, 0.01f);
        // The difference is folded as well: headings of 359.8 and 0.1 differ by 359.7, which
        // becomes -0.3 and lies within half a degree.
        Assert.InRange(MathF.Abs(Mathf.SignedAngle(angles.Y - e.EulerAngles.Y)), 0f, 0.5f);
        Assert.True(walker.Enabled);
        if (v is VehicleControl cc) Assert.Equal(0, EnterExit.Occupancy(cc.carReferences!, seat));
        else Assert.Equal(0, ((MotoController)v).motoReferences!.passenger.passangerOcupied);
    }

    [Fact]
    public void TheSeatVolumesOfferTheirSeatOnlyWhileThePlayerStandsInThem()
    {
        using var r = new PlayerRig();
        r.Game.Step(60, 0.02f);
        var car = Boarding.Own(r).myCar!;
        var ee = EnterExit.Instance!;
        Boarding.StandAt(r, car.carReferences!.blPassangerExitPoint!.Position);
        Assert.True(ee.Offered(Seat.BlPassenger));
        Assert.True(ee.enterBlPassangerCarButton!.ActiveSelf);
        Assert.False(ee.Offered(Seat.FrontPassenger));
        // Six units to the car's left of the exit point is outside the seat's volume, so both the
        // offer and its button have to go.
        Boarding.StandAt(r, car.carReferences.blPassangerExitPoint.Position - car.Transform.Right * 6f);
        Assert.False(ee.Offered(Seat.BlPassenger));
        Assert.False(ee.enterBlPassangerCarButton.ActiveSelf);
        // Walking off leaves the references: the car is still the one last met.
        Assert.Same(car, ee.vehicle!.passagnerCar);
    }

    [Theory]
    [InlineData(Seat.Driver, true, true)]
    [InlineData(Seat.Driver, false, false)]
    [InlineData(Seat.FrontPassenger, true, false)]
    [InlineData(Seat.FrontPassenger, false, true)]
    [InlineData(Seat.BlPassenger, true, false)]
    [InlineData(Seat.BlPassenger, false, true)]
    [InlineData(Seat.BrPassenger, true, true)]
    [InlineData(Seat.BrPassenger, false, true)]
    public void OnlineTheDriversButtonIsOnlyAtOnesOwnCarFrontAndBackLeftOnlyAtOthersBackRightAtAny(Seat seat, bool ownCar, bool shown)
    {
        // Each row fixes the online answer for one seat and one ownership. The offline check runs
        // on the same rows, which shows that ownership makes no difference there.
        Assert.Equal(shown, CarTrigger.Offered(seat, online: true, ownCar));
        // Offline every seat of every car.
        Assert.True(CarTrigger.Offered(seat, online: false, ownCar));
    }

    [Theory]
    [InlineData(false, false, false, Seat.Rider)]
    [InlineData(false, false, true, Seat.Rider)]
    [InlineData(true, true, false, Seat.Rider)]
    [InlineData(true, false, false, Seat.MotoPassenger)]
    [InlineData(true, false, true, null)]
    public void AMotorcyclesVolumeOffersTheRidersSeatOrThePassengers(bool online, bool own, bool blocked, Seat? offered) =>
        Assert.Equal(offered, MotoTrigger.OfferedSeat(online, own, blocked));

    [Fact]
    public void AnEnterWithNoVehicleReferencedDoesNothing()
    {
        using var r = new PlayerRig();
        var ee = EnterExit.Instance!;
        // The enter methods read these references. No step runs after they are cleared, so no seat
        // volume can fill them again before the calls.
        ee.vehicle!.currentCar = null;
        ee.vehicle.currentMotorcycle = null;
        ee.vehicle.passagnerCar = null;
        ee.ActiveEnterCar(true);
        ee.ActiveEnterMotorbike(true);
        ee.ActiveFrontPassangerCar(true);
        Assert.False(ee.inVehicle || ee.carEntered || ee.motorbikeEntered || ee.carFrontPassangerEntered);
    }

    [Fact]
    public void ThePassengerSeatIsRefusedWhenTaken()
    {
        using var r = new PlayerRig();
        r.Game.Step(60, 0.02f);
        var car = Boarding.Own(r).myCar!;
        var ee = EnterExit.Instance!;
        Boarding.StandAt(r, car.carReferences!.frontPassangerExitPoint!.Position);
        // Set by hand in place of another passenger. Standing at the door has already given the
        // player this car as a reference, so occupancy is all that can refuse the seat.
        car.carReferences.frontPassangerOcupied = 1;
        ee.ActiveFrontPassangerCar(true);
        Assert.False(ee.carFrontPassangerEntered);
        car.carReferences.frontPassangerOcupied = 0;
        // The same call succeeds once the place is free, which ties the refusal above to the
        // occupancy value.
        ee.ActiveFrontPassangerCar(true);
        Assert.True(ee.carFrontPassangerEntered);
    }
}
