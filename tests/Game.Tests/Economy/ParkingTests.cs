/*
 * Checks how parking slots become blocked and free again, and which one is offered next. Most
 * tests use Slots for a small flat world, put something into a slot, step the world and then read
 * isBlocked, blocker and FirstFree. The last test loads the city through PlayerRig instead and
 * checks the placing of the real garages and their slots, using Inside to test points against a
 * door volume.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Economy;

namespace RuaLivre.Game.Tests.Economy;

public class ParkingTests
{
    /// <summary>Flat ground with three slots side by side along x, tried left to right.</summary>
    private static (GameWorld g, ParkingPoints points) Slots()
    {
        // The ground box is 1 high and centred at -0.5, so its top lies at y = 0, where the slots
        // stand.
        var g = new GameWorld();
        g.StartManager();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var points = new GameObject("Parkings").AddComponent<ParkingPoints>();
        for (int i = 0; i < 3; i++)
        {
            // Slots sit at x = 0, 5 and 10 and are 3.2 wide, which leaves 1.8 between neighbours.
            // The order of adding to the list is the order in which FirstFree tries them, and the
            // tests index into it.
            var slot = new GameObject("Slot" + i, true, points.Transform);
            slot.Transform.Position = new Vector3(i * 5f, 0, 0);
            var box = slot.AddComponent<BoxCollider>();
            box.Size = new Vector3(3.2f, 2f, 5.5f);
            box.Center = new Vector3(0, 1f, 0);
            box.IsTrigger = true;
            points.parkings.Add(slot.AddComponent<Parking>());
        }
        g.Step(2);
        return (g, points);
    }

    /// <summary>
    /// Starts the vehicle 0.05 above the given point so that it does not begin sunk into the
    /// ground. Both template sets are registered on each call, so registering must stand being
    /// repeated in one runtime, as when a test parks two cars.
    /// </summary>
    private static GameObject Park(GameWorld g, string template, Vector3 at)
    {
        Content.Cars.Register(g.Runtime);
        Content.Motorcycles.Register(g.Runtime);
        return g.Runtime.Templates.Instantiate(template, at + new Vector3(0, 0.05f, 0), Quaternion.Identity);
    }

    [Theory]
    [InlineData(Content.Cars.Sedan)]
    [InlineData(Content.Cars.TowTruck)]
    [InlineData("MotoCommuter")]
    public void AParkedVehicleBlocksItsSlotAndTheNextFreeOneIsOffered(string template)
    {
        var (g, points) = Slots();
        // A deconstructed tuple cannot be declared with using, so the world is handed to a using
        // local to be disposed at the end of the test.
        using var _ = g;
        Assert.Same(points.parkings[0], points.FirstFree());
        var v = Park(g, template, points.parkings[0].Transform.Position);
        g.Step(5);
        Assert.True(points.parkings[0].isBlocked);
        Assert.Same(v, points.parkings[0].blocker);
        Assert.Same(points.parkings[1], points.FirstFree());
        // The vehicle being replaced does not hold its slot against its successor.
        Assert.Same(points.parkings[0], points.FirstFree(leaving: v));
    }

    [Fact]
    public void AVehicleDestroyedInItsSlotFreesIt()
    {
        var (g, points) = Slots();
        using var _ = g;
        // With slots 0 and 1 taken, slot 2 is offered. Once this vehicle is destroyed the answer
        // must go back to slot 1, while slot 0 stays held by the sedan.
        var v = Park(g, Content.Cars.Hatch, points.parkings[1].Transform.Position);
        Park(g, Content.Cars.Sedan, points.parkings[0].Transform.Position);
        g.Step(5);
        Assert.Same(points.parkings[2], points.FirstFree());
        Component.Destroy(v);
        g.Step(3);
        Assert.False(points.parkings[1].isBlocked);
        Assert.Same(points.parkings[1], points.FirstFree());
    }

    [Fact]
    public void ACarDrivenOutOfItsSlotFreesIt()
    {
        var (g, points) = Slots();
        using var _ = g;
        var car = Park(g, Content.Cars.Sedan, points.parkings[0].Transform.Position);
        g.Step(5);
        Assert.True(points.parkings[0].isBlocked);
        // A teleport, as a reset would move it.
        car.Transform.Position = new Vector3(0, 0.05f, 20f);
        // The slot is 5.5 deep and so ends at z = 2.75; at z = 20 the car is well clear of it.
        g.Step(5);
        Assert.False(points.parkings[0].isBlocked);
        Assert.Null(points.parkings[0].blocker);
    }

    [Fact]
    public void SomeoneWalkingAcrossASlotDoesNotBlockIt()
    {
        var (g, points) = Slots();
        using var _ = g;
        var walker = new GameObject("walker");
        walker.Transform.Position = points.parkings[0].Transform.Position + new Vector3(0, 0.9f, 0);
        // The walker has a body and a collider, and its centre at 0.9 lies inside the trigger box,
        // which spans y = 0 to 2. The slot therefore has to tell it from a vehicle; being touched
        // is not enough to block it.
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        walker.AddComponent<CapsuleCollider>();
        g.Step(5);
        Assert.False(points.parkings[0].isBlocked);
    }

    [Fact]
    public void EachGarageOfTheCityHasItsDoorVolumeAndThreeSlotsInItsForecourt()
    {
        using var rig = new Player.PlayerRig();
        var triggers = rig.Runtime.FindAll<GarageTrigger>();
        // Names are sorted because the order in which FindAll returns the triggers does not matter
        // here.
        Assert.Equal(["CarGarageTrigger", "MotoGarageTrigger"], triggers.Select(t => t.GameObject.Name).Order());
        foreach (var t in triggers)
        {
            var slots = t.parkings!.parkings;
            Assert.Equal(3, slots.Count);
            // Nothing was parked by this test, so a blocked slot means the city itself has
            // something standing there; the message names it.
            Assert.All(slots, s => Assert.False(s.isBlocked, $"{s.GameObject.Name} is blocked by {s.blocker?.Name}"));
            // The middle slot, before the door, is the last one tried.
            var door = t.Transform.Position with { Y = 0 };
            // Heights are dropped so that only the distance on the ground counts. Comparing slot 2
            // with the smallest distance, to three decimals, lets a tie pass.
            Assert.Equal(slots.Min(s => Vector3.Distance(s.Transform.Position with { Y = 0 }, door)),
                Vector3.Distance(slots[2].Transform.Position with { Y = 0 }, door), 3);
            // Slots face out of the garage, toward the street the door faces.
            Assert.All(slots, s => Assert.True(Vector3.Dot(s.Transform.Forward, t.Transform.Forward) > 0.99f));
            // No start point of any player stands in a garage volume, so nobody starts with the panel open.
            Assert.All(CityPlaces.Of(PlaceKind.PlayerSpawn), p => Assert.False(Inside(t, p.Position)));
        }
    }

    /// <summary>
    /// Brings the point into the trigger's own axes, first taking off its position and then undoing
    /// its rotation, so a turned door can be tested as a plain box. With a door turned 90 degrees
    /// about Y, a point 2 along world X comes out 2 along local Z. Points exactly on a face count
    /// as inside.
    /// </summary>
    private static bool Inside(GarageTrigger t, Vector3 p)
    {
        var local = Vector3.Transform(p - t.Transform.Position, Quaternion.Inverse(t.Transform.Rotation));
        var half = MapGarages.DoorSize * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
