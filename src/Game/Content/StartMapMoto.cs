using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Content;

/// <summary>Places the motorcycles to ride beside the player's start, with their controls, chase camera and the ramps.</summary>
public static class StartMapMoto
{
    public static void Place()
    {
        var rt = Runtime.Current;
        Motorcycles.Register(rt);
        StuntRamps.Place();

        var hud = MotoHud.Build();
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
        float x = StuntRamps.LaneX;
        float z = CityMap.PlayerStart.Z + 1.5f;
        // Sport bike nearest the start, then the street bike and the commuter behind it.
        string[] order = [Motorcycles.Sport.Name, Motorcycles.MidSize.Name, Motorcycles.Commuter.Name];
        for (int i = 0; i < order.Length; i++)
        {
            var go = rt.Templates.Instantiate(order[i], new Vector3(x + 0.4f, 0.02f, z - i * 3.2f), Quaternion.Identity);
            seat.motos.Add(go.GetComponent<MotoController>()!);
        }
    }
}
