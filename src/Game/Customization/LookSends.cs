namespace RuaLivre.Game.Customization;

/// <summary>
/// The owner's side of a look (a car's, a motorcycle's, an outfit) in its object's stream: which sends carry
/// the whole look. Any change of an index (two that cancel in the XOR too) makes a few sends in a row carry it,
/// as the stream is unreliable, and a re-sync asks for about a second of them so a joiner still building its
/// copy gets it. Counted in sends, not seconds: the stream goes out at the room client's own pace whatever the
/// frame rate or time scale.
/// </summary>
public sealed class LookSends
{
    public const int ChangeSends = 5, ReSyncSends = 15;

    private byte[]? last;
    private int left;

    /// <summary>XOR of the indices: the sync state a look's stream opens with.</summary>
    public static byte SyncState(ReadOnlySpan<byte> indices)
    {
        byte s = 0;
        foreach (var b in indices) s ^= b;
        return s;
    }

    /// <summary>The next <paramref name="sends"/> sends carry the whole look, changed or not.</summary>
    public void ReSync(int sends = ReSyncSends) => left = Math.Max(left, sends);

    /// <summary>Whether this send carries the whole look; <paramref name="now"/> is what it sends.</summary>
    public bool Full(ReadOnlySpan<byte> now)
    {
        if (last == null || !now.SequenceEqual(last))
        {
            last = now.ToArray();
            left = Math.Max(left, ChangeSends);
        }
        if (left <= 0) return false;
        left--;
        return true;
    }
}
