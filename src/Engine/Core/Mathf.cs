/*
 * Supplies stateless scalar, angle and vector helpers for interpolation and stepping. The angle
 * functions build on Repeat, which folds a value into one period, and the blending and stepping
 * ones on DeltaAngle, which picks the shorter way round, so they work across the 0/360 seam.
 * Callers keep any state themselves, such as the velocity passed to SmoothDamp.
 */
using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>Small float helpers in degrees and metres.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 rather than a division by zero; reversed ends work too, so (10, 0, 2.5)
    /// gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Wraps an angle into (-180, 180].</summary>
    public static float SignedAngle(float degrees)
    {
        float a = Repeat(degrees, 360f);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>Wraps an angle into [0, 360).</summary>
    public static float WrapAngle(float degrees)
    {
        float a = Repeat(degrees, 360f);
        // A tiny negative angle plus 360 can round to exactly 360, which would fall outside the
        // range.
        return a >= 360f ? 0f : a;
    }

    /// <summary>Shortest signed difference from current to target, in degrees.</summary>
    public static float DeltaAngle(float current, float target) => SignedAngle(target - current);

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 gives 360, not 0.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (MathF.Abs(delta) <= maxDelta) return target;
        return current + MathF.Sign(delta) * maxDelta;
    }

    /// <summary>
    /// Floor, unlike truncation, brings negatives into range: Repeat(-30, 360) is -30 + 360 = 330.
    /// </summary>
    public static float Repeat(float t, float length) => t - MathF.Floor(t / length) * length;

    /// <summary>
    /// Steps a damped spring, so the caller must pass the same velocity variable back each frame; a
    /// deltaTime of 0 leaves value and velocity unchanged.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    /// <summary>
    /// The tolerance is absolute up to magnitude 1 and relative beyond it: about 0.01 at 1000.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-5f * MathF.Max(1f, MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0f ? target : current + d / len * maxDelta;
    }
}
