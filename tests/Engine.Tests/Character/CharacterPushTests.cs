/*
 * Sends a moving body at a standing character and checks what each does to the other. `Character`
 * and `Block` build the pair inside a `PhysicsScene`, and stepping that scene moves the block and
 * applies the push. The tests cover the shove and the momentum it costs, a character with its
 * capsule off, and a wall behind the character.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Engine.Tests.Physics;

namespace RuaLivre.Engine.Tests.Character;

public sealed class CharacterPushTests
{
    /// <summary>A standing character with its kinematic capsule body, as the game builds it.</summary>
    private static CharacterController Character(Vector3 at)
    {
        var go = new GameObject("character");
        go.Transform.Position = at;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<CapsuleCollider>();
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.28f;
        cc.Height = 1.8f;
        return cc;
    }

    /// <summary>A heavy block gliding over the ground at a speed toward +Z, like a car's body.</summary>
    private static Rigidbody Block(PhysicsScene s, float mass, float speed)
    {
        // Set 0.3 m off the character's line, so the contact has a side to push it toward.
        var rb = s.Box(new Vector3(0.3f, 0.9f, -4f), new Vector3(1.8f, 1.2f, 4.4f), mass, "block");
        // Without gravity the block keeps its height, and contact with the character is what
        // changes its speed.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 0, speed);
        return rb;
    }

    [Theory]
    [InlineData(1300f, 5f)]
    [InlineData(1300f, 2f)]
    [InlineData(250f, 5f)]
    public void A_body_that_runs_into_a_standing_character_shoves_it_aside_and_keeps_going(float mass, float speed)
    {
        var s = new PhysicsScene();
        s.Ground();
        var cc = Character(Vector3.Zero);
        var strikes = new List<CharacterStrike>();
        cc.Struck += strikes.Add;
        var block = Block(s, mass, speed);
        s.Steps(1);
        float worst = 0f;
        for (int i = 0; i < 100; i++)
        {
            float before = block.Velocity.Z;
            s.Steps(1);
            // Speed lost in one 0.02 s step, as a deceleration. The limit of 5 g checked below
            // allows about 0.98 m/s per step, so a sudden stop fails even if the block later moves
            // on.
            worst = MathF.Max(worst, (before - block.Velocity.Z) / 0.02f);
        }
        var moved = cc.Transform.Position;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 0.5f, $"the character stayed at {moved}");
        Assert.True(moved.Z > 0.2f && MathF.Abs(moved.X) > 0.2f, $"pushed ahead and aside: {moved}");
        Assert.True(worst < 5f * 9.81f, $"decelerated at {worst / 9.81f:F1} g");
        // Momentum goes to the character: the body loses at least the share a 75 kg body takes, and keeps going.
        float share = speed * cc.Mass / (cc.Mass + mass);
        // For 1300 kg at 5 m/s and a 75 kg character the share is 5 * 75 / 1375 = 0.27 m/s, so at
        // least 0.22 must be lost. For 250 kg it is 1.15 m/s, which still leaves the block above
        // 60% of its speed.
        Assert.True(speed - block.Velocity.Z > 0.8f * share, $"lost {speed - block.Velocity.Z} m/s");
        Assert.True(block.Velocity.Z > 0.6f * speed, $"slowed to {block.Velocity.Z} m/s");
        Assert.NotEmpty(strikes);
        Assert.Same(block, strikes[0].By);
        float hardest = strikes.Max(x => x.Push.Length());
        Assert.True(hardest > 0.5f * speed, $"pushed at most at {hardest} m/s");
        // It was pushed, not carried: the push died down.
        Assert.Equal(Vector3.Zero, cc.PushVelocity);
    }

    [Fact]
    public void A_body_still_stops_at_a_character_whose_capsule_is_off_no_more_than_it_would_at_nothing()
    {
        var s = new PhysicsScene();
        s.Ground();
        var cc = Character(Vector3.Zero);
        // With the capsule off the block must pass through, keeping its speed and leaving the
        // character exactly where it stood.
        cc.ColliderEnabled = false;
        var block = Block(s, 1300f, 5f);
        s.Steps(100);
        Assert.Equal(5f, block.Velocity.Z, 0.2f);
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
    }

    [Fact]
    public void A_wall_stops_the_push()
    {
        var s = new PhysicsScene();
        s.Ground();
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 1.2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 0.4f);
        var cc = Character(Vector3.Zero);
        // No side step, and a block centred on X = 0 below, so the push drives straight at the
        // wall instead of around it.
        cc.SideStep = 0f;
        var block = Block(s, 1300f, 4f);
        block.Transform.Position = new Vector3(0f, 0.9f, -3f);
        s.Steps(60);
        // The wall's near face is at 1.2 - 0.2 = 1.0; less the 0.28 radius, plus 0.05 of
        // tolerance, the centre must stay under 0.77.
        Assert.True(cc.Transform.Position.Z < 1.2f - 0.2f - cc.Radius + 0.05f, $"through the wall to {cc.Transform.Position}");
    }
}
