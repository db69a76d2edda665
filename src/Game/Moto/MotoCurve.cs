namespace RuaLivre.Game.Moto;

/// <summary>A keyframed curve: straight lines between keys, held flat past the first and last key.</summary>
public sealed class MotoCurve
{
    private readonly float[] times;
    private readonly float[] values;

    /// <summary>Keys as (time, value) pairs, in any order.</summary>
    public MotoCurve(params (float time, float value)[] keys)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        times = sorted.Select(k => k.time).ToArray();
        values = sorted.Select(k => k.value).ToArray();
    }

    public int Length => times.Length;

    public float Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return 0f;
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int i = 1;
        while (times[i] < t) i++;
        float a = times[i - 1], b = times[i];
        float u = b > a ? (t - a) / (b - a) : 0f;
        return values[i - 1] + (values[i] - values[i - 1]) * u;
    }
}
