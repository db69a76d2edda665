using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;
using RuaLivre.Net;

namespace RuaLivre.Game.Tests.Online;

[Collection(OnlineRig.Sockets)]
public sealed class SpawnPointTests
{
    [Theory]
    [InlineData(1, new[] { 1 }, 0)]
    [InlineData(2, new[] { 1, 2 }, 1)]
    [InlineData(5, new[] { 1, 2, 3, 5 }, 4)]
    // Actor 13 would take actor 1's point: it moves on to the first point nobody present takes.
    [InlineData(13, new[] { 1, 2, 13 }, 2)]
    [InlineData(14, new[] { 2, 3, 14 }, 3)]
    // With the one who had point 0 gone, a late actor whose number wraps round takes it.
    [InlineData(13, new[] { 2, 13 }, 0)]
    public void Each_player_takes_their_own_start_point(int actor, int[] present, int slot) =>
        Assert.Equal(slot, GameLogic.SpawnSlot(actor, present, CityPlaces.StartPointCount));

    [Fact]
    public void Twelve_players_coming_one_after_another_get_twelve_points_whatever_their_numbers()
    {
        var actors = new[] { 1, 4, 13, 16, 25, 26, 27, 30, 31, 32, 33, 47 };
        var slots = actors.Select(a => GameLogic.SpawnSlot(a, actors.Where(o => o <= a), CityPlaces.StartPointCount)).ToList();
        Assert.Equal(actors.Length, slots.Distinct().Count());
        // Each later player sees the earlier ones where they took their points.
        for (int i = 0; i < actors.Length; i++)
            Assert.Equal(slots[..(i + 1)], actors[..(i + 1)].Select(a => GameLogic.SpawnSlot(a, actors[..(i + 1)], CityPlaces.StartPointCount)));
        var points = CityPlaces.Of(PlaceKind.PlayerSpawn).Select(p => p.Position).ToList();
        Assert.Equal(CityPlaces.StartPointCount, points.Count);
        foreach (var p in points)
            Assert.True(points.Where(q => q != p).Min(q => Vector3.Distance(p, q)) >= 1.8f, $"{p} is too close to another start");
    }

    static Vector3 Feet(TwoClientRig rig, RoomClient on, int id) =>
        rig.CopyOn(on, id)!.GetComponentInChildren<ThirdPersonController>()!.Transform.Position;

    [Fact]
    public void A_player_whose_point_is_taken_by_someone_standing_there_steps_to_a_free_one()
    {
        using var rig = new TwoClientRig();
        var starts = CityPlaces.Of(PlaceKind.PlayerSpawn).Select(p => p.Position).ToList();
        rig.Create(rig.Bia);
        var biaView = rig.Bia.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity)!.View.Id;
        rig.WaitUntil(() => rig.CopyOn(rig.Bia, biaView) != null, "Bia's player");
        // Her own start placement is done before she walks away from it.
        int frames = 0;
        rig.WaitUntil(() => ++frames > 30, "Bia placed at her start");
        // Bia walked over to the point the next player to come would take.
        var bia = rig.CopyOn(rig.Bia, biaView)!.GetComponentInChildren<ThirdPersonController>()!;
        bia.readDevices = false;
        bia.Transform.Position = starts[1];
        rig.Join(rig.Ana);
        // Ana's screen knows where Bia stands before Ana's player is made: the rig steps game time faster
        // than the network delivers, so waiting for it afterwards would race the start's own time limit.
        rig.WaitUntil(() => rig.CopyOn(rig.Ana, biaView) != null && Vector3.Distance(Feet(rig, rig.Ana, biaView), starts[1]) < 0.3f, "Bia's copy where she stands");
        var anaView = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        rig.WaitUntil(() => Vector3.Distance(Feet(rig, rig.Ana, anaView), starts[0]) < 0.2f, "Ana steps to the point Bia left");
        Assert.True(Vector3.Distance(Feet(rig, rig.Ana, anaView), bia.Transform.Position) > 1.5f);
    }

    [Fact]
    public void Host_and_guest_stand_at_their_own_points_on_both_screens()
    {
        using var rig = new TwoClientRig();
        rig.Create(rig.Ana);
        rig.Join(rig.Bia);
        var anaView = RoomService.Current.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!.ViewId;
        var biaView = rig.Bia.Instantiate(PlayerTemplate.Name, Vector3.Zero, Quaternion.Identity)!.View.Id;
        rig.WaitUntil(() => new[] { anaView, biaView }.All(id => rig.CopyOn(rig.Ana, id) != null && rig.CopyOn(rig.Bia, id) != null), "every copy built");

        Vector3 Feet(RoomClient on, int id) => SpawnPointTests.Feet(rig, on, id);
        var starts = CityPlaces.Of(PlaceKind.PlayerSpawn).Select(p => p.Position).ToList();
        // Ana made the room (actor 1), Bia came second: each at their point, on their own screen and on the other's.
        foreach (var on in new[] { rig.Ana, rig.Bia })
        {
            Assert.True(Vector3.Distance(Feet(on, anaView), starts[0]) < 0.2f, $"Ana on {on.Nickname}'s screen at {Feet(on, anaView)}");
            Assert.True(Vector3.Distance(Feet(on, biaView), starts[1]) < 0.2f, $"Bia on {on.Nickname}'s screen at {Feet(on, biaView)}");
        }
        // The players stay apart once the owners' streams run.
        int frames = 0;
        rig.WaitUntil(() => ++frames > 40, "a while of streams");
        Assert.True(Vector3.Distance(Feet(rig.Ana, anaView), Feet(rig.Ana, biaView)) > 1.5f);
    }
}
