namespace RuaLivre.Engine;

/// <summary>Game time: scaled and unscaled frame time, the fixed physics step and the time scale.</summary>
public sealed class Clock
{
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Longest frame counted; a stall beyond it slows the game rather than jumping it.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public int FrameCount { get; private set; }
    /// <summary>Frame cap the host applies; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = 60;
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * Math.Max(0f, TimeScale);
        UnscaledTime += realDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the current runtime's clock, for game code.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;
    /// <summary>Frame time in scaled seconds; the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float Now => C.InFixedStep ? C.FixedTime : C.Time;
    public static float UnscaledNow => C.UnscaledTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static int FrameCount => C.FrameCount;
}
