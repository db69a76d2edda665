namespace RuaLivre.Engine;

/// <summary>
/// Plays a timed clip and raises <see cref="LoopPointReached"/> at its end. The game has no video files:
/// whatever is shown is drawn by listeners reading <see cref="Time"/>.
/// </summary>
public sealed class VideoPlayer : Component
{
    public float Duration { get; set; } = 4f;
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }
    public event Action<VideoPlayer>? LoopPointReached;

    public void Play()
    {
        Time = 0f;
        IsPlaying = true;
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        Time += GameObject.Runtime.Clock.DeltaTime;
        if (Time < Duration) return;
        Time = Duration;
        IsPlaying = false;
        LoopPointReached?.Invoke(this);
    }
}
