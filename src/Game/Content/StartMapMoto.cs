using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Content;

/// <summary>The motorcycles beside the start: the templates every client needs, the ramps, and offline two more models to try.</summary>
public static class StartMapMoto
{
    /// <summary>Along the avenue's east kerb, in the parking strip between the lane and the sidewalk.</summary>
    public static float KerbX => CityMap.AvenueX + CityMap.AvenueWidth * 0.5f - 1f;
    /// <summary>North, up the avenue: the longest straight run of the city.</summary>
    public static Quaternion Heading => Rotations.Euler(0, CityPlaces.StartYaw, 0);

    /// <summary>The models parked behind the player's own motorcycle offline.</summary>
    public static readonly string[] Extras = [Motorcycles.MidSize.Name, Motorcycles.Commuter.Name];

    public static void Place()
    {
        var rt = Runtime.Current;
        // Every client must know the templates before a copy of someone's motorcycle arrives.
        Motorcycles.Register(rt);
        StuntRamps.Place();
        if (Online.LocalCopy.Online) return;
        // Against the kerb behind the player's own motorcycle, in the traffic's direction and clear of its lane.
        for (int i = 0; i < Extras.Length; i++)
            rt.Templates.Instantiate(Extras[i], new Vector3(KerbX, 0.02f, CityMap.PlayerStart.Z - (i + 1) * 3.2f), Heading);
    }
}
