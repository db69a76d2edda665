/*
 * Runs the motorcycle's crash, reset, scraping and rider pose, then the making of a motorcycle by
 * number and the first-person mount. The riding tests build a PlayerRig, seat the player with
 * Boarding.Ride and act on the MotoController it returns, reaching the rider through
 * EnterExit.Instance. Whether the rider is seated shows in the parent of the player's transform:
 * the sit point when seated, null when thrown. The worlds are stepped at 0.02 s, so durations are
 * counts of steps. ThrowImpulse, SideSparks and the scraping part's Tick are called directly, with
 * no physics stepped.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>Crash, fall and re-seating, scraping and sparks on the player's own motorcycle offline.</summary>
public class MotoStatusTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.001f, true)]
    [InlineData(-0.001f, false)]
    public void AHitThrowsTheRiderOffOnlyAboveTheThreshold(float over, bool thrown)
    {
        using var r = new PlayerRig();
        var moto = Boarding.Ride(r);
        var status = moto.motoStatus!;
        // The hit's length is the threshold plus over, so the row with 0 lands exactly on the
        // threshold and must not throw: the comparison is strict.
        status.Hit(new Vector3(0f, 0f, -(status.impactThreshold + over)));
        Assert.Equal(thrown, status.dislodged);
        var rider = EnterExit.Instance!.player!;
        if (thrown) Assert.Null(rider.Transform.Parent);
        else Assert.Same(moto.motoReferences!.points.sitPoint, rider.Transform.Parent);
    }

    [Fact]
    public void ParkedAMotorcycleTakesAnyHit()
    {
        using var r = new PlayerRig();
        r.Game.Step(60, 0.02f);
        var status = Boarding.Own(r).myMotorcycle!.motoStatus!;
        // A hit of 30 throws a seated rider in Reseat, so 40 is strong enough; what keeps
        // dislodged false is that nobody is riding.
        status.Hit(new Vector3(0, 0, 40f));
        Assert.False(status.dislodged);
    }

    [Theory]
    [InlineData(20f, 4f)]
    [InlineData(10f, 2f)]
    [InlineData(0f, 0f)]
    public void TheThrowIsAFifthOfTheSpeedAlongTheTravel(float speed, float impulse)
    {
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 2f));
        var j = MotoStatus.ThrowImpulse(dir * speed);
        Assert.Equal(impulse, j.Length(), 4);
        // A zero impulse has no direction, and normalising it would give NaN, so the row at rest
        // checks the length alone.
        if (speed > 0f) Assert.True(Vector3.Dot(Vector3.Normalize(j), dir) > 0.9999f);
    }

    [Fact]
    public void A20MetrePerSecondCrashThrowsTheRiderForwardWithAnImpulseOf4()
    {
        using var r = new PlayerRig();
        var moto = Boarding.Ride(r);
        var travel = moto.Transform.Forward;
        moto.rb!.Velocity = travel * 20f;
        r.Game.Step(1, 0.02f);
        var status = moto.motoStatus!;
        status.Hit(-travel * 20f);
        Assert.True(status.dislodged);
        // Compared to one decimal place, which leaves room for the small change of speed during
        // the step before the hit.
        Assert.Equal(4f, status.LastThrow.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(status.LastThrow), Vector3.Normalize(travel with { Y = 0 })) > 0.98f);
        var body = EnterExit.Instance!.player!.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
    }

    /// <summary>Crashes the ridden motorcycle and steps until the rider is back on the seat; returns the seconds it took.</summary>
    static float Reseat(PlayerRig r, MotoController moto, Action<MotoController> eachStep)
    {
        moto.motoStatus!.Hit(new Vector3(0, 0, -30f));
        Assert.True(moto.motoStatus.dislodged);
        float t = 0f;
        // The 10 s limit makes a rider who is never seated again fail the assert below instead of
        // hanging the run. eachStep comes before Step, so the velocity it forces is what that step
        // starts from.
        while (moto.motoStatus.dislodged && t < 10f)
        {
            eachStep(moto);
            r.Game.Step(1, 0.02f);
            t += 0.02f;
        }
        Assert.False(moto.motoStatus.dislodged);
        Assert.Same(moto.motoReferences!.points.sitPoint, EnterExit.Instance!.player!.Transform.Parent);
        return t;
    }

    [Fact]
    public void AMotorcycleThatStopsAtOnceSeatsTheRiderAgainAfter3Seconds()
    {
        using var r = new PlayerRig();
        var moto = Boarding.Ride(r);
        float t = Reseat(r, moto, m => { m.rb!.Velocity = Vector3.Zero; m.rb.AngularVelocity = Vector3.Zero; });
        // 3 s is 150 steps of 0.02 s; the range allows from one step fewer to three more.
        Assert.InRange(t, 2.98f, 3.06f);
        // Back on its wheels, upright where it stopped, ready to ride.
        Assert.True(moto.Enabled);
        Assert.InRange(MathF.Abs(Mathf.SignedAngle(moto.Transform.EulerAngles.Z)), 0f, 1f);
    }

    [Fact]
    public void AMotorcycleThatKeepsSlidingIsResetByThe4SecondTimer()
    {
        using var r = new PlayerRig();
        var moto = Boarding.Ride(r);
        // Forcing 3 m/s before each step keeps the motorcycle from coming to rest, so the 3 second
        // re-seating seen above does not apply and the longer timer has to end the crash.
        float t = Reseat(r, moto, m => m.rb!.Velocity = m.Transform.Forward * 3f);
        Assert.InRange(t, 3.98f, 4.06f);
    }

    [Fact]
    public void TheRidersResetStandsAFallenMotorcycleUpWhereItLies()
    {
        using var r = new PlayerRig();
        var moto = Boarding.Ride(r);
        var at = moto.Transform.Position;
        moto.Transform.Rotation = Rotations.Euler(0f, 40f, 85f);
        Boarding.Press(r, Key.Backspace);
        Assert.InRange(MathF.Abs(Mathf.SignedAngle(moto.Transform.EulerAngles.Z)), 0f, 2f);
        Assert.InRange(MathF.Abs(Mathf.SignedAngle(moto.Transform.EulerAngles.X)), 0f, 2f);
        // Height is left out because standing up from an 85 degree roll may raise or lower the
        // motorcycle; only its place on the ground must hold.
        Assert.True(Vector3.Distance(at with { Y = 0 }, moto.Transform.Position with { Y = 0 }) < 0.3f);
        // Thrown off, the same key seats the rider again at once.
        moto.motoStatus!.Hit(new Vector3(0, 0, -30f));
        Boarding.Press(r, Key.Backspace);
        Assert.False(moto.motoStatus.dislodged);
        Assert.Same(moto.motoReferences!.points.sitPoint, EnterExit.Instance!.player!.Transform.Parent);
    }

    /// <summary>
    /// Both limits are exclusive: 70 shown gives nothing at a roll of 30, and 71 gives nothing at a
    /// roll of 24. Positive roll sparks on the left, negative on the right. The last row shows that
    /// speed cannot make up for too little lean.
    /// </summary>
    [Theory]
    [InlineData(70f, 30f, false, false)]
    [InlineData(71f, 30f, true, false)]
    [InlineData(71f, -30f, false, true)]
    [InlineData(71f, 24f, false, false)]
    [InlineData(120f, 10f, false, false)]
    public void SideSparksNeedMoreThan70AndALeanPast24(float shown, float roll, bool left, bool right)
    {
        var p = new MotoParticles();
        MotoReferences.SideSparks(p, shown, roll, airborne: false, onWheelie: false, dislodged: false);
        Assert.Equal(left, p.isLeftScraping);
        Assert.Equal(right, p.isRightScraping);
        // None in the air, on a wheelie, thrown off or switched off.
        foreach (var (air, wheelie, off) in new[] { (true, false, false), (false, true, false), (false, false, true) })
        {
            // The same p is reused on purpose: in the rows that spark, a flag is still true from
            // the first call, so SideSparks must clear it and not merely leave it unset.
            MotoReferences.SideSparks(p, shown, roll, air, wheelie, off);
            Assert.False(p.isLeftScraping || p.isRightScraping);
        }
        p.ScrapingOn = false;
        // Speed, roll and state are again those of the first call, so in the sparking rows only
        // ScrapingOn holds the sparks back.
        MotoReferences.SideSparks(p, shown, roll, false, false, false);
        Assert.False(p.isLeftScraping || p.isRightScraping);
    }

    [Theory]
    [InlineData(true, false, 12.4f, false)]
    [InlineData(true, false, 12.5f, true)]
    [InlineData(false, false, 60f, false)]
    [InlineData(true, true, 60f, false)]
    public void AScrapingPartWearsOutAfter12AndAHalfSeconds(bool breakPart, bool online, float seconds, bool broken)
    {
        using var w = new GameWorld();
        var moto = new GameObject("moto").AddComponent<MotoController>();
        var partGo = new GameObject("tail", true, moto.Transform);
        var part = partGo.AddComponent<MotoScraping>();
        part.motoController = moto;
        part.breakPart = breakPart;
        part.isOnline = online;
        part.isScraping = true;
        // 12.4 s makes 124 ticks and 12.5 s makes 125, the one that breaks the part. The small
        // margin stops rounding in the summed t from adding a tick too many.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.1f) part.Tick(0.1f);
        Assert.Equal(broken, part.breakedPart);
        Assert.Equal(!broken, partGo.ActiveSelf);
        // The part reports its scraping to the motorcycle for as long as it lasts, also when it
        // cannot break, and the report is withdrawn once it breaks.
        Assert.Equal(!broken, moto.states.isScraping);
    }

    [Fact]
    public void TheThrottleTurnsTheRightHandAndTheBrakePressesTheRightFoot()
    {
        using var r = new PlayerRig();
        var moto = Boarding.Ride(r);
        var refs = moto.motoReferences!;
        var hand = refs.motoIks.rightHand!;
        var foot = refs.motoIks.rightFoot!;
        Assert.Equal(refs.stopHand, hand.LocalPosition);
        var input = r.Runtime.Input;
        input.SetKey(Key.W, true);
        r.Game.Step(60, 0.02f);
        // 60 steps are 1.2 s, time enough for the hand to reach its target; the tolerance of 2 mm
        // is small beside the 42 mm between the two positions.
        Assert.True(Vector3.Distance(hand.LocalPosition, refs.accelHand) < 0.002f, "the hand on the open throttle");
        Assert.Equal(0.042f, refs.stopHand.Y - refs.accelHand.Y, 4);
        input.SetKey(Key.W, false);
        input.SetKey(Key.S, true);
        r.Game.Step(60, 0.02f);
        Assert.True(Vector3.Distance(hand.LocalPosition, refs.stopHand) < 0.002f, "the hand back");
        Assert.True(Quaternion.Dot(foot.LocalRotation, refs.rotBrakeFoot) > 0.9999f, "the foot on the brake");
        input.SetKey(Key.S, false);
    }
}

public class MotoInstantiateTests
{
    [Fact]
    public void SelectingAMotorcycleMakesThatTemplateAndHandsItTheInterfaceAndSwitchingTakesItAway()
    {
        using var w = new GameWorld();
        w.StartManager();
        Content.Motorcycles.Register(w.Runtime);
        var ui = UiManager.Build();
        var maker = new GameObject("MotoInstantiate").AddComponent<MotoInstantiate>();
        maker.motorbikes = Content.Motorcycles.All.Select(m => m.Name).ToArray();
        maker.uiManager = ui;
        // The number is a zero-based index into motorbikes, so 1 makes the second registered
        // template. Register has to run first, since the templates are looked up by those names.
        maker.SelectMoto(1);
        Assert.Equal(Content.Motorcycles.All[1].Name, maker.moto!.GameObject.Name);
        Assert.Same(maker.moto, ui.motoController);
        var made = maker.moto.GameObject;
        maker.SwitchMoto();
        // Destruction is checked after a step, not straight after SwitchMoto.
        w.Step();
        Assert.True(made.IsDestroyed);
        Assert.Null(ui.motoController);
        // A number past the list makes nothing.
        maker.SelectMoto(9);
        Assert.Null(maker.moto);
    }
}

public class RiderViewTests
{
    [Fact]
    public void InFirstPersonOnTheMotorcycleTheCameraRidesAtTheMountThatFollowsTheRidersHead()
    {
        using var r = new PlayerRig();
        var moto = Boarding.Ride(r);
        var ee = EnterExit.Instance!;
        var mount = moto.motoReferences!.firstPersonSettings.firstPersonPoint!;
        Assert.Same(mount, ee.CurrentFirstPersonPoint!());
        var camera = r.Camera;
        camera.ChangeCamera();
        r.Runtime.Input.SetKey(Key.W, true);
        r.Game.Step(120, 0.02f);
        r.Runtime.Input.SetKey(Key.W, false);
        var head = ee.player!.GetComponent<PlayerReferences>()!.headHip!;
        // The limits chain together: a mount within 0.4 m of the head and a camera within 0.3 m of
        // the mount put the camera less than 0.7 m from the head. No step follows the release of
        // the throttle, so this is measured as the ride left it.
        Assert.True(Vector3.Distance(mount.Position, head.Position) < 0.4f, $"mount {Vector3.Distance(mount.Position, head.Position):F2} m from the head");
        Assert.True(Vector3.Distance(camera.Transform.Position, mount.Position) < 0.3f, $"camera {Vector3.Distance(camera.Transform.Position, mount.Position):F2} m from the mount");
        Assert.True(Vector3.Distance(moto.Transform.Position, moto.motoReferences.points.sitPoint!.Position) < 2f);
    }
}
