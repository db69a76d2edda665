using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// A keyframed pose sequence written in code: per bone, local rotations (as offsets from the bind pose)
/// at times in seconds; optionally a hips offset. Keys are interpolated with slerp.
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, List<(float t, Quaternion q)>> rotations = new();
    private readonly List<(float t, Vector3 p)> hips = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = MathF.Max(1e-3f, length);
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IEnumerable<string> Bones => rotations.Keys;
    /// <summary>Name of the bone that the hips offset moves.</summary>
    public string? HipsBone { get; set; }

    /// <summary>Adds a key: the bone turned by these Euler degrees from its bind pose at time t.</summary>
    public AnimationClip Key(string bone, float t, float x, float y = 0, float z = 0)
    {
        if (!rotations.TryGetValue(bone, out var list)) rotations[bone] = list = new();
        list.Add((t, Rotations.Euler(x, y, z)));
        list.Sort(static (a, b) => a.t.CompareTo(b.t));
        return this;
    }

    /// <summary>Adds a hips offset key (metres from the bind position).</summary>
    public AnimationClip HipsKey(float t, Vector3 offset)
    {
        hips.Add((t, offset));
        hips.Sort(static (a, b) => a.t.CompareTo(b.t));
        return this;
    }

    public bool HasBone(string bone) => rotations.ContainsKey(bone);
    public bool HasHips => hips.Count > 0;

    /// <summary>Time inside the clip for a running time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float time) => Loop ? Mathf.Repeat(time, Length) : Mathf.Clamp(time, 0f, Length);

    public Quaternion SampleRotation(string bone, float time)
    {
        if (!rotations.TryGetValue(bone, out var keys) || keys.Count == 0) return Quaternion.Identity;
        return Sample(keys, LocalTime(time), Loop, Length, Quaternion.Slerp);
    }

    public Vector3 SampleHips(float time) => hips.Count == 0 ? Vector3.Zero : Sample(hips, LocalTime(time), Loop, Length, Vector3.Lerp);

    private static T Sample<T>(List<(float t, T v)> keys, float t, bool loop, float length, Func<T, T, float, T> lerp)
    {
        if (keys.Count == 1 || t <= keys[0].t && !loop) return keys[0].v;
        for (int i = 0; i < keys.Count - 1; i++)
        {
            var a = keys[i]; var b = keys[i + 1];
            if (t >= a.t && t <= b.t) return lerp(a.v, b.v, b.t > a.t ? (t - a.t) / (b.t - a.t) : 0f);
        }
        var last = keys[^1]; var first = keys[0];
        if (!loop) return t < first.t ? first.v : last.v;
        // Looping: blend the last key back into the first across the wrap.
        float span = length - last.t + first.t;
        float into = t >= last.t ? t - last.t : t + length - last.t;
        return lerp(last.v, first.v, span > 1e-5f ? into / span : 0f);
    }
}
