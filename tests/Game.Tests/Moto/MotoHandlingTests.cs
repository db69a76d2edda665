/*
 * Rides the motorcycles through straights, taps, corners, wheelies, stoppies and jumps, and checks
 * measured limits on heading, lean, pitch, grip and speed. Cross builds the case tables from the
 * model list, and each ride makes its own MotoRig. Some rides go through the normal controls,
 * while those built by Manual write the axes themselves and must hold the speed from a callback.
 * MotoRig.Until drives the time: it steps until its condition is met or its time is up, calls the
 * callback along the way and returns whether the condition was met. The worst values seen are
 * written to the test output before they are asserted.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;
using Xunit.Abstractions;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>Scripted rides of every model on the real physics, at several frame rates.</summary>
public class MotoHandlingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Cross deals these out in turn, and the steering test runs all three, so adding a rate also
    /// changes which case runs at which rate.
    /// </summary>
    private static readonly float[] FrameRates = [30f, 60f, 144f];
    private const float G = 9.81f;

    /// <summary>
    /// First throws when no model has the name, so a case with a wrong name fails at once.
    /// </summary>
    private static MotoModel Model(string name) => Motorcycles.All.First(m => m.Name == name);

    /// <summary>Every model with every case, the frame rate turning over so each model meets each rate.</summary>
    private static TheoryData<string, T, float> Cross<T>(IEnumerable<T> cases, Func<MotoModel, T, bool>? fits = null)
    {
        var data = new TheoryData<string, T, float>();
        // Counts only the pairs that are added, so a pair refused by fits does not use up a rate.
        // With a single case, successive models get 30, 60, 144, 30 and so on, one rate each.
        int i = 0;
        foreach (var m in Motorcycles.All)
            foreach (var c in cases)
                if (fits == null || fits(m, c)) data.Add(m.Name, c, FrameRates[i++ % FrameRates.Length]);
        return data;
    }

    /// <summary>A rig whose throttle and steering the test writes itself.</summary>
    private static MotoRig Manual(string model, float fps, float heading = 0f, Vector3? at = null)
    {
        var r = new MotoRig(Model(model), heading: heading, at: at, fps: fps);
        // With the on-screen controls left on, they would write the axes again on each step and
        // undo what the test sets.
        r.Mobile!.Enabled = false;
        return r;
    }

    /// <summary>
    /// DeltaAngle takes the short way round, so 359° against a start of 1° counts as 2° and not
    /// 358°.
    /// </summary>
    private static float HeadingError(float heading, float start) => MathF.Abs(Mathf.DeltaAngle(start, heading));

    // ---- straight ----

    public static TheoryData<string, (float heading, float slab), float> StraightCases =>
        Cross(from h in new[] { 0f, 90f, 180f, 270f } from slab in new[] { 0f, 0.15f } select (h, slab));

    [Theory]
    [MemberData(nameof(StraightCases))]
    public void Runs_straight_from_rest_to_top_speed_hands_off(string model, (float heading, float slab) c, float fps)
    {
        // The keyboard path: throttle held, nothing else, on the ground or along a raised slab.
        var rot = Rotations.Euler(0f, c.heading, 0f);
        // Starts 400 m behind the origin along the heading and 2 cm above the surface. The slab
        // reaches 500 m either way from the origin, which leaves 900 m of it ahead.
        var start = Vector3.Transform(new Vector3(0f, 0f, -400f), rot) + new Vector3(0f, c.slab + 0.02f, 0f);
        using var r = new MotoRig(Model(model), mobile: false, heading: c.heading, at: start, fps: fps);
        if (c.slab > 0f)
        {
            var slab = new GameObject("Slab");
            slab.AddComponent<BoxCollider>().Size = new Vector3(6f, c.slab, 1000f);
            // The box is placed by its centre, so half the height puts its underside on the ground
            // and its top at c.slab: 0.075 for a slab of 0.15.
            slab.Transform.SetPositionAndRotation(new Vector3(0f, c.slab * 0.5f, 0f), rot);
        }
        r.Hold(Key.W);
        float worst = 0f;
        // The heading error is sampled during the whole run, so a swerve that straightens out
        // before top speed still counts.
        bool top = r.Until(() => r.Speed >= 0.98f * r.TopSpeed, 14f, () => worst = MathF.Max(worst, HeadingError(r.Heading, c.heading)));
        output.WriteLine($"{model} heading {c.heading} slab {c.slab} at {fps} fps: worst heading error {worst:F3}°, {r.Speed:F1} m/s");
        Assert.True(top, $"{r.Speed:F1} of {r.TopSpeed:F1} m/s");
        Assert.True(worst <= 2f, $"heading off by {worst:F2}°");
        // Also shows that the ride stayed on the slab: on a slab of 0.15 the height must lie
        // between 0.05 and 0.25, and a motorcycle that had run off its side would be near 0.
        Assert.InRange(r.Moto.Transform.Position.Y, c.slab - 0.1f, c.slab + 0.1f);
    }

    /// <summary>
    /// A speed at or above a model's top speed is left out, since the ride could not hold it.
    /// </summary>
    public static TheoryData<string, float, float> TapCases =>
        Cross(new[] { 20f, 30f }, (m, v) => v < m.TopSpeedMetres);

    [Theory]
    [MemberData(nameof(TapCases))]
    public void A_steering_tap_leaves_a_steady_heading(string model, float speed, float fps)
    {
        using var r = Manual(model, fps);
        r.Launch(speed);
        // The condition is never true, so Until runs its full time and serves as a timed loop. The
        // speed has to be held from the callback because the rig's own controls are off.
        r.Until(() => false, 1f, () => r.HoldSpeed(speed));
        // Steer and lean are written together, as nothing else derives one from the other while
        // the controls are off.
        r.Until(() => false, 0.1f, () => { r.HoldSpeed(speed); r.Moto.customSteerAxis = r.Moto.customLeanAxis = 1f; });
        r.Moto.customSteerAxis = r.Moto.customLeanAxis = 0f;
        r.Until(() => false, 1f, () => r.HoldSpeed(speed));
        // The reference heading is read one second after the release, so the turn made by the tap
        // itself is not counted, only the drift in the five seconds that follow.
        float first = r.Heading, most = 0f;
        r.Until(() => false, 5f, () => { r.HoldSpeed(speed); most = MathF.Max(most, HeadingError(r.Heading, first)); });
        output.WriteLine($"{model} tap at {speed} m/s, {fps} fps: heading moved {most:F3}° over 5 s, lean {r.Lean:F2}°");
        Assert.True(most < 3f, $"heading moved {most:F2}° after the tap");
        // A lean that stays after the tap would keep the motorcycle turning, so it has to be back
        // within 2° of upright.
        Assert.InRange(r.Lean, -2f, 2f);
    }

    // ---- corners ----

    public static TheoryData<string, float, float> CornerCases =>
        Cross(new[] { 30f, 60f, 100f }, (m, kmh) => kmh / 3.6f < m.TopSpeedMetres - 1f);

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void Full_lock_corners_within_the_grip_leaning_to_balance(string model, float kmh, float fps)
    {
        float speed = kmh / 3.6f;
        using var r = Manual(model, fps);
        r.Launch(speed);
        r.Until(() => false, 1f, () => r.HoldSpeed(speed));
        void Turn() { r.HoldSpeed(speed); r.Moto.customSteerAxis = r.Moto.customLeanAxis = 1f; }
        // Lets the lean build up and settle, so the samples below describe a steady corner and not
        // the entry to it.
        r.Until(() => false, 2.5f, Turn);
        // Lateral acceleration from the turn of the velocity over each physics step, smoothed over 0.2 s.
        var samples = new Queue<float>();
        var v0 = r.Moto.rb!.Velocity;
        float fixedTime = r.World.Runtime.Clock.FixedTime;
        float mostG = 0f, worstLean = 0f, deepest = 0f, meanG = 0f, meanLean = 0f;
        int n = 0;
        r.Until(() => false, 2f, () =>
        {
            Turn();
            // At 144 fps a frame lasts about 7 ms and a physics step 20 ms, so many frames see no
            // new velocity. Counting them would add false zeros and make stepDt zero.
            if (r.World.Runtime.Clock.FixedTime == fixedTime) return;
            // Measured and not taken as one step, because at 30 fps a frame of 33 ms can hold two
            // steps.
            float stepDt = r.World.Runtime.Clock.FixedTime - fixedTime;
            fixedTime = r.World.Runtime.Clock.FixedTime;
            var v = r.Moto.rb.Velocity;
            // Crossing the direction of travel with the acceleration drops the part along the road
            // and leaves the sideways part. Riding along +Z, an acceleration towards +X comes out
            // positive.
            float a = Vector3.Cross(Vector3.Normalize(v), (v - v0) / stepDt).Y;
            v0 = v;
            samples.Enqueue(a);
            if (samples.Count > 10) samples.Dequeue();
            // Nothing is judged until ten samples are in, as a short average would let contact
            // noise set the worst values.
            if (samples.Count < 10) return;
            float smooth = samples.Average();
            // The lean at which gravity and the cornering force balance: 26.6° at 0.5 g and 45° at
            // 1 g.
            float balance = MathF.Atan(smooth / G) * Mathf.Rad2Deg;
            mostG = MathF.Max(mostG, MathF.Abs(smooth) / G);
            // Lean has the opposite sign to the sideways acceleration, hence the minus here and in
            // the mean.
            worstLean = MathF.Max(worstLean, MathF.Abs(-r.Lean - balance));
            deepest = MathF.Max(deepest, r.WheelDepth());
            meanG += smooth / G; meanLean += -r.Lean; n++;
        });
        r.Moto.customSteerAxis = r.Moto.customLeanAxis = 0f;
        float pitch = 0f;
        // Steering is released while the speed is still held, so any pitching seen here comes from
        // the motorcycle standing up again.
        r.Until(() => false, 2f, () => { r.HoldSpeed(speed); pitch = MathF.Max(pitch, MathF.Abs(r.Pitch)); });
        output.WriteLine($"{model} full lock at {kmh} km/h, {fps} fps: {meanG / n:F2} g (most {mostG:F2} g), lean {meanLean / n:F1}°, " +
            $"worst lean error {worstLean:F2}°, wheels {deepest * 100f:F2} cm into the road, pitch after release {pitch:F2}°");
        // The mean keeps its sign, so a turn the wrong way fails here as well as one that is too
        // weak.
        Assert.True(meanG / n > 0.3f, $"hardly turning: {meanG / n:F2} g");
        Assert.True(mostG <= 1.2f, $"{mostG:F2} g");
        Assert.True(worstLean <= 5f, $"lean {worstLean:F2}° off atan(a/g)");
        Assert.True(deepest <= 0.02f, $"a wheel {deepest * 100f:F1} cm into the road");
        Assert.True(pitch <= 5f, $"pitch {pitch:F1}° after letting go");
    }

    // ---- no pose writes ----

    private sealed record Pose(Vector3 Com, Quaternion Rot, Vector3 V, Vector3 W);

    /// <summary>
    /// The centre of mass is read and not the transform's position, because a free body turns about
    /// that centre: its origin moves under turning alone, which the linear velocity would not
    /// explain.
    /// </summary>
    private static Pose Read(Rigidbody b) => new(b.WorldCenterOfMass, b.Transform.Rotation, b.Velocity, b.AngularVelocity);

    /// <summary>
    /// The single 0 is a filler that gives one row per model; the test ignores it.
    /// </summary>
    public static TheoryData<string, int, float> PoseCases => Cross(new[] { 0 });

    /// <summary>Snapshots the bodies after every game step stage has run, just before the physics step.</summary>
    private sealed class BeforePhysics : Component
    {
        public Action? Run;
        /// <summary>
        /// Run is assigned only after the component has been added, so a null one is passed over.
        /// </summary>
        protected override void FixedUpdate() => Run?.Invoke();
    }

    /// <summary>Runs after the physics world's own step.</summary>
    private sealed class AfterPhysics(Action run) : IFixedStepSystem
    {
        public void Step(float dt) => run();
    }

    [Theory]
    [MemberData(nameof(PoseCases))]
    public void Riding_bodies_move_only_as_their_velocities_say(string model, int _, float fps)
    {
        using var r = new MotoRig(Model(model), fps: fps);
        // The frame, which the controller steers. The arm swings on a stiff spring and the wheels are balls
        // spinning up to a few turns a step: their turn inside a step is more than two substeps' velocities tell.
        var bodies = new List<Rigidbody> { r.Moto.rb! };
        float dt = r.World.Runtime.Clock.FixedDeltaTime, worstMove = 0f, worstTurn = 0f;
        // Carries the snapshot from the probe before the step to the check after it. The check
        // clears it, so a snapshot is compared once and a step without a fresh one is skipped.
        Pose[]? before = null;
        // Added after the motorcycle, so it runs after every stage of the controller's step.
        new GameObject("PoseProbe").AddComponent<BeforePhysics>().Run = () => before = bodies.Select(Read).ToArray();
        r.World.Runtime.AddFixedSystem(new AfterPhysics(() =>
        {
            if (before == null) return;
            for (int i = 0; i < bodies.Count; i++)
            {
                var (a, b) = (before[i], Read(bodies[i]));
                // The solver changes the velocities inside the step (two substeps): the pose must match moving at
                // the velocity before, after, or their mean.
                float move = float.MaxValue, turn = float.MaxValue;
                foreach (float k in new[] { 0f, 0.5f, 1f })
                {
                    var v = Vector3.Lerp(a.V, b.V, k);
                    // Moves the old centre on by one step and measures the gap to the new one.
                    // Move and turn each keep their own best fit, which may come from different
                    // values of k.
                    move = MathF.Min(move, Vector3.Distance(a.Com + v * dt, b.Com));
                    var w = Vector3.Lerp(a.W, b.W, k);
                    // A near-zero angular velocity has no axis to normalise and would give NaN, so
                    // the old rotation is kept. The turn is multiplied on the left because the
                    // angular velocity is in world axes.
                    var turned = w.LengthSquared() > 1e-12f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(w), w.Length() * dt) * a.Rot : a.Rot;
                    turn = MathF.Min(turn, Rotations.Angle(turned, b.Rot));
                }
                worstMove = MathF.Max(worstMove, move);
                worstTurn = MathF.Max(worstTurn, turn);
            }
            before = null;
        }));
        var mc = r.Mobile!;
        // Throttle, a turn, letting go, a wheelie and a wheelie turn, then the front dropped: every stage of the step gets its turn.
        mc.Accelerate!.PointerDown();
        r.Seconds(3f);
        mc.right!.PointerDown();
        r.Seconds(1.5f);
        mc.right.PointerUp();
        r.Seconds(1f);
        mc.wheelie!.PointerDown();
        r.Seconds(2f);
        mc.left!.PointerDown();
        r.Seconds(1f);
        mc.left.PointerUp();
        r.Seconds(1f);
        mc.wheelie.PointerUp(); mc.Accelerate.PointerUp();
        r.Seconds(1.5f);
        output.WriteLine($"{model} at {fps} fps: worst step {worstMove * 1000f:F2} mm and {worstTurn:F3}° away from its velocities");
        // At 20 m/s a step covers 0.4 m, so 5 mm allows for solver error but not for a position
        // written directly.
        Assert.True(worstMove <= 0.005f, $"{worstMove * 1000f:F1} mm");
        Assert.True(worstTurn <= 0.5f, $"{worstTurn:F2}°");
    }

    // ---- wheelie and stoppie ----

    public static TheoryData<string, int, float> ModelCases => Cross(new[] { 0 });

    [Theory]
    [MemberData(nameof(ModelCases))]
    public void A_wheelie_held_by_its_input_alone_turns_45_degrees_without_dropping(string model, int _, float fps)
    {
        using var r = new MotoRig(Model(model), fps: fps);
        var mc = r.Mobile!;
        mc.Accelerate!.PointerDown();
        // Gathers speed first, as the wheelie is asked for on the move.
        r.Seconds(2f);
        mc.wheelie!.PointerDown();
        Assert.True(r.Until(() => r.Moto.wheelieConfig.atBalancePoint, 4f), "the front never came up");
        // From here the wheelie button alone has to keep the front up.
        mc.Accelerate.PointerUp();
        bool dropped = false;
        // Once set, dropped stays set, so a front that touches down and rises again still fails.
        // Each later phase has to call Watch, or a drop during it would go unseen.
        void Watch() => dropped |= !r.Moto.wheelieConfig.isOnWheelie;
        r.Until(() => false, 2f, Watch);
        float start = r.Heading;
        mc.right!.PointerDown();
        bool turned = r.Until(() => HeadingError(r.Heading, start) >= 45f, 6f, Watch);
        mc.right.PointerUp();
        r.Until(() => false, 1f, Watch);
        // The reference is taken a second after the turn is released. Nose-up pitch is negative,
        // so pitchHigh starts at -90 for the first sample to replace it.
        float settled = r.Heading, wobble = 0f, pitchLow = 0f, pitchHigh = -90f;
        r.Until(() => false, 2f, () =>
        {
            Watch();
            wobble = MathF.Max(wobble, HeadingError(r.Heading, settled));
            pitchLow = MathF.Min(pitchLow, r.Pitch); pitchHigh = MathF.Max(pitchHigh, r.Pitch);
        });
        output.WriteLine($"{model} wheelie at {fps} fps: turned {Mathf.DeltaAngle(start, settled):F1}°, heading wobble after 1 s {wobble:F3}°, " +
            $"pitch {pitchLow:F1}..{pitchHigh:F1}°, still up {!dropped}");
        Assert.True(turned, "did not turn 45°");
        Assert.False(dropped, "the front came down");
        Assert.True(wobble < 2f, $"heading still moving {wobble:F2}°");
        // The steepest point may pass the model's limit by 1° at most and must reach 30°: with a
        // MaxWheelie of 60 it has to lie between -61 and -30.
        Assert.InRange(pitchLow, -r.Model.MaxWheelie - 1f, -30f);
    }

    [Theory]
    [MemberData(nameof(ModelCases))]
    public void A_stoppie_at_20_settles_below_45_degrees_and_stops(string model, int _, float fps)
    {
        using var r = new MotoRig(Model(model), fps: fps);
        r.Moto.wheelieConfig.RL = true;
        r.Launch(20f);
        r.Steps(2);
        r.Mobile!.brake!.PointerDown();
        // Nose-down pitch is positive, so starting at zero keeps only how far the rear rose.
        float most = 0f, worstLean = 0f;
        bool stopped = r.Until(() => r.Speed < 0.5f, 15f, () =>
        {
            most = MathF.Max(most, r.Pitch);
            worstLean = MathF.Max(worstLean, MathF.Abs(r.Lean));
        });
        r.Mobile.brake.PointerUp();
        // Gives the rear wheel time to come down before the pitch is checked for level.
        r.Seconds(2f);
        output.WriteLine($"{model} stoppie at {fps} fps: most {most:F1}° nose down, lean at most {worstLean:F2}°, stopped {stopped}, pitch after {r.Pitch:F1}°");
        Assert.True(most > 10f, $"the rear hardly rose: {most:F1}°");
        Assert.True(most <= 45f, $"{most:F1}° nose down");
        Assert.True(worstLean < 10f, $"rolled {worstLean:F1}°");
        Assert.True(stopped, $"still {r.Speed:F1} m/s");
        Assert.InRange(r.Pitch, -5f, 5f);
    }

    // ---- jumps ----

    public static TheoryData<string, (int ramp, float speed), float> JumpCases =>
        Cross(from i in Enumerable.Range(0, CityMap.Ramps().Count()) from v in new[] { 12f, 20f } select (i, v));

    [Theory]
    [MemberData(nameof(JumpCases))]
    public void Stunt_lot_ramps_jump_and_land_upright_with_the_arm_back_at_rest(string model, (int ramp, float speed) c, float fps)
    {
        // The ramp's own colliders, turned so the run-up is along +z from the origin.
        var (name, _, _, size) = CityMap.Ramps().ElementAt(c.ramp);
        var foot = new Vector3(0f, 0f, 0f);
        // The foot of the ramp is at the origin, which leaves 25 m of flat run-up.
        using var r = Manual(model, fps, at: new Vector3(0f, 0.02f, -25f));
        foreach (var (center, boxSize, rot) in StuntRamps.LotRampBoxes(foot, 0f, size))
        {
            var go = new GameObject("RampPart");
            go.AddComponent<BoxCollider>().Size = boxSize;
            go.Transform.SetPositionAndRotation(center, rot);
        }
        r.Launch(c.speed);
        r.Until(() => false, 0.5f, () => r.HoldSpeed(c.speed));
        // Read after half a second, at most 10 m into the run-up, so the arm shows its normal sag
        // on flat ground. The last arm check compares against it.
        float sag = r.ArmAngle;
        float lip = size.Z;
        // The speed is held all the way up the ramp, since the climb would otherwise slow the
        // motorcycle before the lip.
        r.Until(() => r.Moto.Transform.Position.Z > lip, 6f, () => r.HoldSpeed(c.speed));
        // Both the raw and the smoothed throttle are zeroed, so no drive is left over to pitch the
        // motorcycle in the air.
        r.Moto.rawCustomAccelerationAxis = r.Moto.customAccelerationAxis = 0f;
        // Reported in the output only; a ride that never has both wheels off the ground does not
        // fail for that.
        bool left = r.Until(() => !r.Moto.frontGrounded && !r.Moto.rearGrounded, 1f);
        float worstPitch = 0f, worstLean = 0f;
        // Both wheels must touch more than 1 m beyond the lip, so contact while still leaving the
        // ramp is not taken for the landing.
        bool landed = r.Until(() => r.Moto.frontGrounded && r.Moto.rearGrounded && r.Moto.Transform.Position.Z > lip + 1f, 6f,
            () => { worstPitch = MathF.Max(worstPitch, MathF.Abs(r.Pitch)); worstLean = MathF.Max(worstLean, MathF.Abs(r.Lean)); });
        float landPitch = r.Pitch;
        // The suspension gets two seconds to settle, as pitch, lean and arm are checked at rest
        // and not at the impact.
        r.Seconds(2f);
        output.WriteLine($"{model} {name} at {c.speed} m/s, {fps} fps: airborne {left}, most pitch in the air {worstPitch:F1}°, lean {worstLean:F1}°, " +
            $"pitch at landing {landPitch:F1}°, after {r.Pitch:F1}°, arm {r.ArmAngle:F2}° from rest ({sag:F2}° before), {r.Speed:F1} m/s");
        Assert.True(landed, "never landed on both wheels");
        Assert.True(worstPitch < 45f, $"pitched {worstPitch:F1}° in the air");
        Assert.True(worstLean < 20f, $"rolled {worstLean:F1}° in the air");
        Assert.InRange(r.Pitch, -4f, 4f);
        Assert.InRange(r.Lean, -4f, 4f);
        // Back to the sag it rode with before the ramp: not folded up under the frame.
        Assert.True(MathF.Abs(r.ArmAngle - sag) < 1.5f, $"arm {r.ArmAngle:F1}° from rest, {sag:F1}° before the jump");
        Assert.True(r.Speed > 4f, $"crawling at {r.Speed:F1} m/s");
    }
    // ---- input on the fixed step ----

    [Fact]
    public void Steering_eases_in_the_same_time_at_every_frame_rate()
    {
        // Keyboard and touch buttons alike: the time from rest to full steer, and back, does not follow the frames.
        var times = new List<(float keys, float buttons, float back)>();
        foreach (float fps in FrameRates)
        {
            using var keys = new MotoRig(Motorcycles.MidSize, mobile: false, fps: fps);
            keys.Hold(Key.D);
            float tk = 0f;
            // Adds up frame times, so the result is only as fine as one frame. A steer that never
            // arrives adds up to about 5 s and fails the ranges below.
            keys.Until(() => keys.Moto.customSteerAxis >= 1f, 5f, () => tk += keys.FrameDt);
            using var touch = new MotoRig(Motorcycles.MidSize, fps: fps);
            touch.Mobile!.right!.PointerDown();
            float tb = 0f;
            touch.Until(() => touch.Moto.customSteerAxis >= 1f, 5f, () => tb += touch.FrameDt);
            touch.Mobile.right.PointerUp();
            float back = 0f;
            // The way back is timed on the touch rig only, from full steer at the moment the
            // button is released.
            touch.Until(() => touch.Moto.customSteerAxis <= 0f, 5f, () => back += touch.FrameDt);
            times.Add((tk, tb, back));
            output.WriteLine($"{fps} fps: keys 0→1 in {tk:F3} s, buttons 0→1 in {tb:F3} s, back to 0 in {back:F3} s");
        }
        var m = Motorcycles.MidSize;
        // One physics step and one frame of slack either way.
        float slack = 0.02f + 1f / FrameRates.Min();
        // SteerControls.X is the steer gained per second and Y the rate back to zero. With X at 2,
        // keys take 0.5 s and buttons, which steer twice as fast, 0.25 s; the slack is 0.02 +
        // 0.033, about 0.053 s.
        Assert.All(times, t => Assert.InRange(t.keys, 1f / m.SteerControls.X - slack, 1f / m.SteerControls.X + slack));
        Assert.All(times, t => Assert.InRange(t.buttons, 0.5f / m.SteerControls.X - slack, 0.5f / m.SteerControls.X + slack));
        Assert.All(times, t => Assert.InRange(t.back, 1f / m.SteerControls.Y - slack, 1f / m.SteerControls.Y + slack));
    }
}
