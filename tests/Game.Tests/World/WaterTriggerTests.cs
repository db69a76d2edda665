/*
 * Drops tagged bodies into a water trigger and checks that they return to the nearest recovery
 * point, that online play leaves them alone, and how ties and an empty list are settled. Lake
 * builds the world and its trigger, Body what falls in; the last test looks at the city's own lake
 * in the full game. The caller owns the world Lake returns and has to dispose it.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.World;

namespace RuaLivre.Game.Tests.World;

public sealed class WaterTriggerTests
{
    /// <summary>
    /// Both points lie at x -20, the west edge of a 40 m lake, and at z 30 and -30, so they are
    /// equally far from the origin. The tie test depends on that.
    /// </summary>
    private static readonly (string, Vector3, float)[] Shore = [("North", new Vector3(-20, 0, 30), 270f), ("South", new Vector3(-20, 0, -30), 270f)];

    /// <summary>A lake 40 m wide around the origin with two recovery points on its west shore.</summary>
    private static (GameWorld g, WaterTrigger water) Lake(GameMode mode = GameMode.Offline)
    {
        var g = new GameWorld();
        g.StartManager().SetGameMode(mode);
        var water = WaterTrigger.Place("Lake", Vector3.Zero, new Vector3(40, 4, 100), Shore);
        g.Step(2, 0.02f);
        return (g, water);
    }

    /// <summary>A falling body with the given root tag; the collider sits on a child when asked, like a motorcycle's wheel.</summary>
    private static GameObject Body(string tag, Vector3 at, bool colliderOnChild = false)
    {
        var root = new GameObject("Thing") { Tag = tag };
        root.Transform.Position = at;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        // With a child holder, the object that touches the water has neither the tag nor the
        // Rigidbody; both stay on the root.
        var holder = colliderOnChild ? new GameObject("Wheel", true, root.Transform) : root;
        holder.AddComponent<BoxCollider>().Size = Vector3.One;
        return root;
    }

    [Theory]
    [InlineData("CarCollider", false)]
    [InlineData("Motorcycle", true)]
    [InlineData("Player", false)]
    public void What_falls_in_comes_back_at_the_nearest_recovery_point(string tag, bool onChild)
    {
        var (g, water) = Lake();
        using var _ = g;
        var thing = Body(tag, new Vector3(5, 6, 20), onChild);
        // From (5, 20) the north point is about 27 m away and the south one about 56 m, so only
        // the first is right.
        g.RunUntil(() => Vector3.Distance(thing.Transform.Position, Shore[0].Item2) < 0.5f, 5f);
        Assert.Equal(Rotations.Euler(0, 270f, 0), thing.Transform.Rotation);
        Assert.Same(water.points[0], water.GetClosestPoint(new Vector3(5, 0, 20)));
    }

    [Fact]
    public void Online_nothing_is_moved()
    {
        var (g, _) = Lake(GameMode.Online);
        using var __ = g;
        var car = Body("CarCollider", new Vector3(5, 3, 20));
        g.Step(150, 0.02f);
        // A straight fall leaves X at 5, whereas a recovery would put it at -20.
        Assert.True(MathF.Abs(car.Transform.Position.X - 5f) < 0.5f, $"moved to {car.Transform.Position}");
    }

    [Fact]
    public void Of_two_points_as_near_the_first_listed_is_used_and_without_points_there_is_none()
    {
        var (g, water) = Lake();
        using var _ = g;
        Assert.Same(water.points[0], water.GetClosestPoint(new Vector3(0, 0, 0)));
        water.points = [];
        Assert.Null(water.GetClosestPoint(Vector3.Zero));
    }

    [Fact]
    public void The_city_lake_has_its_water_and_recovery_points()
    {
        using var rig = new Player.PlayerRig();
        var water = rig.Runtime.Find<WaterTrigger>()!;
        Assert.True(water.points.Length >= 2);
        Assert.All(water.points, p => Assert.True(p.Position.X < Content.CityMap.LakeCenter.X - Content.CityMap.LakeSize.X * 0.5f, $"{p.Position} is on land"));
    }
}
