namespace RuaLivre.Engine;

/// <summary>
/// Pictures of the 3D view to save: the game asks for one, the window host takes it after drawing the scene and
/// before the interface, then says how it went. Without a window nothing is taken and requests wait.
/// </summary>
public sealed class ScreenCapture
{
    /// <summary>A picture to save as PNG at <paramref name="Path"/>; <paramref name="Done"/> gets null on success, else why not.</summary>
    public sealed record Request(string Path, Action<string?> Done);

    private readonly Queue<Request> pending = new();

    public int Pending => pending.Count;

    public void Take(string path, Action<string?> done) => pending.Enqueue(new Request(path, done));

    public bool TryNext(out Request request) => pending.TryDequeue(out request!);
}
