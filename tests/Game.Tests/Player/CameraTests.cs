/*
 * Exercises the follow camera and the shop camera by setting their public fields and calling them
 * directly. The follow camera tests start from Rig, which builds a world, a character with a
 * followed child at the origin, and a camera that has been disabled. The tests then call Step with
 * a chosen time, so waits and easing come out the same on each run. Where a collider matters, the
 * world is stepped once after it is placed and before the camera moves. Results are read from the
 * camera's transform, its angles and the Cutaway point handed to the renderer.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

public sealed class CameraTests
{
    /// <summary>
    /// The followed point stays at the origin, which is why the tests can write the pivot as (0,
    /// 1.4, 0). The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (GameWorld g, PlayerCamera cam, Transform followed) Rig()
    {
        var g = new GameWorld();
        g.StartManager();
        var ch = new GameObject("character");
        var followed = new GameObject("target", true, ch.Transform).Transform;
        var refs = ch.AddComponent<PlayerReferences>();
        refs.thirdPersonTarget = followed;
        refs.currentTarget = followed;
        var camGo = new GameObject("camera");
        camGo.AddComponent<Camera>();
        var cam = camGo.AddComponent<PlayerCamera>();
        cam.target = refs;
        cam.distance = cam.cacheDistance = 7f;
        cam.Enabled = false; // stepped by hand
        return (g, cam, followed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_between_pivot_and_camera_pulls_it_to_the_hit_plus_the_radius(bool wall)
    {
        var (g, cam, _) = Rig();
        // A deconstructed variable can't be declared with using, so this alias is what disposes
        // the world when the test ends.
        using var _g = g;
        if (wall)
        {
            var w = new GameObject("wall") { Layer = GameLayers.World };
            w.Transform.Position = new Vector3(0, 1.4f, -3.5f);
            w.AddComponent<BoxCollider>().Size = new Vector3(10, 6, 1);
        }
        g.Step();
        // With yaw and pitch at zero the camera sits level and straight behind on -Z, so Z alone
        // gives its distance.
        cam.currentX = 0; cam.currentY = 0;
        // A zero time step still has to give the final place: the pull-in may not depend on
        // elapsed time.
        cam.Step(0f);
        var p = cam.Transform.Position;
        // The pivot is 1.4 m above the followed point; the wall's near face is at z = -3.
        Assert.Equal(wall ? -3f + 0.2f : -7f, p.Z, 2);
        Assert.Equal(1.4f, p.Y, 2);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.8f, false)]
    [InlineData(1.5f, true)]
    public void A_wall_close_behind_lifts_the_camera_so_the_player_stays_in_view_at_a_minimum_distance(float wallGap, bool clearOfWall)
    {
        var (g, cam, _) = Rig();
        using var _g = g;
        var w = new GameObject("wall") { Layer = GameLayers.World };
        // The box is 1 deep, so its near face lies at -wallGap: for 0.3 the centre is -0.8 and the
        // face -0.3.
        w.Transform.Position = new Vector3(0, 1.4f, -wallGap - 0.5f);
        w.AddComponent<BoxCollider>().Size = new Vector3(10, 6, 1);
        g.Step();
        cam.currentX = 0; cam.currentY = cam.height;
        // Thirty steps of 0.02 s give the lift 0.6 s to build up and settle.
        for (int i = 0; i < 30; i++) cam.Step(0.02f);
        var p = cam.Transform.Position;
        var pivot = new Vector3(0, 1.4f, 0);
        float dist = Vector3.Distance(p, pivot);
        Assert.True(dist >= cam.minDistance - 0.01f, $"camera {dist:F2} m from the pivot");
        // Near enough, the lift keeps it in front of the wall with a clear view; closer still it goes into
        // the wall, and the renderer is told to leave out what stands on the line of sight.
        Assert.Equal(clearOfWall, p.Z > -wallGap);
        if (clearOfWall)
        {
            // The ray stops 0.05 short of the pivot, so only something between the two can count
            // as a hit.
            Assert.False(Physics.Raycast(p, pivot - p, dist - 0.05f, GameLayers.CameraMask), "the wall hides the player");
            Assert.Null(cam.mainCamera!.Cutaway);
        }
        else Assert.Equal(pivot, cam.mainCamera!.Cutaway);
        Assert.InRange(cam.wallLift, 1f, PlayerCamera.MaxWallLift);
        // The height above the pivot is dist times the sine of the pitch. The pitch may reach the
        // resting angle plus the largest lift; the extra degree is tolerance.
        Assert.True(p.Y < pivot.Y + dist * MathF.Sin((cam.height + PlayerCamera.MaxWallLift + 1f) * Mathf.Deg2Rad), "no steeper than the lift allows");
    }

    [Fact]
    public void The_top_view_stays_above_a_roof_and_asks_the_renderer_to_leave_out_what_is_between()
    {
        var (g, cam, _) = Rig();
        using var _g = g;
        var roof = new GameObject("roof") { Layer = GameLayers.World };
        // The roof is centred at 6.5 and 1 thick, so it fills 6 to 7 and a camera above 7 has
        // cleared it.
        roof.Transform.Position = new Vector3(0, 6.5f, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        g.Step();
        cam.SetTopCamera(true);
        // Copied after the switch, so both distances agree with the one the check below reads.
        cam.cacheDistance = cam.distance;
        for (int i = 0; i < 10; i++) cam.Step(0.02f);
        var pivot = new Vector3(0, 1.4f, 0);
        Assert.Equal(cam.distance, Vector3.Distance(cam.Transform.Position, pivot), 1);
        Assert.True(cam.Transform.Position.Y > 7f, "the camera is above the roof");
        Assert.Equal(pivot, cam.mainCamera!.Cutaway);
        cam.SetTopCamera(false);
        // Cutaway is checked only after another step in the normal view.
        cam.Step(0.02f);
        Assert.Null(cam.mainCamera.Cutaway);
    }

    /// <summary>
    /// The limit itself does not count: 0.1 in either direction leaves free look off, 0.11 turns it
    /// on.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(-0.1f, false)]
    [InlineData(0.11f, true)]
    [InlineData(-0.11f, true)]
    public void Free_look_starts_only_above_a_tenth(float drag, bool freeLook)
    {
        var (g, cam, _) = Rig();
        using var _g = g;
        cam.inputX = drag;
        cam.Input();
        Assert.Equal(freeLook, cam.isFreeLook);
    }

    [Fact]
    public void After_two_idle_seconds_the_camera_swings_back_along_the_shorter_arc()
    {
        var (g, cam, followed) = Rig();
        using var _g = g;
        followed.Rotation = Rotations.Euler(0, 0, 0);
        cam.inputX = 0.5f;
        cam.Input();
        // Set after Input, which may have turned the yaw itself, so the swing starts from a known
        // 10 degrees.
        cam.currentX = 10f;
        cam.inputX = 0f;
        float dt = 0.1f;
        // Nineteen steps of 0.1 s make 1.9 s, just under the delay of two seconds.
        for (int i = 0; i < 19; i++) cam.Step(dt);
        Assert.True(cam.isFreeLook, "free look holds for the return delay");
        Assert.Equal(10f, cam.currentX, 3);
        // Two more steps reach 2.1 s, past the delay even if the summed floats fall slightly short
        // at 2.0.
        for (int i = 0; i < 2; i++) cam.Step(dt);
        Assert.False(cam.isFreeLook);
        // A heading difference of 350 degrees is 10 degrees the other way.
        Assert.InRange(cam.currentX, 0f, 9.9f);
        // From 350 the short way to heading 0 is up through 360. A yaw that fell instead would be
        // taking the long arc.
        cam.currentX = 350f;
        cam.Step(dt);
        Assert.InRange(cam.currentX, 350.1f, 360f);
    }

    [Fact]
    public void Third_person_on_foot_always_comes_back_at_distance_three()
    {
        var (g, cam, _) = Rig();
        using var _g = g;
        // Starts at 9 so that the 3 found after the round trip can't be a leftover of the earlier
        // distance.
        cam.distance = cam.cacheDistance = 9f;
        cam.ChangeCamera();
        Assert.True(cam.isFirstPerson);
        Assert.Equal(85f, cam.mainCamera!.FieldOfView);
        cam.ChangeCamera();
        Assert.Equal(3f, cam.distance);
        Assert.Equal(3f, cam.cacheDistance);
        Assert.Equal(60f, cam.mainCamera.FieldOfView);
    }
}

public sealed class FreeCameraTests
{
    /// <summary>
    /// Ten calls with an input of 10 add up to 100 degrees, so the yaw grows by one degree per unit
    /// and call. Without is360 it stops at 60.
    /// </summary>
    [Theory]
    [InlineData(false, 60f)]
    [InlineData(true, 100f)]
    public void Yaw_stops_at_its_limit_unless_unlimited(bool is360, float expected)
    {
        using var g = new GameWorld();
        var go = new GameObject("shopCamera");
        go.AddComponent<Camera>();
        var fc = go.AddComponent<FreeCamera>();
        fc.is360 = is360;
        fc.currentX = 0f;
        fc.inputX = 10f;
        for (int i = 0; i < 10; i++) fc.Input();
        Assert.Equal(expected, fc.currentX, 3);
    }
}
