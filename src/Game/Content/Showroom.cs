using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Content;

/// <summary>
/// A turntable of the menu showroom: it turns about its vertical axis while its garage is open and
/// settles back to the way it stood before when the garage closes.
/// </summary>
public sealed class ShowRoom : Component
{
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float rotationSpeed = 18f;
    public bool canRotate;
    public const float smoothReturnSpeed = 15f;
    private Quaternion rest = Quaternion.Identity;
    /// <summary>How it stood before its first frame; it settles back there.</summary>
    public Quaternion Rest => rest;

    protected override void Start() => rest = Transform.LocalRotation;

    protected override void Update()
    {
        float dt = GameObject.Runtime.Clock.DeltaTime;
        if (canRotate) Transform.LocalRotation = Rotations.AngleAxis(rotationSpeed * dt, Vector3.UnitY) * Transform.LocalRotation;
        else Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, rest, Math.Clamp(smoothReturnSpeed * dt, 0f, 1f));
    }
}

/// <summary>
/// The menu camera: it moves from the menu's view to a view of the car or the motorcycle turntable while
/// that garage is open ("CarGarage", "MotorbikeGarage").
/// </summary>
public sealed class MenuCameraRig : Component
{
    public const string CarGarage = "CarGarage", MotorbikeGarage = "MotorbikeGarage";

    public (Vector3 position, Vector3 lookAt) home, carView, motorbikeView;
    public float speed = 3f;
    private bool car, motorbike;

    public bool GetBool(string name) => name == CarGarage ? car : name == MotorbikeGarage && motorbike;

    public void SetBool(string name, bool value)
    {
        if (name == CarGarage) car = value;
        else if (name == MotorbikeGarage) motorbike = value;
    }

    public (Vector3 position, Vector3 lookAt) Target => car ? carView : motorbike ? motorbikeView : home;

    private Vector3 look;
    private bool placed;

    protected override void LateUpdate()
    {
        var (pos, at) = Target;
        if (!placed) { look = at; placed = true; }
        float k = Math.Clamp(speed * GameObject.Runtime.Clock.DeltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, pos, k);
        look = Vector3.Lerp(look, at, k);
        Transform.LookAt(look);
    }
}
