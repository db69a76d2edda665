/*
 * Exercises a police pursuit from its start to each of its endings: arrest, escape and the
 * player's death. A pursuit begins when a PoliceTrigger fires for the player's vehicle or when a
 * test places a chasing PoliceCar itself through PoliceBehind. PoliceManager holds the shared
 * state (wanted flag, arrest timer, counters, canvases), and the tests read it after stepping the
 * game. Each test needs a PlayerRig before it touches the static instances, and positions the
 * player before calling PoliceBehind, which measures from the player's position.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Content;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;
using RuaLivre.Game.Police;
using RuaLivre.Game.Tests.Player;
using RuaLivre.Game.World;

namespace RuaLivre.Game.Tests.Police;

public sealed class PursuitTests
{
    /// <summary>
    /// Passed where a test sets the frame length itself, 50 frames to the second; rig.Step() and
    /// RunUntil are called without it.
    /// </summary>
    private const float Dt = 0.02f;

    private static PoliceManager Police(PlayerRig rig) => PoliceManager.Instance!;
    /// <summary>
    /// Sorting by name with ordinal comparison makes the choice independent of the order in which
    /// FindAll returns the spots and of the machine's culture.
    /// </summary>
    private static PoliceTrigger FirstSpot(PlayerRig rig) => rig.Runtime.FindAll<PoliceTrigger>().OrderBy(t => t.Name, StringComparer.Ordinal).First();


    /// <summary>
    /// The texts are also the selectors in the test's switch, so a renamed row needs its case label
    /// renamed too. The last row has no label and is served by the default branch. The two speeds
    /// pin a strict limit: 70 does not fire, 70.1 does.
    /// </summary>
    public static TheoryData<string, bool> SpotCases => new()
    {
        { "own motorcycle on a wheelie", true },
        { "own motorcycle with the rev limiter held", true },
        { "own motorcycle upright", false },
        { "another motorcycle on a wheelie", false },
        { "own car at 70.1", true },
        { "own car at exactly 70", false },
        { "another car at 120", false },
        { "traffic car", false },
        { "the walking player", false },
    };

    [Theory]
    [MemberData(nameof(SpotCases))]
    public void A_police_spot_fires_only_for_the_players_own_vehicle_showing_off(string who, bool fires)
    {
        using var rig = new PlayerRig();
        var own = Boarding.Own(rig);
        // The wording decides what the player boards. "another motorcycle on a wheelie" also
        // contains "motorcycle", so the player is riding their own while the other one is tested;
        // "another car at 120" does not start with "own car", so the player stays out of the car.
        var moto = who.Contains("motorcycle") ? Boarding.Ride(rig) : own.myMotorcycle!;
        var car = who.StartsWith("own car") ? Boarding.Drive(rig) : own.myCar!;
        var spot = FirstSpot(rig);
        Collider collider;
        switch (who)
        {
            case "own motorcycle on a wheelie": moto.wheelieConfig.isOnWheelie = true; collider = moto.GetComponent<BoxCollider>()!; break;
            case "own motorcycle with the rev limiter held": moto.mobileController!.revLimiter!.isPressed = true; collider = moto.GetComponent<BoxCollider>()!; break;
            case "own motorcycle upright": moto.wheelieConfig.isOnWheelie = false; collider = moto.GetComponent<BoxCollider>()!; break;
            case "another motorcycle on a wheelie":
                // The template has to be registered before it can be instantiated by name on the
                // next line.
                Motorcycles.Register(rig.Runtime);
                var other = rig.Runtime.Templates.Instantiate(Motorcycles.Sport.Name, CityMap.PlayerStart + new Vector3(-3, 0, 30), Quaternion.Identity).GetComponent<MotoController>()!;
                other.wheelieConfig.isOnWheelie = true;
                collider = other.GetComponent<BoxCollider>()!;
                break;
            case "own car at 70.1": car.speed = 70.1f; collider = car.GetComponent<BoxCollider>()!; break;
            case "own car at exactly 70": car.speed = 70f; collider = car.GetComponent<BoxCollider>()!; break;
            case "another car at 120":
                var stranger = Content.Cars.Spawn(Content.Cars.Sedan, CityMap.PlayerStart + new Vector3(0, 0, 30), Quaternion.Identity);
                stranger.speed = 120f;
                collider = stranger.GetComponent<BoxCollider>()!;
                break;
            case "traffic car": collider = rig.Runtime.Find<TrafficSystem>()!.Cars[0].Transform.GameObject.GetComponent<BoxCollider>()!; break;
            default: collider = rig.Walker.GetComponent<CapsuleCollider>()!; break;
        }
        // The spot is asked directly with the chosen collider, so the result does not depend on
        // physics moving anything into its volume.
        Assert.Equal(fires, spot.Fires(collider));
    }

    [Fact]
    public void Driving_the_own_car_through_a_spot_fast_starts_a_pursuit_once_and_the_spot_stays_off()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(20, Dt);
        var pm = Police(rig);
        var car = Boarding.Drive(rig);
        var spot = FirstSpot(rig);
        var fwd = spot.Transform.Forward;
        // In the spot's lane 40 m before it, at 30 m/s (81 on the dashboard) toward it.
        var at = spot.spawnPoint!.Position - spot.Transform.Right * 2.5f - fwd * 40f + new Vector3(0, 0.1f, 0);
        car.Transform.SetPositionAndRotation(at, Rotations.LookRotation(fwd));
        // At 30 m/s the 40 m take about 1.3 s, well inside the 5 s allowed below.
        car.myRigidbody.Velocity = fwd * 30f;
        rig.Game.RunUntil(() => pm.isWanted, 5f);
        // The spot has switched its own object off while still holding the car it made in created;
        // together with the single PoliceCar found below, this shows one firing.
        Assert.False(spot.GameObject.ActiveSelf);
        Assert.NotNull(spot.created);
        Assert.Single(rig.Runtime.FindAll<PoliceCar>());
        Assert.True(Vector3.Distance(spot.created!.Transform.Position, spot.spawnPoint.Position) < 3f);
    }

    /// <summary>The walking player on the avenue's east sidewalk, half-way between two crossings.</summary>
    private static Vector3 StandMidBlock(PlayerRig rig)
    {
        // Half the avenue's width reaches its edge and 1.5 m more lands on the sidewalk; the
        // average of two street lines gives the middle of the block. The player starts 2 cm above
        // the surface, and the position returned is the one after two frames.
        var at = new Vector3(CityMap.AvenueX + CityMap.AvenueWidth * 0.5f + 1.5f, CityMap.SidewalkHeight + 0.02f, (CityMap.StreetZ(1) + CityMap.StreetZ(2)) * 0.5f);
        rig.Walker.Transform.Position = at;
        rig.Game.Step(2, Dt);
        return rig.Position;
    }

    /// <summary>A police car of the chase in the avenue's northbound lane, some way south of the player, facing north.</summary>
    private static PoliceCar PoliceBehind(PlayerRig rig, float metres, float lane = 5f)
    {
        // Registered here so that callers need no setup; tests with two cars call this twice in
        // one game. The distance is subtracted from the player's Z, so a negative one puts the car
        // ahead: -230 means 230 m to the north. Lane is the X offset from the avenue's centre, and
        // -5 picks the opposite side.
        PoliceCar.Register(rig.Runtime);
        var at = new Vector3(CityMap.AvenueX + lane, 0.05f, rig.Position.Z - metres);
        return rig.Runtime.Templates.Instantiate(PoliceCar.Template, at, Quaternion.Identity).GetComponent<PoliceCar>()!;
    }

    [Fact]
    public void A_police_car_catches_the_player_standing_on_the_sidewalk_and_the_arrest_locks_everything_until_the_restart()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(20, Dt);
        var pm = Police(rig);
        var car = Boarding.Own(rig).myCar!;
        // The player's own car, walked past on the way: its seat volume makes it the current car.
        Boarding.StandAt(rig, car.carReferences!.driverExitPoint!.Position);
        Assert.Same(car, pm.CurrentCar());
        StandMidBlock(rig);
        var police = PoliceBehind(rig, 70f);
        // Holds before any frame has run, so instantiating a chasing car is enough to start the
        // pursuit. The indicator is checked only after the step that follows.
        Assert.True(pm.isWanted);
        rig.Step();
        Assert.True(pm.wantedIndicator!.ActiveSelf);
        bool barSeen = false;
        // The bar's state is collected over the frames, because what matters is that it showed at
        // some time before the arrest screen, not that it still shows when the wait ends.
        rig.Game.RunUntil(() => { barSeen |= pm.prisioningBar!.ActiveSelf; return pm.canvasPrision!.ActiveSelf; }, 40f);
        Assert.True(barSeen);
        Assert.Equal(1, pm.Arrests);
        Assert.False(pm.isWanted);
        // The timer goes back to zero with the arrest, so the next pursuit does not start with a
        // partly filled bar.
        Assert.Equal(0f, pm.timerToPrision);
        Assert.False(pm.canvasGame!.ActiveSelf);
        Assert.False(pm.canvasMinimap!.ActiveSelf);
        Assert.True(rig.Walker.isLocked);
        // The player is on foot here, yet the car is locked as well, because it was made the
        // current car earlier.
        Assert.True(car.states.locked);
        Assert.True(rig.Camera.topCamera);
        Assert.Equal(10f, rig.Camera.distance);
        // An arrest takes no money: the balance still equals the starting coins.
        Assert.Equal(0, MoneyManager.Instance!.coin - MoneyManager.StartingCoin);

        rig.Step();
        // The button is looked up by name in the canvas's tree and clicked, so the wiring from
        // button to restart is tested too; the motorcycle test below calls Restart directly.
        var restart = pm.canvasPrision!.GetComponent<Canvas>()!.Root.FindNode<UiButton>("RestartButton");
        Assert.NotNull(restart);
        restart!.Click();
        rig.Game.Step(3, Dt);
        var points = PolicePoints.Instance!;
        // The tolerances leave room for the three frames of physics since the release.
        Assert.True(Vector3.Distance(rig.Position, points.playerPoint!.Position) < 0.3f, $"player at {rig.Position}");
        Assert.True(Vector3.Distance(car.Transform.Position, points.carPoint!.Position) < 0.5f, $"car at {car.Transform.Position}");
        Assert.False(rig.Walker.isLocked);
        Assert.False(car.states.locked);
        Assert.False(rig.Camera.topCamera);
        Assert.True(pm.canvasGame.ActiveSelf);
        Assert.False(pm.canvasPrision.ActiveSelf);
        Assert.Empty(rig.Runtime.FindAll<PoliceCar>());
        // The list being empty and this reference being dead are separate facts: the car was
        // destroyed, not just left out of the search.
        Assert.False(police.Alive());
    }

    [Fact]
    public void Arrested_on_the_motorcycle_the_rider_is_released_on_foot_with_the_motorcycle_beside_the_station()
    {
        using var rig = new PlayerRig();
        var pm = Police(rig);
        var moto = Boarding.Ride(rig);
        // Nine metres east of the avenue's centre, while the police car comes up 5 m east of it,
        // so it draws level 4 m to the side instead of running into the motorcycle.
        var stop = new Vector3(CityMap.AvenueX + 9f, 0.05f, (CityMap.StreetZ(1) + CityMap.StreetZ(2)) * 0.5f);
        moto.Transform.SetPositionAndRotation(stop, Quaternion.Identity);
        rig.Game.Step(10, Dt);
        var ee = EnterExit.Instance!;
        PoliceCar.Register(rig.Runtime);
        rig.Runtime.Templates.Instantiate(PoliceCar.Template, new Vector3(CityMap.AvenueX + 5f, 0.05f, stop.Z - 60f), Quaternion.Identity);
        rig.Game.RunUntil(() => pm.canvasPrision!.ActiveSelf, 40f);
        Assert.True(moto.states.locked);
        // The rider stays mounted throughout the arrest; it is Restart that takes them off, as the
        // checks after it show.
        Assert.True(ee.motorbikeEntered);
        Assert.False(ee.boardingCanvas!.ActiveSelf);
        // Nothing of the riding display ("Funções (Tab)", the cluster, the hints) shows through the arrest screen.
        Assert.False(ee.motorbikeHud!.panelIndicator!.ActiveInHierarchy);
        Assert.False(ee.motorbikeHud.root!.ActiveSelf);

        pm.Restart();
        rig.Game.Step(3, Dt);
        var points = PolicePoints.Instance!;
        Assert.False(ee.motorbikeEntered);
        Assert.False(moto.states.locked);
        Assert.True(ee.boardingCanvas.ActiveSelf);
        Assert.True(Vector3.Distance(ee.player!.Transform.Position, points.playerPoint!.Position) < 0.3f, $"player at {ee.player.Transform.Position}");
        Assert.True(Vector3.Distance(moto.Transform.Position, points.motorbikePoint!.Position) < 0.5f, $"motorcycle at {moto.Transform.Position}");
        Assert.Empty(rig.Runtime.FindAll<PoliceCar>());
    }

    [Fact]
    public void A_chasing_police_car_flashes_red_and_blue_in_turn_and_sounds_its_siren()
    {
        using var rig = new PlayerRig();
        StandMidBlock(rig);
        var siren = PoliceBehind(rig, 60f).GetComponent<PoliceSiren>()!;
        rig.Step();
        Assert.True(siren.sound!.IsPlaying);
        Assert.True(siren.sound.Loop);
        int swaps = 0;
        // Seeded with the present state, so the colour already lit does not count as a swap. The
        // loop then counts changes and requires in each frame that exactly one of the two lamps is
        // active.
        bool last = siren.RedLit;
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            Assert.NotEqual(siren.red!.ActiveSelf, siren.blue!.ActiveSelf);
            if (siren.RedLit != last) { swaps++; last = siren.RedLit; }
        }
        // A second of flashing at three a second.
        Assert.InRange(swaps, 2, 4);
    }

    [Fact]
    public void Stepping_away_from_a_police_car_before_the_bar_is_full_empties_it()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(20, Dt);
        var pm = Police(rig);
        StandMidBlock(rig);
        PoliceBehind(rig, 70f);
        // Waits until the bar is partly filled, so that the zero found afterwards is a real reset
        // and not a timer that never ran.
        rig.Game.RunUntil(() => pm.timerToPrision > 30f, 40f);
        var walker = rig.Walker;
        // A jump of 40 m empties the bar but is too short for an escape, so the player remains
        // wanted.
        walker.Transform.Position += new Vector3(0, 0, 40f);
        rig.Step();
        Assert.Equal(0f, pm.timerToPrision);
        Assert.False(pm.isPrisioning);
        Assert.True(pm.isWanted);
    }

    [Fact]
    public void One_police_car_beside_the_player_holds_the_arrest_whatever_the_others_do()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(20, Dt);
        var pm = Police(rig);
        // A far car first in the list, then one right beside the player: every frame counts the near one.
        StandMidBlock(rig);
        PoliceBehind(rig, 120f);
        // Built level with the player, then moved by hand to 3 m west and 1 m north of them.
        var near = PoliceBehind(rig, 0f, 7.5f);
        near.Transform.Position = rig.Position + new Vector3(-3f, -0.1f, 1f);
        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            // Checked in each frame, because a far car that cleared the flag in its own update
            // could go unnoticed if only the last frame were looked at.
            Assert.True(pm.isPrisioning, $"frame {i}");
        }
        // Sixty frames of unbroken holding fill 20 to 30 of the timer; a reset by the far car
        // along the way would leave it lower.
        Assert.InRange(pm.timerToPrision, 20f, 30f);
    }

    [Fact]
    public void Leaving_the_police_far_behind_pays_the_escape_once_per_pursuit_and_shows_the_notice()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(20, Dt);
        var pm = Police(rig);
        int coins = MoneyManager.Instance!.coin;
        StandMidBlock(rig);
        // Two police cars both beyond reach in the same frame.
        PoliceBehind(rig, -230f, -5f);
        PoliceBehind(rig, -260f, -5f);
        rig.Step();
        // The second frame gives the other car its chance to report an escape too; the balance
        // must still have grown by one bonus only.
        rig.Step();
        Assert.False(pm.isWanted);
        Assert.Equal(coins + PoliceManager.EscapeBonus, MoneyManager.Instance.coin);
        Assert.Equal(1, pm.Escapes);
        Assert.True(pm.warningEscaped!.ActiveSelf);
        rig.Step();
        Assert.Empty(rig.Runtime.FindAll<PoliceCar>());
        // A new pursuit pays again.
        PoliceBehind(rig, -240f, -5f);
        rig.Game.Step(3, Dt);
        Assert.Equal(coins + 2 * PoliceManager.EscapeBonus, MoneyManager.Instance.coin);
    }

    [Fact]
    public void The_police_car_stopped_beside_the_player_is_not_theirs_to_get_into()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(60, Dt);
        var pm = Police(rig);
        var own = Boarding.Own(rig).myCar!;
        // Makes the player's own car the current one first, so the later check can tell whether
        // standing at the police car's door replaced it.
        Boarding.StandAt(rig, own.carReferences!.driverExitPoint!.Position);
        StandMidBlock(rig);
        var police = PoliceBehind(rig, 12f).GetComponent<VehicleControl>()!;
        rig.Game.Step(30, Dt);
        Boarding.StandAt(rig, police.carReferences!.driverExitPoint!.Position);
        Assert.Same(own, pm.CurrentCar());
        Assert.False(EnterExit.Instance!.Offered(EnterExit.Seat.Driver));
        // Pressed even though no seat is offered, to prove that the key itself does nothing here
        // and not just that the prompt is missing.
        Boarding.Press(rig, Key.G);
        Assert.False(EnterExit.Instance.carEntered);
        Assert.Null(EnterExit.Instance.SeatedCar);
    }

    [Theory]
    [InlineData(12.6f, 4f)]
    [InlineData(12.6f, 20f)]
    [InlineData(-12.6f, 6f)]
    public void A_player_standing_against_a_wall_across_the_sidewalk_is_caught_by_the_car_stopped_at_the_kerb(float fromAvenue, float pastCrossing)
    {
        using var rig = new PlayerRig();
        rig.Game.Step(20, Dt);
        var pm = Police(rig);
        // The sign of fromAvenue picks the side of the avenue. Along Z, half a street's width
        // leaves the crossing and pastCrossing goes on from there, so 4 stands near the corner and
        // 20 deeper in the block.
        rig.Walker.Transform.Position = new Vector3(CityMap.AvenueX + fromAvenue, CityMap.SidewalkHeight + 0.02f, CityMap.StreetZ(2) + CityMap.Street * 0.5f + pastCrossing);
        rig.Game.Step(2, Dt);
        var police = PoliceBehind(rig, 70f);
        rig.Game.RunUntil(() => pm.canvasPrision!.ActiveSelf, 60f);
        Assert.Equal(1, pm.Arrests);
        Assert.False(pm.isWanted);
        // Heights are dropped, as the car is on the road and the player on the raised sidewalk.
        // OffRoadReach widens the limit for a player whom the car cannot drive up to.
        Assert.True(Vector3.Distance(police.Transform.Position with { Y = 0 }, rig.Position with { Y = 0 }) < 5f + 1f + PoliceCar.OffRoadReach);
    }

    [Fact]
    public void A_player_who_dies_while_wanted_is_not_arrested_and_the_police_go_without_a_bonus()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(20, Dt);
        var pm = Police(rig);
        StandMidBlock(rig);
        var police = PoliceBehind(rig, 40f);
        var needs = PlayerNeeds.Instance!;
        int coins = MoneyManager.Instance!.coin;
        // No hunger left and half a point of life make the player die by the normal drain within
        // the 10 s waited below, while the police car is still on its way.
        needs.hunger = 0f;
        needs.life = 0.5f;
        rig.Game.RunUntil(() => needs.isDied, 10f);
        rig.Game.Step(2, Dt);
        Assert.False(pm.isWanted);
        Assert.False(police.Alive());
        // Twelve more seconds, so that an arrest or escape arriving late would still be caught by
        // the counters.
        rig.Game.Step(600, Dt);
        Assert.Equal(0, pm.Arrests);
        Assert.Equal(0, pm.Escapes);
        Assert.False(pm.canvasPrision!.ActiveSelf);
        Assert.True(needs.diedCanvas!.ActiveSelf);
        Assert.Equal(coins, MoneyManager.Instance.coin);
    }
}
