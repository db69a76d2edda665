using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Content;

/// <summary>Turns an object slowly about its vertical axis (menu showroom).</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 18f;
    protected override void Update() =>
        Transform.LocalRotation = Rotations.AngleAxis(degreesPerSecond * GameObject.Runtime.Clock.DeltaTime, Vector3.UnitY) * Transform.LocalRotation;
}
