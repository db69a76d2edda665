/*
 * Builds a police car's light bar and siren, then alternates the two lamps while the component is
 * enabled. Awake fills in whichever lamp or sound source is not already set, placing the lamps
 * from the car model's measurements. Update turns accumulated time into a red or blue phase, while
 * OnEnable and OnDisable start and stop the wail. The mesh, materials and clip are static, so
 * sirens share them.
 */
using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Game.Police;

/// <summary>The police car's siren: the light bar's red and blue halves flash in turn, with their glow, and the wail loops.</summary>
public sealed class PoliceSiren : Component
{
    /// <summary>Flashes a second, each colour in turn.</summary>
    public float rate = 3f;
    public GameObject? red, blue;
    public AudioSource? sound;
    private float clock;

    private static AudioClip? wail;
    private static readonly Material RedMat = new() { Name = "siren-red", Color = new Color(1f, 0.15f, 0.1f), Emission = new Color(1f, 0.1f, 0.05f), Unlit = true };
    private static readonly Material BlueMat = new() { Name = "siren-blue", Color = new Color(0.2f, 0.4f, 1f), Emission = new Color(0.1f, 0.3f, 1f), Unlit = true };
    private static Mesh? lamp;

    protected override void Awake()
    {
        var m = Content.Cars.Model(Content.Cars.PoliceCar);
        // Half the difference between the tapers shifts z from the cabin's centre: back 0.6 and
        // front 0.4 would add 0.1.
        float z = m.CabinZ + (m.CabinTaperBack - m.CabinTaperFront) * 0.5f, y = m.CabinTop + 0.14f;
        // Built once, so the first siren's model width sizes the lamp for all later ones.
        if (lamp == null)
        {
            var b = new MeshBuilder();
            b.AddBox(Vector3.Zero, new Vector3(m.Width * 0.27f, 0.1f, 0.26f), Color.White);
            lamp = b.Build("siren-lamp");
        }
        red ??= Lamp("SirenRed", new Vector3(-m.Width * 0.16f, y, z), RedMat, new Color(1f, 0.1f, 0.08f));
        blue ??= Lamp("SirenBlue", new Vector3(m.Width * 0.16f, y, z), BlueMat, new Color(0.15f, 0.35f, 1f));
        if (sound == null)
        {
            var go = new GameObject("SirenSound", true, Transform);
            sound = go.AddComponent<AudioSource>();
            sound.Clip = wail ??= Synth.Siren("police-siren");
            sound.Loop = true;
            sound.Volume = 0.55f;
        }
    }

    private GameObject Lamp(string name, Vector3 at, Material mat, Color glow)
    {
        var go = new GameObject(name, true, Transform);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = lamp;
        r.Material = mat;
        r.CastShadows = false;
        // The glow is a child of the lamp, so switching the lamp switches its light too.
        var light = new GameObject("Glow", true, go.Transform).AddComponent<PointLight>();
        light.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        light.Color = glow;
        light.Range = 9f;
        light.Intensity = 2.2f;
        return go;
    }

    protected override void OnEnable()
    {
        if (sound != null && !sound.IsPlaying) sound.Play();
    }

    /// <summary>
    /// Only the sound stops here; the lamps and clock keep their last state.
    /// </summary>
    protected override void OnDisable() => sound?.Stop();

    protected override void Update()
    {
        clock += Time.DeltaTime;
        // At rate 3 each phase lasts a third of a second: clock 0.4 gives 1.2, cut to 1, which is
        // odd, so blue is lit.
        bool redOn = (int)(clock * rate) % 2 == 0;
        if (red != null && red.ActiveSelf != redOn) red.SetActive(redOn);
        // Blue matching redOn means it is in the wrong state, so SetActive runs only on a change.
        if (blue != null && blue.ActiveSelf == redOn) blue.SetActive(!redOn);
    }

    /// <summary>Which half of the bar is lit now (for tests and the map view).</summary>
    public bool RedLit => red != null && red.ActiveSelf;
}
