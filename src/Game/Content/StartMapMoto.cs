using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Content;

/// <summary>The motorcycles' templates every client needs and the ramps; each player's own motorcycle comes from the garage.</summary>
public static class StartMapMoto
{
    /// <summary>Along the avenue's east kerb, in the parking strip between the lane and the sidewalk.</summary>
    public static float KerbX => CityMap.AvenueX + CityMap.AvenueWidth * 0.5f - 1f;
    /// <summary>North, up the avenue: the longest straight run of the city.</summary>
    public static Quaternion Heading => Rotations.Euler(0, CityPlaces.StartYaw, 0);

    public static void Place()
    {
        var rt = Runtime.Current;
        // Every client must know the templates before a copy of someone's motorcycle arrives.
        Motorcycles.Register(rt);
        StuntRamps.Place();
    }
}
