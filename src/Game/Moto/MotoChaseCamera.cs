using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>Follows the ridden motorcycle from behind and above, turning with its heading, not its lean or wheelie.</summary>
public sealed class MotoChaseCamera : Component
{
    public Transform? target;
    public float distance = 4.6f, height = 1.9f, lookHeight = 0.9f, followRate = 6f;
    private Vector3 heading = Vector3.UnitZ;
    private bool placed;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var f = target.Forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        if (flat.LengthSquared() > 1e-4f) flat = Vector3.Normalize(flat); else flat = heading;
        float dt = GameObject.Runtime.Clock.DeltaTime;
        heading = placed ? Vector3.Normalize(Vector3.Lerp(heading, flat, Mathf.Clamp01(dt * followRate))) : flat;
        var want = target.Position - heading * distance + Vector3.UnitY * height;
        Transform.Position = placed ? Vector3.Lerp(Transform.Position, want, Mathf.Clamp01(dt * followRate * 1.5f)) : want;
        placed = true;
        Transform.Rotation = Rotations.LookRotation(target.Position + Vector3.UnitY * lookHeight - Transform.Position);
    }

    public void Snap() => placed = false;
}
