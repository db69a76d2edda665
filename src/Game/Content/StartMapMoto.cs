using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Content;

/// <summary>Places the motorcycles to ride beside the player's start, with their controls, chase camera and the ramps.</summary>
public static class StartMapMoto
{
    /// <summary>The kerb of the start block's south side, along the street the bikes park in.</summary>
    public static float KerbZ => CityMap.BlockCenter(1, 0).Z - CityMap.Block * 0.5f;
    public static Quaternion Heading => Rotations.Euler(0, 270f, 0);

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
        seat.playerControls = () => GameLogic.Instance?.motorbikeControls;
        // Against the kerb of the start block's south side, facing west with the traffic of that lane and
        // clear of it, the sport bike nearest the start and the first to reach the crossing.
        float x = CityMap.PlayerStart.X + 1.1f;
        float z = KerbZ - 0.6f;
        // Sport bike nearest the start, then the street bike and the commuter behind it.
        string[] order = [Motorcycles.Sport.Name, Motorcycles.MidSize.Name, Motorcycles.Commuter.Name];
        for (int i = 0; i < order.Length; i++)
        {
            var go = rt.Templates.Instantiate(order[i], new Vector3(x + i * 3.2f, 0.02f, z), Heading);
            seat.motos.Add(go.GetComponent<MotoController>()!);
        }
    }
}
