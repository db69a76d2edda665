/*
 * Checks walking and locking of the player on the loaded city map, through PlayerRig and simulated
 * keys. A key stays down until it is released, so each test steers by setting keys and then
 * stepping frames, and compares positions taken before and after.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

public sealed class WalkingTests
{
    /// <summary>
    /// Drops the height, so falling or settling does not count as walking.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void The_player_stands_on_the_sidewalk_and_walks_forward()
    {
        using var rig = new PlayerRig();
        rig.Step(30);
        var start = rig.Position;
        Assert.InRange(start.Y, 0.14f, 0.16f);
        rig.Runtime.Input.SetKey(Key.W, true);
        rig.Step(60);
        Assert.True((Flat(rig.Position) - Flat(start)).Length() > 1f, $"moved to {rig.Position}");
        Assert.InRange(rig.Position.Y, 0.14f, 0.16f);
    }

    [Fact]
    public void Locking_stops_at_once_keeps_gravity_and_unlocking_starts_from_zero_input()
    {
        using var rig = new PlayerRig();
        var input = rig.Runtime.Input;
        input.SetKey(Key.W, true);
        input.SetKey(Key.LeftShift, true);
        rig.Step(40);
        var walker = rig.Walker;
        var animator = walker.GetComponent<Animator>()!;
        // Without real speed here, the stop checked below would prove nothing.
        Assert.True(walker.CurrentSpeed > 3f);

        // Lifted by one unit so that the locked player has to fall; landing again shows that
        // gravity still works with the collider off.
        walker.Transform.Position += new Vector3(0, 1f, 0);
        walker.LockPlayer(true);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(0f, animator.GetFloat("MotionSpeed"));
        Assert.False(walker.Controller!.ColliderEnabled);
        var locked = Flat(rig.Position);
        rig.Step(60);
        Assert.Equal(locked, Flat(rig.Position));
        Assert.InRange(rig.Position.Y, 0.14f, 0.16f);
        Assert.True(walker.Grounded);

        walker.LockPlayer(false);
        Assert.True(walker.Controller.ColliderEnabled);
        rig.Step(30);
        // W has been held throughout, yet the position must be exactly equal.
        Assert.Equal(locked, Flat(rig.Position));
        // Only a fresh press moves the character again.
        input.SetKey(Key.W, false);
        rig.Step();
        input.SetKey(Key.W, true);
        rig.Step(30);
        Assert.NotEqual(locked, Flat(rig.Position));
    }
}
