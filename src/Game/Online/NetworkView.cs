// The room service's call targets are the game's own: every file of the game can name RpcTarget.
global using RpcTarget = RuaLivre.Net.RpcTarget;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Net;

namespace RuaLivre.Game.Online;

/// <summary>A component whose values go out in its object's sync stream; reads happen in the same order as writes.</summary>
public interface INetObserved
{
    void OnWriteStream(NetStreamWriter stream);
    void OnReadStream(NetStreamReader stream);
}

/// <summary>
/// The game's side of a network view: the observed components in order, and the remote calls of the object.
/// Streams and calls that act on the object come only from its owner, unless a handler says whom else it takes.
/// </summary>
public sealed class NetworkView : Component
{
    private sealed record Handler(Action<RpcCall> Run, Func<RpcCall, bool>? AcceptFromOthers);

    private readonly Dictionary<string, Handler> handlers = new(StringComparer.Ordinal);
    // Replayed calls can land in the same poll as the instantiation, before the components have registered.
    private readonly List<RpcCall> early = new();
    private const int MaxEarlyCalls = 64;

    public readonly List<INetObserved> observed = new();
    private NetView? view;
    private RoomClient? client;
    // A view further down the same template shares the root's network view: owner, id, stream and calls.
    private NetworkView? rootView;
    private readonly List<NetworkView> subViews = new();

    public NetView? View => rootView != null ? rootView.View : view;
    public RoomClient? Client => rootView != null ? rootView.Client : client;

    private bool mineWithoutView;

    public int ViewId => View?.Id ?? 0;
    public int OwnerActor => View?.OwnerActor ?? 0;
    /// <summary>Owned by this client; a view not tied to the network (offline, tests) keeps what was set.</summary>
    public bool IsMine { get => View?.IsMine ?? rootView?.IsMine ?? mineWithoutView; set => mineWithoutView = value; }

    /// <summary>Ties this object to its view; called by the session when it creates the object.</summary>
    public void Bind(RoomClient client, NetView view)
    {
        this.client = client;
        this.view = view;
        view.Tag = this;
        view.WriteStream = WriteStream;
        view.WriteTypedStream = WriteTypedStream;
        view.ReadStream = ReadStream;
        foreach (var sub in GameObject.GetComponentsInChildren<NetworkView>(true))
        {
            if (sub == this) continue;
            sub.rootView = this;
            subViews.Add(sub);
            foreach (var (method, h) in sub.handlers) handlers.TryAdd(method, h);
            sub.handlers.Clear();
        }
    }

    /// <summary>Registers a remote call that only the object's owner may make; the handler gets the arguments.</summary>
    public void RegisterRpc(string method, Action<object?[]> handler) => RegisterCall(method, call => handler(call.Args));

    /// <summary>
    /// Registers a remote call. Without <paramref name="acceptFromOthers"/> only the owner's calls run; with it,
    /// calls from other players run when it returns true for them (it sees the sender's actor number).
    /// </summary>
    public void RegisterCall(string method, Action<RpcCall> handler, Func<RpcCall, bool>? acceptFromOthers = null)
    {
        if (rootView != null) { rootView.RegisterCall(method, handler, acceptFromOthers); return; }
        handlers[method] = new Handler(handler, acceptFromOthers);
        for (int i = 0; i < early.Count; i++)
        {
            if (early[i].Method != method) continue;
            var call = early[i];
            early.RemoveAt(i--);
            Receive(call);
        }
    }

    public bool HasRpc(string method) => rootView?.HasRpc(method) ?? handlers.ContainsKey(method);

    public void RPC(string method, RpcTarget target, params object?[] args) => Rpc(method, target, args);

    /// <summary>Sends a call on this object; only its owner's calls are taken by the others.</summary>
    public void Rpc(string method, RpcTarget target, params object?[] args)
    {
        if (Client == null || View == null) { RoomService.Current.SendRpc(this, method, target, args); return; }
        Client.Rpc(View.Id, method, target, args);
    }

    /// <summary>Sends a call on this object to one player only.</summary>
    public void RpcTo(string method, int actor, params object?[] args)
    {
        if (Client == null || View == null) return;
        Client.RpcTo(View.Id, method, actor, args);
    }

    /// <summary>Another object of the same room, by its view id; null when the id names none.</summary>
    public NetworkView? FindView(int viewId)
    {
        if (viewId == 0 || Client == null) return null;
        return Client.Views.TryGetValue(viewId, out var v) && v.Tag is NetworkView nv && !nv.IsDestroyed ? nv : null;
    }

    /// <summary>Runs just before the room removes this object (its owner left or destroyed it).</summary>
    public event Action? Removing;

    internal void RaiseRemoving()
    {
        try { Removing?.Invoke(); }
        catch (Exception e) { Client?.Log?.Invoke($"view {ViewId}: {e.Message}"); }
        foreach (var sub in subViews) if (!sub.IsDestroyed) sub.RaiseRemoving();
    }

    /// <summary>Sends a call that the others' handlers may take from a non-owner (they check the sender).</summary>
    public void RpcAsNonOwner(string method, RpcTarget target, params object?[] args)
    {
        if (Client == null || View == null) return;
        Client.Rpc(View.Id, method, target, RpcFlags.AllowFromOthers, args);
    }

    /// <summary>Runs a delivered call if its sender may make it; returns whether it ran.</summary>
    public bool Receive(RpcCall call)
    {
        if (View == null) return false;
        if (!handlers.TryGetValue(call.Method, out var h))
        {
            if (early.Count < MaxEarlyCalls) early.Add(call);
            return false;
        }
        if (call.SenderActor != View.OwnerActor && (h.AcceptFromOthers == null || !h.AcceptFromOthers(call)))
        {
            Client?.Log?.Invoke($"call {call.Method} on view {View.Id} from #{call.SenderActor} refused: not the owner");
            return false;
        }
        h.Run(call);
        return true;
    }

    private byte[]? WriteStream() => Write()?.ToArray();

    // The kinds of the values let the room service send them in its compact form.
    private (byte[], IReadOnlyList<StreamValueKind>)? WriteTypedStream() => Write() is { } w ? (w.ToArray(), w.Kinds) : null;

    private NetStreamWriter? Write()
    {
        if (IsDestroyed || (observed.Count == 0 && subViews.All(v => v.observed.Count == 0))) return null;
        var w = new NetStreamWriter();
        foreach (var o in observed) o.OnWriteStream(w);
        foreach (var sub in subViews)
            if (!sub.IsDestroyed) foreach (var o in sub.observed) o.OnWriteStream(w);
        return w;
    }

    private void ReadStream(byte[] payload, int sender)
    {
        if (View == null || sender != View.OwnerActor || IsDestroyed) return;
        var r = new NetStreamReader(payload);
        try
        {
            foreach (var o in observed) o.OnReadStream(r);
            foreach (var sub in subViews)
                if (!sub.IsDestroyed) foreach (var o in sub.observed) o.OnReadStream(r);
        }
        catch (FormatException e)
        {
            // A short or damaged payload leaves the copy where it was.
            Client?.Log?.Invoke($"stream of view {View.Id} dropped: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        if (view != null)
        {
            view.WriteStream = null;
            view.WriteTypedStream = null;
            view.ReadStream = null;
            if (view.Tag == this) view.Tag = null;
        }
    }

}

/// <summary>"The local copy": every copy offline; online, the one whose network view this client owns.</summary>
public static class LocalCopy
{
    public static bool Online => GameManager.Instance?.CurrentMode == GameMode.Online;

    public static bool Is(Component c)
    {
        if (!Online) return true;
        var v = c.GetComponentInParent<NetworkView>();
        return v != null && v.IsMine;
    }
}

/// <summary>Writes a sync stream: booleans as bytes, little-endian numbers.</summary>
public sealed class NetStreamWriter
{
    private byte[] buf = new byte[64];
    private int len;
    private readonly List<StreamValueKind> kinds = new();

    /// <summary>What each value written so far is, in order.</summary>
    public IReadOnlyList<StreamValueKind> Kinds => kinds;

    private Span<byte> Take(int n)
    {
        if (len + n > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
        var s = buf.AsSpan(len, n);
        len += n;
        return s;
    }

    public void Write(bool v) { kinds.Add(StreamValueKind.Byte); Take(1)[0] = v ? (byte)1 : (byte)0; }
    public void Write(byte v) { kinds.Add(StreamValueKind.Byte); Take(1)[0] = v; }
    public void Write(int v) { kinds.Add(StreamValueKind.Int); BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); }
    public void Write(float v) { kinds.Add(StreamValueKind.Float); Single(v); }
    public void Write(Vector3 v) { kinds.Add(StreamValueKind.Vector3); Single(v.X); Single(v.Y); Single(v.Z); }
    public void Write(Quaternion q) { kinds.Add(StreamValueKind.Quaternion); Single(q.X); Single(q.Y); Single(q.Z); Single(q.W); }
    public void Write(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("string too long for a stream");
        kinds.Add(StreamValueKind.String);
        BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)bytes.Length);
        bytes.CopyTo(Take(bytes.Length));
    }

    private void Single(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public byte[] ToArray() => buf.AsSpan(0, len).ToArray();
}

/// <summary>Reads a sync stream in the order it was written; running past the end or a non-finite number throws <see cref="FormatException"/>.</summary>
public sealed class NetStreamReader(byte[] data)
{
    private int pos;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (pos + n > data.Length) throw new FormatException("stream ended early");
        var s = data.AsSpan(pos, n);
        pos += n;
        return s;
    }

    public bool AtEnd => pos >= data.Length;
    /// <summary>1 is true; any other value reads as false.</summary>
    public bool ReadBool() => Take(1)[0] == 1;
    public byte ReadByte() => Take(1)[0];
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    /// <summary>A NaN or infinity is damage like a short stream: it would spread to everything the copy touches.</summary>
    public float ReadFloat()
    {
        float f = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        return float.IsFinite(f) ? f : throw new FormatException("stream value is not a finite number");
    }
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
    public string ReadString() => Encoding.UTF8.GetString(Take(BinaryPrimitives.ReadUInt16LittleEndian(Take(2))));
}
