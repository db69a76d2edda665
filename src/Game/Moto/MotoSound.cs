using RuaLivre.Engine;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Moto;

/// <summary>
/// The engine's voice: one of four looping sounds (idle, accelerating, decelerating, rev limiter) or silence,
/// chosen on the owner's copy and sent to the others. The playing loop's pitch follows the revs.
/// </summary>
public sealed class MotoSound : Component, INetObserved
{
    public const byte Idle = 0, Accelerating = 1, Decelerating = 2, RevLimiter = 3, Silent = 100;

    public GameObject? idle, accel, reduce, revLimiter;
    public byte soundState = Silent;
    public MotoController? motoController;
    public MobileController? mobileController;
    public NetworkView? PV;
    /// <summary>Engine speed 0.2 (idle) .. 1, from the speed through the gears.</summary>
    public float revs = 0.2f;
    /// <summary>Beyond this distance from the listener the engine is not heard (m).</summary>
    public float hearing = 45f;
    public float volume = 0.8f;

    private float pitch = 1f;

    /// <summary>Builds the four loop objects under a motorcycle from an exhaust's voice.</summary>
    public static MotoSound AddTo(GameObject moto, EngineVoice voice)
    {
        var s = moto.AddComponent<MotoSound>();
        GameObject Loop(string name, int state)
        {
            var go = new GameObject(name, false, moto.Transform);
            var a = go.AddComponent<AudioSource>();
            a.Clip = voice.Loop(state);
            a.Loop = true;
            // A loop starts as its object is shown.
            a.PlayOnAwake = true;
            return go;
        }
        s.idle = Loop("EngineIdle", Idle);
        s.accel = Loop("EngineAccel", Accelerating);
        s.reduce = Loop("EngineReduce", Decelerating);
        s.revLimiter = Loop("EngineRevLimiter", RevLimiter);
        return s;
    }

    public IEnumerable<GameObject?> Loops => [idle, accel, reduce, revLimiter];

    protected override void Awake()
    {
        motoController = GetComponent<MotoController>();
        mobileController = GetComponent<MobileController>();
        PV = GetComponent<NetworkView>();
    }

    private bool Owned => motoController?.IsOwnedLocally ?? true;

    protected override void Start() => UpdateSound(Silent);

    /// <summary>The loop for a state shown alone; 100 hides all four.</summary>
    public void UpdateSound(byte newState)
    {
        if (Owned && newState == soundState) return;
        soundState = newState;
        int i = 0;
        foreach (var go in Loops)
        {
            bool on = newState == i++;
            if (go != null && go.ActiveSelf != on) go.SetActive(on);
        }
    }

    /// <summary>
    /// Which loop the engine plays: silent when off, out of fuel or without its rider; the limiter while it is held;
    /// idle in the air or at the balance point; accelerating above 3 with the throttle or wheelie held;
    /// decelerating above 20; idle otherwise.
    /// </summary>
    public static byte ChooseState(bool powerOff, bool outOfFuel, bool dislodged, bool revLimiterHeld, bool airborne,
        bool atBalancePoint, float fakeSpeed, bool throttleHeld)
    {
        if (powerOff || outOfFuel || dislodged) return Silent;
        if (revLimiterHeld) return RevLimiter;
        if (airborne || atBalancePoint) return Idle;
        if (fakeSpeed > 3f && throttleHeld) return Accelerating;
        if (fakeSpeed > 20f) return Decelerating;
        return Idle;
    }

    protected override void Update()
    {
        var m = motoController;
        if (m == null) return;
        if (Owned)
        {
            if (m.states.powerOff || m.states.outOfFuel) UpdateSound(Silent);
            var mc = mobileController;
            bool throttle = (mc?.Accelerate?.isPressed ?? false) || (mc?.wheelie?.isPressed ?? false);
            UpdateSound(ChooseState(m.states.powerOff, m.states.outOfFuel, MotoRider.Dislodged(m), mc?.revLimiter?.isPressed ?? false,
                m.isAirborne, m.wheelieConfig.atBalancePoint, m.fakeSpeed, throttle));
        }
        else UpdateSound(soundState);
        Voice(m);
    }

    /// <summary>Gear progress from the speed, as the controller counts its gears: 0 at a gear's start, 1 at its end.</summary>
    public static float GearProgress(float fakeSpeed, int gears)
    {
        int n = Math.Max(1, gears);
        float c = (fakeSpeed / MotoController.SpeedScale + n) / n;
        float f = c - MathF.Floor(c);
        return float.IsFinite(f) ? f : 0f;
    }

    /// <summary>Pitch of each loop by the revs: the idle and the limiter hold theirs, the other two climb through each gear.</summary>
    public static float PitchFor(byte state, float revs) => state switch
    {
        Accelerating => 0.7f + 1.0f * (revs - 0.2f) / 0.8f,
        Decelerating => 0.75f + 0.7f * (revs - 0.2f) / 0.8f,
        _ => 1f,
    };

    private void Voice(MotoController m)
    {
        float dt = Time.DeltaTime;
        revs = 0.2f + 0.8f * GearProgress(m.fakeSpeed, m.engineSettings.numOfGears);
        float want = PitchFor(soundState, revs);
        pitch = Mathf.MoveTowards(pitch, want, dt * 2.5f);
        float heard = Heard();
        foreach (var go in Loops)
        {
            if (go == null || !go.ActiveSelf) continue;
            var a = go.GetComponent<AudioSource>();
            if (a == null) continue;
            a.Pitch = pitch;
            a.Volume = volume * heard;
        }
    }

    /// <summary>Fades with the distance to the listener: the game's audio is not positional.</summary>
    private float Heard()
    {
        var l = AudioListener.Active;
        if (l == null) return 1f;
        float d = System.Numerics.Vector3.Distance(l.Transform.Position, Transform.Position);
        float k = Mathf.Clamp01(1f - d / hearing);
        return k * k;
    }

    public void OnWriteStream(NetStreamWriter stream) => stream.Write(soundState);

    public void OnReadStream(NetStreamReader stream) => soundState = stream.ReadByte();
}
