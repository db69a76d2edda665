using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Core;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.World;

public sealed class StartTests
{
    /// <summary>Metres of open road every start vehicle has ahead: five seconds at 30 m/s.</summary>
    const float Run = 150f;

    static IEnumerable<(string name, Transform t, float halfWidth)> StartVehicles(PlayerRig rig)
    {
        foreach (var m in rig.Runtime.FindAll<MotoController>()) yield return (m.GameObject.Name, m.Transform, 0.45f);
        var car = rig.Runtime.Find<StartVehicles>()!.myCar!;
        yield return (car.GameObject.Name, car.Transform, 0.95f);
    }

    [Fact]
    public void Every_start_vehicle_and_the_player_face_a_clear_run_into_the_city()
    {
        using var rig = new PlayerRig();
        rig.Game.Step(20, 0.02f);
        var player = rig.Walker.Transform;
        var runs = StartVehicles(rig).Append(("player", player, 0.3f)).ToList();
        Assert.Equal(3, runs.Count); // the player's own motorcycle and car, and the player
        foreach (var (name, t, halfWidth) in runs)
        {
            var fwd = Vector3.Normalize(t.Forward with { Y = 0 });
            // Into the city: the start faces its middle, not the way out.
            Assert.True(Vector3.Dot(fwd, -Vector3.Normalize(t.Position with { Y = 0 })) > 0.2f, $"{name} faces {fwd}");
            float length = name == "player" ? 25f : Run;
            // A sweep as wide as the vehicle, above the kerbs, meets no building, tree or wall.
            var from = t.Position with { Y = 1.3f };
            bool hit = Physics.SphereCast(from, halfWidth, fwd, out var h, length, Physics.LayerMask(GameLayers.World));
            Assert.False(hit, $"{name} meets {h.Collider?.GameObject.Name} {h.Distance:F1} m ahead at {h.Point}");
            var end = from + fwd * length;
            Assert.True(MathF.Abs(end.X) < CityMap.SizeX * 0.5f && MathF.Abs(end.Z) < CityMap.SizeZ * 0.5f, $"{name} leaves the city within {length} m");
        }
    }

    [Fact]
    public void No_lamp_post_stands_in_front_of_any_players_start_camera()
    {
        foreach (var spawn in CityPlaces.Of(PlaceKind.PlayerSpawn))
        {
            var fwd = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, spawn.Yaw, 0));
            var cam = spawn.Position - fwd * 3f;
            foreach (var lamp in CityMap.LampPositions())
            {
                var v = (lamp - cam) with { Y = 0 };
                float along = Vector3.Dot(v, fwd), across = (v - fwd * along).Length();
                // Within 20 m and inside the middle of the view (a 30-degree cone, a metre of the pole's arm added).
                Assert.False(along is > 0f and < 20f && across < along * 0.58f + 1.5f, $"{spawn.Name}: lamp at {lamp}, {along:F1} m ahead, {across:F1} m aside");
            }
        }
    }
}
