using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Content;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>A motorcycle on a flat ground plane, ridden with one physics step per frame.</summary>
public sealed class MotoRig : IDisposable
{
    public const float Dt = 0.02f;

    public MotoRig(MotoModel? model = null, bool mobile = true, bool ride = true)
    {
        World = new GameWorld();
        World.StartManager();
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(6000f, 1f, 6000f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Model = model ?? Motorcycles.MidSize;
        var rt = World.Runtime;
        rt.Templates.Register("RigMoto", () => Motorcycles.Build(Model, mobile));
        Object = rt.Templates.Instantiate("RigMoto", new Vector3(0f, 0.02f, -2500f), Quaternion.Identity);
        Moto = Object.GetComponent<MotoController>()!;
        Fuel = Object.GetComponent<MotoFuel>()!;
        if (mobile)
        {
            var mc = Object.GetComponent<MobileController>()!;
            var pad = new GameObject("Buttons");
            MobileButtonHandler Add(int dir, Key key)
            {
                var h = pad.AddComponent<MobileButtonHandler>();
                h.direction = dir;
                h.key = key;
                return h;
            }
            mc.Accelerate = Add(1, Key.W);
            mc.brake = Add(-1, Key.S);
            mc.left = Add(-1, Key.A);
            mc.right = Add(1, Key.D);
            mc.wheelie = Add(1, Key.LeftShift);
            mc.revLimiter = Add(1, Key.R);
            mc.tiltBrake = Add(-1, Key.S);
            Mobile = mc;
        }
        World.Step(1, Dt);
        if (ride) { MotoRide.Enter(Moto); World.Step(10, Dt); }
    }

    public GameWorld World { get; }
    public MotoModel Model { get; }
    public GameObject Object { get; }
    public MotoController Moto { get; }
    public MotoFuel Fuel { get; }
    public MobileController? Mobile { get; }
    public InputState Input => World.Runtime.Input;
    public float Speed => Moto.rb!.Velocity.Length();
    public float Pitch => Mathf.SignedAngle(Moto.Transform.EulerAngles.X);
    public float TopSpeed => Moto.engineSettings.topSpeed / MotoController.SpeedScale;

    public void Steps(int n) => World.Step(n, Dt);
    public void Seconds(float s) => Steps((int)MathF.Round(s / Dt));
    public void Hold(Key k, bool down = true) => Input.SetKey(k, down);

    public void Dispose() => World.Dispose();
}
