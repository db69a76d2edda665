using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Content;

/// <summary>Places the motorcycles to ride beside the player's start, with their controls, chase camera and the ramps.</summary>
public static class StartMapMoto
{
    /// <summary>Along the avenue's east kerb, in the parking strip between the lane and the sidewalk.</summary>
    public static float KerbX => CityMap.AvenueX + CityMap.AvenueWidth * 0.5f - 1f;
    /// <summary>North, up the avenue: the longest straight run of the city.</summary>
    public static Quaternion Heading => Rotations.Euler(0, CityPlaces.StartYaw, 0);

    public static void Place()
    {
        var rt = Runtime.Current;
        Motorcycles.Register(rt);
        StuntRamps.Place();

        var hud = UiManager.Build();
        var camGo = new GameObject("MotoCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 65f;
        cam.Depth = 100;
        cam.Far = rt.Render.RenderDistance;
        camGo.AddComponent<MotoChaseCamera>();
        cam.Enabled = false;

        var seat = new GameObject("MotoSeat").AddComponent<MotoSeat>();
        seat.hud = hud;
        seat.chaseCamera = cam;
        seat.playerControls = () => GameLogic.Instance?.motorbikeControls;
        // Against the kerb beside the start, in the traffic's direction and clear of its lane: the sport bike
        // level with the player, the street bike and the commuter behind it.
        float x = KerbX;
        float z = CityMap.PlayerStart.Z;
        string[] order = [Motorcycles.Sport.Name, Motorcycles.MidSize.Name, Motorcycles.Commuter.Name];
        for (int i = 0; i < order.Length; i++)
        {
            var go = rt.Templates.Instantiate(order[i], new Vector3(x, 0.02f, z - i * 3.2f), Heading);
            seat.motos.Add(go.GetComponent<MotoController>()!);
        }
    }
}
