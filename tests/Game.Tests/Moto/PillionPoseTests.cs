using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>The pillion passenger sits as people do: arms down to the rider's waist, feet on pegs of their own.</summary>
public class PillionPoseTests
{
    private static IEnumerable<Transform> All(Transform t)
    {
        yield return t;
        foreach (var c in t.Children) foreach (var d in All(c)) yield return d;
    }

    [Theory]
    [InlineData("MotoStreet")]
    [InlineData("MotoCommuter")]
    [InlineData("MotoSport")]
    public void The_passenger_holds_the_riders_waist_and_stands_on_the_rear_pegs(string template)
    {
        using var rig = new PlayerRig(motorcycle: template);
        var ee = EnterExit.Instance!;
        var garage = ee.GetComponent<GameGarage>()!;
        var moto = ee.GetComponent<StartVehicles>()!.myMotorcycle!;
        var character = ee.player!;
        Vector3 Local(string bone) => moto.Transform.InverseTransformPoint(All(character.Transform).First(t => t.GameObject.Name == bone).Position);

        // Where a rider's waist is: this same character on the rider's seat.
        garage.currentMotorcycle = moto;
        ee.ActiveEnterMotorbike(true);
        rig.Step(30);
        var (riderHips, riderSpine) = (Local("Hips"), Local("Spine"));
        ee.ActiveEnterMotorbike(false);
        rig.Step(30);

        garage.passagnerMotorcycle = moto;
        ee.ActivePassangerMotorbike(true);
        rig.Step(30);
        Assert.True(ee.motorbikePassangerEntered);
        var pegs = All(moto.Transform).Single(t => t.GameObject.Name == "PassengerPegs").GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        foreach (var side in new[] { "L", "R" })
        {
            var (shoulder, hand, foot) = (Local("Arm" + side), Local("Hand" + side), Local("Foot" + side));
            // Arms down and forward, never raised.
            Assert.InRange(shoulder.Y - hand.Y, 0.3f, 0.6f);
            Assert.True(hand.Z > shoulder.Z, $"{side} hand in front of the shoulder");
            // At the rider's waist: between the hips and a hand's breadth above the spine, at the back of the torso,
            // just outside it (the torso is 0.42 m wide and 0.24 m deep).
            Assert.InRange(hand.Y, riderHips.Y, riderSpine.Y + 0.3f);
            Assert.InRange(MathF.Abs(hand.X), 0.21f, 0.3f);
            Assert.InRange(hand.Z, riderSpine.Z - 0.2f, riderSpine.Z);
            // The sole (0.065 m under the foot's bone) on a peg, behind the rider's legs.
            Assert.InRange(foot.Y - 0.065f - pegs.BoundsMax.Y, -0.02f, 0.02f);
            Assert.InRange(foot.Z, pegs.BoundsMin.Z, pegs.BoundsMax.Z);
            Assert.True(MathF.Abs(foot.X) > 0.2f && MathF.Abs(foot.X) < pegs.BoundsMax.X, $"{side} foot over its peg");
            Assert.True(foot.Z < riderHips.Z, $"{side} foot behind the rider");
        }
    }
}
