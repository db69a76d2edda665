using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Cars;

/// <summary>Chase camera behind a car, with the car's distance, height and follow rate.</summary>
public sealed class CarCamera : Component
{
    public VehicleControl? target;
    public Camera? cam;
    public float distance = 6f, height = 2.2f, smooth = 4f;
    private Vector3 lookFrom;

    public static CarCamera Create()
    {
        var go = new GameObject("CarCamera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.Depth = 10;
        var cc = go.AddComponent<CarCamera>();
        cc.cam = cam;
        cam.Enabled = false;
        return cc;
    }

    public void Follow(VehicleControl car)
    {
        target = car;
        var r = car.carReferences;
        if (r != null) { distance = r.carDistance; height = r.carHeight; smooth = r.carSmooth; }
        lookFrom = Wanted(car.Transform);
        Transform.Position = lookFrom;
        if (cam != null) { cam.Far = Runtime.Current.Render.RenderDistance; cam.Enabled = true; }
    }

    public void Stop()
    {
        target = null;
        if (cam != null) cam.Enabled = false;
    }

    private Vector3 Wanted(Transform car)
    {
        var fwd = car.Forward;
        fwd.Y = 0f;
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        return car.Position - fwd * distance + new Vector3(0, height, 0);
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.Alive()) return;
        var car = target.Transform;
        lookFrom = Vector3.Lerp(lookFrom, Wanted(car), Mathf.Clamp01(smooth * Time.DeltaTime));
        Transform.Position = lookFrom;
        Transform.LookAt(car.Position + new Vector3(0, 1.0f, 0));
    }
}
