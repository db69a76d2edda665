/*
 * Checks how MotoAnimation turns the state of a motorcycle into a rider's pose. RiderRig puts an
 * animated character on a parked motorcycle; a test then writes wheelie, speed or handlebar state
 * straight into it, steps the game and reads the outcome. That outcome shows in three places: the
 * animator's flags and layer weights, the limb targets in Ik, and the bone positions that inverse
 * kinematics reaches. A null target means that the limb is let go and follows the clip. The last
 * test carries the pose bytes by hand from an owner's rider to another player's copy.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>A parked motorcycle with a rider on its seat; the test sets the wheelie state the animation reads.</summary>
public sealed class RiderRig : IDisposable
{
    /// <summary>
    /// Builds from the bottom up: the seat, the model under it, an animator with root and clips,
    /// and MotoAnimation last. The motorcycle is stepped once before ActiveAnimation hands it to
    /// the rider.
    /// </summary>
    public RiderRig(bool remote = false)
    {
        Moto = new MotoRig(ride: false);
        var ch = new GameObject("Character", true, Moto.Object.GetComponent<MotoReferences>()!.points.sitPoint);
        var rig = CharacterModel.Build(ch.Transform, Outfit.Player);
        Animator = ch.AddComponent<Animator>();
        Animator.Root = rig.Root;
        PlayerClips.Configure(Animator);
        // Only a remote rig gets a network view, and IsMine false marks it as another player's
        // rider. It is in place before MotoAnimation is added.
        if (remote) ch.AddComponent<NetworkView>().IsMine = false;
        Anim = ch.AddComponent<MotoAnimation>();
        Moto.Steps(1);
        Anim.ActiveAnimation(Moto.Moto);
        Animator.SetBool("Riding", true);
    }

    public MotoRig Moto { get; }
    public Animator Animator { get; }
    public MotoAnimation Anim { get; }
    /// <summary>
    /// The targets in use at the moment, which poses clear or swap. Targets, below, gives the
    /// motorcycle's own points, and the tests compare the two by reference.
    /// </summary>
    public IkClass Ik => Anim.ikPoints;
    public MotoReferences Targets => Moto.Object.GetComponent<MotoReferences>()!;

    /// <summary>
    /// Keeps the flag and the height in agreement: a height of 0 or less is no wheelie. The
    /// motorcycle is not physically lifted.
    /// </summary>
    public void Wheelie(float height)
    {
        Moto.Moto.wheelieConfig.isOnWheelie = height > 0f;
        Moto.Moto.wheelieConfig.WheelieHeight = height;
    }

    /// <summary>
    /// First throws when no layer has the name, so a misspelt name fails instead of reading as
    /// weight 0.
    /// </summary>
    public float Layer(string name) => Animator.Layers.First(l => l.Name == name).Weight;

    public void Dispose() => Moto.Dispose();
}

public class MotoAnimationTests
{
    // Which limbs each pose lets go of on a high wheelie (right hand, left hand, right foot, left foot) and the wheelie layer it leaves.
    [Theory]
    [InlineData(0, false, false, false, false, 0f)]
    [InlineData(1, true, true, false, false, 0f)]
    [InlineData(2, false, false, true, true, 0f)]
    [InlineData(3, false, false, false, true, 0f)]
    [InlineData(4, true, true, false, false, 0f)]
    [InlineData(5, false, false, false, true, 0.9f)]
    [InlineData(6, false, false, false, true, 0f)]
    public void Each_pose_releases_its_limbs_sets_the_wheelie_layer_and_all_off_puts_them_back(int pose, bool rh, bool lh, bool rf, bool lf, float layer)
    {
        using var r = new RiderRig();
        // 0.9 lies above the 0.7 that pose 0 needs before its hand goes to the ground.
        r.Wheelie(0.9f);
        r.Moto.Steps(2);
        // The baseline before a pose is chosen: the layer's weight equals the wheelie height. Most
        // rows then expect 0, while pose 5 keeps the 0.9.
        Assert.Equal(0.9f, r.Layer(StuntClips.WheelieLayer), 3);
        r.Anim.EnableTrick(pose);
        r.Moto.Steps(2);
        Assert.Equal(pose, r.Anim.SelectedPose);
        Assert.True(r.Animator.GetBool(StuntPose.All[pose].Parameter));
        // Comparing with the row's value works both ways: a limb that stays held when it should be
        // free fails, and so does one let go without reason.
        Assert.Equal(rh, r.Ik.rightHand == null);
        Assert.Equal(lh, r.Ik.leftHand == null);
        Assert.Equal(rf, r.Ik.rightFoot == null);
        Assert.Equal(lf, r.Ik.leftFoot == null);
        Assert.Equal(layer, r.Layer(StuntClips.WheelieLayer), 3);
        // Pose 0 has false for the left hand although the hand leaves its grip: the target is
        // swapped for a point on the floor, not cleared.
        if (pose == 0) Assert.Same(r.Targets.motoTrickIks.floorleftHand, r.Ik.leftHand);
        // The pose's own layer has come up.
        r.Moto.Seconds(0.5f);
        Assert.Equal(1f, r.Layer(StuntClips.StuntLayer), 3);

        // Switched off by hand so that the check after AllOff proves it is turned on again, and
        // was not simply left on.
        r.Moto.Moto.wheelieConfig.WheelieHandle = false;
        r.Anim.AllOff();
        Assert.Equal(-1, r.Anim.SelectedPose);
        Assert.Same(r.Targets.motoIks.rightHand, r.Ik.rightHand);
        Assert.Same(r.Targets.motoIks.leftHand, r.Ik.leftHand);
        Assert.Same(r.Targets.motoIks.rightFoot, r.Ik.rightFoot);
        Assert.Same(r.Targets.motoIks.leftFoot, r.Ik.leftFoot);
        Assert.True(r.Moto.Moto.wheelieConfig.WheelieHandle);
        Assert.All(StuntPose.All, p => Assert.False(r.Animator.GetBool(p.Parameter)));
    }

    /// <summary>
    /// The limit is strict. At 0.7 the hand stays on the grip and the wheelie layer keeps a weight
    /// of 0.7; at 0.71 the hand goes down, the handlebar is locked and the weight falls to 0.
    /// </summary>
    [Theory]
    [InlineData(0.7f, false)]
    [InlineData(0.71f, true)]
    public void The_hand_goes_to_the_ground_only_above_seven_tenths(float height, bool down)
    {
        using var r = new RiderRig();
        r.Wheelie(height);
        r.Anim.EnableTrick(0);
        r.Moto.Steps(1);
        Assert.Equal(down, r.Ik.leftHand == r.Targets.motoTrickIks.floorleftHand);
        Assert.Equal(down, r.Moto.Moto.wheelieConfig.LockedHandle);
        Assert.Equal(down ? 0f : height, r.Layer(StuntClips.WheelieLayer), 3);
    }

    /// <summary>
    /// Three things must agree: the motorcycle is reversing, S is held and raycastRL is false. Then
    /// Tras is set, both foot targets are cleared and the base layer changes clip; with raycastRL
    /// true, the riding clip stays.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Backing_up_with_the_brake_puts_both_feet_down_unless_the_rear_wheel_is_up(bool rearUp, bool tras)
    {
        using var r = new RiderRig();
        r.Moto.Moto.isReversing = true;
        r.Moto.Moto.wheelieConfig.raycastRL = rearUp;
        r.Moto.Hold(Key.S);
        r.Moto.Seconds(0.5f);
        Assert.Equal(tras, r.Animator.GetBool("Tras"));
        Assert.Equal(tras, r.Ik.rightFoot == null && r.Ik.leftFoot == null);
        Assert.Equal(tras ? PlayerClips.Tras : PlayerClips.Motorbike, r.Animator.GetCurrentStateName(0));
        // The test leaves isReversing as it was, so letting go of the key is what ends the pose.
        r.Moto.Hold(Key.S, false);
        r.Moto.Seconds(0.5f);
        Assert.False(r.Animator.GetBool("Tras"));
        Assert.Same(r.Targets.motoIks.rightFoot, r.Ik.rightFoot);
    }

    /// <summary>
    /// Valid poses are 0 to 6, so 7 is the first index past them. It must drop the pose 2 chosen
    /// before and leave -1, which means no pose.
    /// </summary>
    [Fact]
    public void Choosing_a_pose_index_past_the_seven_clears_every_pose()
    {
        using var r = new RiderRig();
        r.Anim.EnableTrick(2);
        Assert.Equal(2, r.Anim.SelectedPose);
        r.Anim.EnableTrick(7);
        Assert.Equal(-1, r.Anim.SelectedPose);
    }

    /// <summary>
    /// The limit belongs to the peg: at 1.9 the foot goes down, at exactly 2 it goes back up.
    /// </summary>
    [Fact]
    public void The_left_foot_goes_down_below_two_and_back_on_its_peg_at_two()
    {
        using var r = new RiderRig();
        // The target object stays the same throughout; its local position is what slides between
        // the stop point and the peg.
        var foot = r.Ik.leftFoot!;
        var peg = r.Targets.motoIks.walkFoot;
        var down = r.Ik.stopFoot!.LocalPosition;
        r.Moto.Moto.fakeSpeed = 1.9f;
        r.Moto.Seconds(1f);
        Assert.Equal(down, foot.LocalPosition);
        // The IK reaches for it: the shoe is near the road, beside the motorcycle.
        var shoe = r.Animator.GetBone("FootL")!.Position;
        Assert.True(shoe.Y < 0.35f, $"foot at {shoe.Y:F2} m");
        r.Moto.Moto.fakeSpeed = 2f;
        r.Moto.Steps(1);
        // One step after the change the foot may have covered only 2 m/s times the frame time, for
        // instance 0.04 m in a frame of 0.02 s. The small extra allows for float rounding.
        Assert.True(Vector3.Distance(foot.LocalPosition, down) <= 2f * r.Moto.FrameDt + 1e-5f, "moves at most 2 m/s");
        r.Moto.Seconds(1f);
        Assert.Equal(peg, foot.LocalPosition);
    }

    [Fact]
    public void The_hands_ride_on_the_grips_and_the_feet_on_the_pegs_by_inverse_kinematics()
    {
        using var r = new RiderRig();
        r.Moto.Seconds(0.5f);
        // Holds references to the targets, so the positions read from it later already include the
        // turned handlebar.
        var k = r.Targets.motoIks;
        foreach (var (bone, target) in new[] { ("HandR", k.rightHand!), ("HandL", k.leftHand!), ("FootR", k.rightFoot!), ("FootL", k.leftFoot!) })
        {
            float d = Vector3.Distance(r.Animator.GetBone(bone)!.Position, target.Position);
            Assert.True(d < 0.12f, $"{bone} {d:F2} m from its grip or peg");
        }
        // The grips turn with the bar, and the hands go with them.
        var before = r.Animator.GetBone("HandR")!.Position;
        // Turns only the handlebar, so a hand can keep up only by following its moving target.
        r.Moto.Moto.motoGeometry.handles!.LocalRotation = Rotations.AngleAxis(25f, r.Moto.Moto.RotationAxis);
        r.Moto.Steps(2);
        Assert.True(Vector3.Distance(r.Animator.GetBone("HandR")!.Position, k.rightHand!.Position) < 0.12f);
        // The tolerance above might still accept a hand that had not moved, so the hand must also
        // have travelled more than 0.05 from where it was.
        Assert.True(Vector3.Distance(r.Animator.GetBone("HandR")!.Position, before) > 0.05f);
    }

    [Fact]
    public void A_passenger_holds_on_and_rests_the_feet_on_the_passenger_pegs()
    {
        using var r = new RiderRig();
        var refs = r.Targets;
        // With false, the character keeps its local offset and so lands on the passenger point
        // instead of staying where it was in the world.
        r.Anim.Transform.SetParent(refs.points.passengerPoint, false);
        r.Animator.SetBool("Riding", false);
        r.Animator.Play(PlayerClips.MotorbikePassenger);
        r.Anim.ActivePassengerAnimation(r.Moto.Moto);
        Assert.True(r.Anim.passengerAnim);
        // The motorcycle is passed in, yet the passenger does not hold it as motoController, which
        // is for the one who rides.
        Assert.Null(r.Anim.motoController);
        r.Moto.Seconds(0.5f);
        foreach (var (bone, target) in new[] { ("HandR", refs.passengerIk.rightHand!), ("HandL", refs.passengerIk.leftHand!), ("FootR", refs.passengerIk.rightFoot!), ("FootL", refs.passengerIk.leftFoot!) })
        {
            float d = Vector3.Distance(r.Animator.GetBone(bone)!.Position, target.Position);
            Assert.True(d < 0.15f, $"{bone} {d:F2} m from its target");
        }
    }

    /// <summary>
    /// The two rigs have no connection; the byte array is all that passes between them. The copy
    /// therefore gets its wheelie height set locally, as the stream carries only the poses.
    /// </summary>
    [Fact]
    public void Another_players_rider_shows_the_poses_its_owner_sends()
    {
        using var owner = new RiderRig();
        using var copy = new RiderRig(remote: true);
        copy.Moto.World.Manager!.CurrentMode = GameMode.Online;
        copy.Wheelie(0.9f);
        owner.Anim.EnableTrick(1);
        var w = new NetStreamWriter();
        owner.Anim.OnWriteStream(w);
        var sent = w.ToArray();
        // One byte per pose in index order, so pose 1 is the second byte.
        Assert.Equal([0, 1, 0, 0, 0, 0, 0], sent);
        copy.Anim.OnReadStream(new NetStreamReader(sent));
        // The received pose is checked only after steps have run, when the animation has applied
        // it to the limbs.
        copy.Moto.Steps(2);
        Assert.True(copy.Animator.GetBool("SemMaos"));
        Assert.Null(copy.Ik.rightHand);
        Assert.Null(copy.Ik.leftHand);

        owner.Anim.AllOff();
        // A fresh writer, because the old one still holds the bytes of the first message.
        w = new NetStreamWriter();
        owner.Anim.OnWriteStream(w);
        copy.Anim.OnReadStream(new NetStreamReader(w.ToArray()));
        copy.Moto.Steps(1);
        Assert.False(copy.Animator.GetBool("SemMaos"));
        Assert.Same(copy.Targets.motoIks.rightHand, copy.Ik.rightHand);
        copy.Moto.World.Manager!.CurrentMode = GameMode.Offline;
    }
}
