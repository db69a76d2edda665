using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Cars;

/// <summary>
/// One wheel's skid effect: puffs of tyre smoke that grow and fade where the tyre slides, and the skid sound.
/// The puffs are a small pool of shared meshes, so skidding costs no new geometry.
/// </summary>
public sealed class SkidEffect : Component
{
    private const int PoolSize = 10;
    private const float Life = 0.7f, Interval = 0.06f;
    private static Mesh? puffMesh;
    private readonly GameObject[] puffs = new GameObject[PoolSize];
    private readonly float[] age = new float[PoolSize];
    private readonly Vector3[] drift = new Vector3[PoolSize];
    private readonly Material[] mats = new Material[PoolSize];
    private int next;
    private float sinceEmit;
    private AudioSource? sound;
    public bool skidding;
    public static readonly Color Smoke = new(0.78f, 0.78f, 0.8f);

    protected override void Awake()
    {
        puffMesh ??= Puff();
        for (int i = 0; i < PoolSize; i++)
        {
            var go = new GameObject("Puff", false);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = puffMesh;
            r.CastShadows = false;
            mats[i] = new Material { Name = "skid-smoke", Transparent = true, Color = Smoke.WithAlpha(0.5f) };
            r.Material = mats[i];
            puffs[i] = go;
            age[i] = Life;
        }
        sound = GameObject.AddComponent<AudioSource>();
        sound.Clip = SkidClip;
        sound.Loop = true;
        sound.Volume = 0.5f;
    }

    private static AudioClip? skidClip;
    private static AudioClip SkidClip => skidClip ??= Noise();

    private static Mesh Puff()
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, 0.5f, Color.White, 6);
        return b.Build("skid-puff");
    }

    private static AudioClip Noise()
    {
        const int rate = 22050;
        var s = new float[rate / 2];
        var rng = new Random(7);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++) { lp += 0.35f * ((float)rng.NextDouble() * 2f - 1f - lp); s[i] = lp * 0.5f; }
        return new AudioClip("skid", s, rate);
    }

    /// <summary>Called every physics step while the wheel touches the ground; the smoke stays grey whatever <paramref name="color"/> the ground has.</summary>
    public void Emit(bool on, Vector3 point, Color color, AudioClip? clip)
    {
        skidding = on;
        sinceEmit += Time.DeltaTime;
        if (sound != null)
        {
            if (on && clip != null && sound.Clip != clip) sound.Clip = clip;
            if (on && !sound.IsPlaying) sound.Play();
            else if (!on && sound.IsPlaying) sound.Stop();
        }
        if (!on || sinceEmit < Interval) return;
        sinceEmit = 0f;
        int i = next;
        next = (next + 1) % PoolSize;
        // The puffs live in the world, not under the car, so they stay behind it.
        puffs[i].Transform.Position = point;
        puffs[i].Transform.LocalScale = new Vector3(0.3f);
        // Tyre smoke is grey whatever the ground: tinted by it, a skid on grass came out as green puffs.
        mats[i].Color = Smoke.WithAlpha(0.55f);
        drift[i] = new Vector3(0, 0.6f, 0);
        age[i] = 0f;
        puffs[i].SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < PoolSize; i++)
        {
            if (age[i] >= Life) continue;
            age[i] += dt;
            var t = puffs[i].Transform;
            if (age[i] >= Life) { puffs[i].SetActive(false); continue; }
            float k = age[i] / Life;
            t.Position += drift[i] * dt;
            t.LocalScale = new Vector3(0.3f + 1.2f * k);
            var c = mats[i].Color;
            mats[i].Color = new Color(c.R, c.G, c.B, 0.55f * (1f - k));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var p in puffs) if (p.Alive()) Destroy(p);
    }
}
