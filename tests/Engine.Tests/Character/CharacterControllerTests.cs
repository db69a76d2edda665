/*
 * Walks a `CharacterController` over flat ground and into boxes, checking where it ends up.
 * `Scene` builds the ground and the walker, a test may add an obstacle, and `Walk` then alternates
 * a move with a runtime tick at 0.02 s per frame.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Engine.Tests.Physics;

namespace RuaLivre.Engine.Tests.Character;

public sealed class CharacterControllerTests
{
    private static (PhysicsScene s, CharacterController cc) Scene(Vector3 start)
    {
        var s = new PhysicsScene();
        s.Ground();
        var go = new GameObject("walker");
        go.Transform.Position = start;
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1.8f;
        s.Runtime.Tick(0.02f);
        return (s, cc);
    }

    private static void Walk(PhysicsScene s, CharacterController cc, Vector3 velocity, int frames, float gravity = -2f)
    {
        for (int i = 0; i < frames; i++)
        {
            // `Move` takes a displacement, not a velocity: the default gravity of -2 presses down
            // 0.04 m per frame, which keeps the walker against the ground.
            cc.Move((velocity + new Vector3(0, gravity, 0)) * 0.02f);
            s.Runtime.Tick(0.02f);
        }
    }

    [Fact]
    public void Falls_to_the_ground_and_stands_on_it()
    {
        var (s, cc) = Scene(new Vector3(0, 1f, 0));
        Walk(s, cc, Vector3.Zero, 60, -10f);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.02f);
    }

    [Fact]
    public void A_wall_stops_it_and_it_slides_along()
    {
        var (s, cc) = Scene(new Vector3(0, 0, 0));
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 3);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 1);
        Walk(s, cc, new Vector3(1, 0, 4), 100);
        var p = cc.Transform.Position;
        // The wall's near face is at 3 - 0.5 = 2.5, and the 0.3 m radius holds the centre at about
        // 2.2. Unhindered, 2 s of walking would reach Z = 8 and X = 2.
        Assert.InRange(p.Z, 2.0f, 2.5f - 0.29f);
        // The part of the move along the wall is kept.
        Assert.True(p.X > 1.9f, $"slid to {p}");
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_steps_up_to_its_step_offset(float stepHeight, bool climbs)
    {
        var (s, cc) = Scene(new Vector3(0, 0, 0));
        var step = new GameObject("step");
        // Half the height puts the box's base on the ground and its top at `stepHeight`; its near
        // face is at Z = 2.
        step.Transform.Position = new Vector3(0, stepHeight * 0.5f, 5);
        step.AddComponent<BoxCollider>().Size = new Vector3(10, stepHeight, 6);
        Walk(s, cc, new Vector3(0, 0, 3), 100);
        var p = cc.Transform.Position;
        if (climbs) { Assert.True(p.Z > 3f, $"stopped at {p}"); Assert.InRange(p.Y, stepHeight - 0.02f, stepHeight + 0.02f); }
        else Assert.True(p.Z < 2f, $"went up to {p}");
    }
}
