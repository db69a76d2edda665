using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Cars;

/// <summary>
/// Chase camera behind a car, with the car's distance, height and follow rate. It hangs at an offset from
/// the car that only turns with the car's heading (smoothed), so however the car moves, backing up
/// included, the camera keeps its distance and stays outside the body. The distance grows with speed.
/// </summary>
public sealed class CarCamera : Component
{
    public VehicleControl? target;
    public Camera? cam;
    public float distance = 6f, height = 2.2f, smooth = 4f;
    /// <summary>The chase distance at full speed, as a multiple of the car's own distance.</summary>
    public float farFactor = 1.45f;
    /// <summary>Speed (as the dashboard shows it) at which the camera reaches its farthest.</summary>
    public float farSpeed = 120f;
    /// <summary>The distance actually used, eased toward the one the speed asks for.</summary>
    public float currentDistance;
    private float yaw;
    private Transform? mapArrow;

    public static CarCamera Create()
    {
        var go = new GameObject("CarCamera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.Depth = 10;
        var cc = go.AddComponent<CarCamera>();
        cc.cam = cam;
        cam.Enabled = false;
        // The player's own marker hides with the player's figure while driving; this one stands in.
        var arrowGo = new GameObject("DriverMapArrow", false, go.Transform);
        var icon = arrowGo.AddComponent<MinimapIcon>();
        icon.shape = UiShape.Arrow;
        icon.color = UiKit.Accent;
        icon.size = 34f;
        icon.pinToEdge = true;
        icon.keepOwnHeading = true;
        cc.mapArrow = arrowGo.Transform;
        return cc;
    }

    /// <summary>The chase distance for a speed: the car's own distance at rest, growing to <see cref="farFactor"/> times it at <see cref="farSpeed"/> and beyond.</summary>
    public float ChaseDistance(float speed) =>
        distance * (1f + (farFactor - 1f) * Mathf.Clamp01(MathF.Abs(speed) / MathF.Max(1f, farSpeed)));

    public void Follow(VehicleControl car)
    {
        target = car;
        var r = car.carReferences;
        if (r != null) { distance = r.carDistance; height = r.carHeight; smooth = r.carSmooth; }
        yaw = car.Transform.EulerAngles.Y;
        currentDistance = distance;
        Place(car.Transform);
        if (cam != null) { cam.Far = Runtime.Current.Render.RenderDistance; cam.Enabled = true; }
        mapArrow?.GameObject.SetActive(true);
        MinimapCamera.Driven = car.Transform;
    }

    public void Stop()
    {
        if (target != null && MinimapCamera.Driven == target.Transform) MinimapCamera.Driven = null;
        target = null;
        if (cam != null) cam.Enabled = false;
        mapArrow?.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (target != null && MinimapCamera.Driven == target.Transform) MinimapCamera.Driven = null;
    }

    /// <summary>The view from above, as the player's top view asks (T); roofs over the car are left out.</summary>
    public bool TopView => Player.PlayerCamera.Instace is { topCamera: true };
    public float topDistance = 24f, topPitch = 70f;

    private void Place(Transform car)
    {
        var look = car.Position + new Vector3(0, 1.0f, 0);
        var offset = TopView
            ? Vector3.Transform(new Vector3(0f, 0f, -topDistance), Rotations.Euler(topPitch, yaw, 0f))
            : Vector3.Transform(new Vector3(0f, 0f, -currentDistance), Rotations.Euler(0f, yaw, 0f)) + new Vector3(0f, height, 0f);
        Transform.Position = (TopView ? look : car.Position) + offset;
        Transform.LookAt(look);
        if (cam != null) cam.Cutaway = TopView ? look : null;
        if (mapArrow != null) mapArrow.SetPositionAndRotation(car.Position, Rotations.Euler(0f, car.EulerAngles.Y, 0f));
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.Alive()) return;
        var car = target.Transform;
        float dt = Time.DeltaTime;
        float d = Mathf.WrapAngle(car.EulerAngles.Y - yaw);
        if (d > 180f) d -= 360f;
        yaw += d * Mathf.Clamp01(smooth * dt);
        currentDistance = CameraEase(currentDistance, ChaseDistance(target.speed), 1.5f, dt);
        Place(car);
    }

    private static float CameraEase(float value, float goal, float rate, float dt) => value + (goal - value) * Mathf.Clamp01(rate * dt);
}
