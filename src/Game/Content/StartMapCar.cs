using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Content;

/// <summary>The ground the start's vehicles stand on and the car templates every client needs.</summary>
public static class StartMapCar
{
    public const string GroundName = "StreetGroundCollider";

    /// <summary>
    /// Where the first player's car waits: in the avenue's parking strip a few steps ahead of the start, beside
    /// the motorcycles' line and clear of the lane, nose up the avenue.
    /// </summary>
    public static Vector3 CarSpot => new(CityMap.AvenueX + CityMap.AvenueWidth * 0.5f - 2.65f, 0.05f, CityMap.PlayerStart.Z + 4f);
    public static Quaternion CarHeading => Rotations.Euler(0, CityPlaces.StartYaw, 0);

    public static void Place()
    {
        EnsureGround();
        // Every client must know the template before a copy of someone's car arrives.
        Cars.Register(Runtime.Current);
    }

    /// <summary>Where the city has no colliders of its own, a flat street-level ground keeps the vehicles up.</summary>
    public static void EnsureGround()
    {
        if (Runtime.Current.FindObject(GroundName) != null) return;
        if (Physics.Raycast(CarSpot + new Vector3(0, 2f, 0), -Vector3.UnitY, 4f)) return; // the city brought its own
        var go = new GameObject(GroundName);
        go.Transform.Position = new Vector3(0, 0.02f - 0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
    }
}
