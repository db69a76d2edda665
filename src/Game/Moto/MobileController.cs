using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Net;

namespace RuaLivre.Game.Moto;

/// <summary>
/// Turns the on-screen buttons, the joystick or the tilt of the chosen scheme into the input axes of
/// <see cref="MotoController"/>, once per physics step.
/// </summary>
public sealed class MobileController : Component
{
    public MotoController? motoController;
    public MobileButtonHandler? Accelerate, brake, left, right, wheelie, revLimiter, tiltBrake;
    public UiJoystick? analog;
    public bool isAnalog, IsOnArrows, tilt;
    public float tiltSensitivity = 2f;
    public NetView? PV;

    protected override void Awake()
    {
        motoController = GetComponent<MotoController>();
    }

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.CurrentMode == GameMode.Online && PV != null && !PV.IsMine) Enabled = false;
    }

    /// <summary>The touch smoothing: the keyboard easing with the instruction doubled, over one physics step.</summary>
    public float MobileInput(float instruction, ref float axis, float sensitivity, float gravity, bool isRaw) =>
        axis = MotoController.Ease(axis, 2f * instruction, sensitivity, gravity, isRaw, GameObject.Runtime.Clock.FixedDeltaTime);

    private static int Pressed(MobileButtonHandler? b) => b?.buttonPressed ?? 0;

    protected override void FixedUpdate()
    {
        var m = motoController;
        if (m == null || !m.IsOwnedLocally) return;
        float dt = GameObject.Runtime.Clock.FixedDeltaTime;
        bool noEngine = m.states.outOfFuel || m.states.powerOff;
        int A = noEngine ? 0 : Pressed(Accelerate);
        int W = noEngine ? 0 : Pressed(wheelie);

        int scheme = GameManager.Instance?.motorbikeCurrentControl ?? 0;
        tilt = scheme == 2;
        isAnalog = scheme == 1;
        IsOnArrows = scheme == 0;

        int B = tilt ? Pressed(tiltBrake) : Pressed(brake);
        // The wheelie button opens the throttle to lift the front, and stops once the front is up at the
        // balance point, where the wheelie holds itself: held alone it lifts and then holds, and the
        // accelerate button on top lifts it higher.
        int Wt = m.wheelieConfig.atBalancePoint ? 0 : W;
        int I = A + Wt + B;
        MobileInput(I, ref m.customAccelerationAxis, 1f, 1f, false);
        m.rawCustomAccelerationAxis = 2f * I;

        if (tilt)
        {
            float b = Mathf.Clamp(TiltX() * tiltSensitivity, -1f, 1f);
            m.customSteerAxis = Mathf.MoveTowards(m.customSteerAxis, b, dt * 2.6f);
            m.customLeanAxis = Mathf.Lerp(m.customLeanAxis, b, Mathf.Clamp(dt * 2.2f, 0f, 1f));
            m.wheelieInput = W != 0;
        }
        if (IsOnArrows)
        {
            int D = Pressed(left) + Pressed(right);
            MobileInput(D, ref m.customSteerAxis, m.steerControls.X, m.steerControls.Y, false);
            MobileInput(D, ref m.customLeanAxis, m.steerControls.X, m.steerControls.Y, false);
            m.wheelieInput = W != 0;
        }
        if (isAnalog)
        {
            int AB = A + Pressed(brake);
            MobileInput(AB, ref m.customAccelerationAxis, 1f, 1f, false);
            m.rawCustomAccelerationAxis = 2f * AB;
            var stick = AnalogValue();
            float h = stick.X;
            float k = m.fakeSpeed > 30f ? 3.2f : 2.2f;
            m.customLeanAxis = Mathf.Lerp(m.customLeanAxis, h, Mathf.Clamp(dt * k, 0f, 1f));
            m.customSteerAxis = Mathf.MoveTowards(m.customSteerAxis, h, dt * 2.6f);
            m.wheelieInput = !m.states.outOfFuel && stick.Y <= -0.3f;
        }
    }

    /// <summary>The on-screen stick, or the pad's left stick when it is pushed further.</summary>
    public Vector2 AnalogValue()
    {
        var v = analog?.Value ?? Vector2.Zero;
        var input = GameObject.Runtime.Input;
        var pad = new Vector2(input.GetPadAxis(PadAxis.LeftX), -input.GetPadAxis(PadAxis.LeftY));
        if (pad.Length() < 0.15f) pad = Vector2.Zero;
        return pad.LengthSquared() > v.LengthSquared() ? pad : v;
    }

    /// <summary>Sideways tilt in g. Desktops have no accelerometer: the pad stick or the steering keys tip it half a g.</summary>
    public float TiltX()
    {
        var input = GameObject.Runtime.Input;
        float x = input.Acceleration.X;
        float pad = input.GetPadAxis(PadAxis.LeftX);
        if (MathF.Abs(pad) >= 0.15f) return pad * 0.5f;
        float keys = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f);
        return keys != 0f ? keys * 0.5f : x;
    }
}
