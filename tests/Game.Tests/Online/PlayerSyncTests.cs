using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Customization;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
using RuaLivre.Net;

namespace RuaLivre.Game.Tests.Online;

[Collection(OnlineRig.Sockets)]
public sealed class PlayerSyncTests
{
    /// <summary>Ana's player on both clients: (Ana's character, Bia's copy of it), the copy resting on Ana's pose.</summary>
    static (PlayerSynchronization mine, PlayerSynchronization theirs) Spawn(TwoClientRig rig)
    {
        rig.Create(rig.Ana);
        rig.Join(rig.Bia);
        var made = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity);
        // No start vehicles: here both clients' copies share one world, so the owner's parked motorcycle and
        // car would sit inside their own kinematic copies and be thrown about, now and then into the walker.
        made.GetComponentInChildren<StartVehicles>()!.Enabled = false;
        var id = made.GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, id) != null && rig.CopyOn(rig.Bia, id) != null, "both copies built");
        var mine = rig.CopyOn(rig.Ana, id)!.GetComponentInChildren<PlayerSynchronization>()!;
        var theirs = rig.CopyOn(rig.Bia, id)!.GetComponentInChildren<PlayerSynchronization>()!;
        // Both copies share one physics world here; on two machines the owner never walks into its own puppet.
        foreach (var c in theirs.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        mine.GetComponent<ThirdPersonController>()!.readDevices = false;
        rig.WaitUntil(() => theirs.hasTarget && Gap(mine, theirs) < 0.002f, "the copy rests on the owner's pose");
        return (mine, theirs);
    }

    static float Gap(PlayerSynchronization a, PlayerSynchronization b) => Vector3.Distance(a.Transform.Position, b.Transform.Position);

    static NetView ViewOf(PlayerSynchronization s) => s.GetComponent<NetworkView>()!.View!;

    /// <summary>What the owner would send from a pose it never shows: moved there and back without a frame between.</summary>
    static int OutfitSend(ClothesManager outfit)
    {
        var w = new NetStreamWriter();
        outfit.OnWriteStream(w);
        return w.ToArray().Length;
    }

    static byte[] PayloadAt(PlayerSynchronization mine, Vector3 offset)
    {
        var t = mine.Transform;
        var home = t.Position;
        t.Position = home + offset;
        var payload = ViewOf(mine).WriteStream!()!;
        t.Position = home;
        return payload;
    }

    [Fact]
    public void TheOwnerWalksAndTheOtherCopyFollowsAndAnimatesWithItsBodyPassive()
    {
        using var rig = new TwoClientRig();
        var (mine, theirs) = Spawn(rig);
        var walker = mine.GetComponent<ThirdPersonController>()!;
        var copyAnimator = theirs.GetComponent<Animator>()!;
        var copyWalker = theirs.GetComponent<ThirdPersonController>()!;
        var copyBody = theirs.GetComponent<Rigidbody>()!;
        Assert.True(walker.Enabled);
        Assert.False(copyWalker.Enabled);
        var start = theirs.Transform.Position;

        walker.input.move = new Vector2(0, 1);
        walker.input.sprint = true;
        float seenSpeed = 0f, worstGap = 0f;
        // The stream's messages as far apart as in a game, whatever the machine's speed.
        rig.StreamedUntil(ViewOf(theirs), () =>
        {
            seenSpeed = MathF.Max(seenSpeed, copyAnimator.GetFloat("Speed"));
            worstGap = MathF.Max(worstGap, Gap(mine, theirs));
            return Vector3.Distance(theirs.Transform.Position, start) > 12f;
        }, "the copy walks off after the owner");
        Assert.True(seenSpeed > 1f, $"the copy's animator got the walking speed ({seenSpeed})");
        // A stream at 15 a second and a glide: a short way behind, far less than a snap's distance.
        Assert.True(worstGap < 4f, $"the copy stayed close behind ({worstGap} m)");
        Assert.True(copyAnimator.GetBool("Grounded"));
        Assert.True(copyBody.IsKinematic);
        Assert.False(copyWalker.Enabled);

        walker.input.move = Vector2.Zero;
        rig.WaitUntil(() => walker.AnimationBlend == 0f && copyAnimator.GetFloat("Speed") == 0f, "the owner stops and the copy stands");
        rig.WaitUntil(() => Gap(mine, theirs) < 0.005f && Rotations.Angle(mine.Transform.Rotation, theirs.Transform.Rotation) < 1f,
            "the copy reaches the owner's pose");
        int frames = 0;
        rig.WaitUntil(() => ++frames > 30, "a while standing");
        // Nothing of the copy's own (gravity, the walking controller, the body) pulls it off the pose.
        Assert.True(Gap(mine, theirs) < 0.01f, $"the copy keeps to the owner's pose ({Gap(mine, theirs)} m off)");
        Assert.True(Vector3.Distance(theirs.Transform.Position, start) > 12f);
    }

    [Fact]
    public void ALargeJumpSnapsAndASmallOneGlides()
    {
        using var rig = new TwoClientRig();
        var (mine, theirs) = Spawn(rig);

        // A few metres: the copy slides there over several frames.
        var before = theirs.Transform.Position;
        mine.Transform.Position += new Vector3(4f, 0, 0);
        rig.WaitUntil(() => Vector3.Distance(theirs.Transform.Position, before) > 0.3f, "the copy starts to move");
        Assert.True(Gap(mine, theirs) > 1f, $"a small step glides ({Gap(mine, theirs)} m left)");
        rig.WaitUntil(() => Gap(mine, theirs) < 0.002f, "the copy arrives");

        // Across the city (a respawn): the copy is there the first frame it moves.
        before = theirs.Transform.Position;
        mine.Transform.Position += new Vector3(60f, 0, 35f);
        rig.WaitUntil(() => Vector3.Distance(theirs.Transform.Position, before) > 0.3f, "the copy moves");
        Assert.True(Gap(mine, theirs) < 0.05f, $"a large jump snaps ({Gap(mine, theirs)} m left)");
    }

    [Fact]
    public void ShortAndNonFinitePayloadsLeaveTheCopyWhereItWas()
    {
        using var rig = new TwoClientRig();
        var (mine, theirs) = Spawn(rig);
        var rest = theirs.Transform.Position;
        // The outfit rides at the end of the stream only for its next few sends: quiet first, so that every
        // payload below is the character's alone.
        var outfit = mine.GetComponent<ClothesManager>()!;
        while (OutfitSend(outfit) > 0) { }
        var far = PayloadAt(mine, new Vector3(30f, 0, 0));
        // The player's stream is the six seat flags, the rider's seven pose flags, the tow truck's flag and view,
        // the emote number and the phone flag, then the character's values: the layout below is the one the owner sends.
        var own = new NetStreamWriter();
        for (int i = 0; i < 6; i++) own.Write(false);
        for (int i = 0; i < 7; i++) own.Write(false);
        own.Write((byte)0);
        own.Write(0);
        own.Write(Emotes.None);
        own.Write((byte)0);
        mine.OnWriteStream(own);
        Assert.Equal(PayloadAt(mine, Vector3.Zero), own.ToArray());

        var nonFinite = new NetStreamWriter();
        for (int i = 0; i < 6; i++) nonFinite.Write(false);
        for (int i = 0; i < 7; i++) nonFinite.Write(false);
        nonFinite.Write((byte)0);
        nonFinite.Write(0);
        nonFinite.Write(Emotes.None);
        nonFinite.Write((byte)0);
        nonFinite.Write(new Vector3(float.NaN, 0, float.PositiveInfinity));
        nonFinite.Write(theirs.Transform.Rotation);
        nonFinite.Write(float.NaN);
        nonFinite.Write(1f);
        for (int i = 0; i < 5; i++) nonFinite.Write((byte)1);

        // The owner's client sends them for real: cut short by a byte, cut after the position, then non-finite.
        var received = 0;
        var copyView = ViewOf(theirs);
        var read = copyView.ReadStream!;
        copyView.ReadStream = (p, s) => { received++; read(p, s); };
        var bad = new[] { far[..^1], far[..23], nonFinite.ToArray() };
        foreach (var payload in bad)
        {
            ViewOf(mine).WriteStream = () => payload;
            int from = received;
            rig.WaitUntil(() => received > from + 3, "the bad payload arrives a few times");
            Assert.True(Vector3.Distance(theirs.Transform.Position, rest) < 0.01f, $"the copy moved on a payload of {payload.Length} bytes");
            Assert.True(float.IsFinite(theirs.Transform.Position.X) && float.IsFinite(theirs.GetComponent<Animator>()!.GetFloat("Speed")));
        }

        // The same path with the whole payload does move it.
        ViewOf(mine).WriteStream = () => far;
        rig.WaitUntil(() => Vector3.Distance(theirs.Transform.Position, rest + new Vector3(30f, 0, 0)) < 0.1f, "the whole payload moves the copy");
    }

    [Fact]
    public void AStreamFromSomeoneOtherThanTheOwnerIsIgnored()
    {
        using var rig = new TwoClientRig();
        var (mine, theirs) = Spawn(rig);
        var rest = theirs.Transform.Position;
        var far = PayloadAt(mine, new Vector3(0, 0, 40f));
        var copyView = ViewOf(theirs);
        Assert.Equal(rig.Ana.LocalActor, copyView.OwnerActor);

        // Delivered as from Bia (a player of the room, not the owner): nothing changes.
        copyView.ReadStream!(far, rig.Bia.LocalActor);
        Assert.True(Vector3.Distance(theirs.targetPosition, rest) < 0.05f);
        int frames = 0;
        rig.WaitUntil(() => ++frames > 10, "a few frames");
        Assert.True(Vector3.Distance(theirs.Transform.Position, rest) < 0.01f);

        // The same payload from the owner is taken.
        copyView.ReadStream!(far, rig.Ana.LocalActor);
        Assert.True(Vector3.Distance(theirs.targetPosition, rest + new Vector3(0, 0, 40f)) < 0.05f);
    }
}
