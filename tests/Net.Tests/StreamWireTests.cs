/*
 * Checks the compact form of stream payloads, first on its own and then across a live server.
 * Layout builds a raw payload and its list of value kinds in step, Wire encodes the two with
 * StreamCodec, and the tests compare what Decode gives back with the raw bytes. The last two tests
 * send streams through a room: one takes StreamEvent messages apart with StreamGroups, the other
 * puts a damaged entry on a member's own connection.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace RuaLivre.Net.Tests;

/// <summary>The compact form of stream values, and the server's gathering of stream entries into one message per member and tick.</summary>
public sealed class StreamWireTests : IDisposable
{
    readonly Harness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>A payload in the game's layout with the kind of each value, as the game's stream writer makes it.</summary>
    sealed class Layout
    {
        readonly PacketWriter _w = new();
        public readonly List<StreamValueKind> Kinds = new();
        public Layout B(byte v) { Kinds.Add(StreamValueKind.Byte); _w.Byte(v); return this; }
        public Layout I(int v) { Kinds.Add(StreamValueKind.Int); _w.Int(v); return this; }
        public Layout F(float v) { Kinds.Add(StreamValueKind.Float); _w.Float(v); return this; }
        public Layout V(Vector3 v) { Kinds.Add(StreamValueKind.Vector3); _w.Vec3(v); return this; }
        public Layout Q(Quaternion q) { Kinds.Add(StreamValueKind.Quaternion); _w.Quat(q); return this; }
        public Layout S(string s) { Kinds.Add(StreamValueKind.String); _w.Str(s); return this; }
        public byte[] Bytes => _w.ToArray();
    }

    static byte[] Wire(byte[] raw, IReadOnlyList<StreamValueKind>? kinds)
    {
        var w = new PacketWriter();
        StreamCodec.Encode(w, raw, kinds);
        return w.ToArray();
    }

    static float F(byte[] raw, int at) => BinaryPrimitives.ReadSingleLittleEndian(raw.AsSpan(at));
    static Quaternion Q(byte[] raw, int at) => new(F(raw, at), F(raw, at + 4), F(raw, at + 8), F(raw, at + 12));

    [Fact]
    public void A_ridden_motorcycles_values_come_back_in_their_layout_within_a_millimetre_and_a_hundredth_of_a_degree()
    {
        // W is the largest component and negative. The test compares X and W themselves, so a
        // decoder that returned the negated quaternion would fail, although it stands for the same
        // rotation.
        var rot = Quaternion.Normalize(new Quaternion(-0.3f, 0.52f, 0.1f, -0.79f));
        // Offsets used below: three floats and three bytes fill 0 to 14, then come the position at
        // 15, rot at 27, the identity at 43, a vector at 59, a quaternion at 71 and the integer at
        // 87.
        var layout = new Layout().F(71.25f).F(-23.5f).F(0.4f).B(1).B(0).B(2)
            .V(new Vector3(-412.3456f, 2.0004f, 1187.7777f)).Q(rot).Q(Quaternion.Identity)
            .V(new Vector3(0, 0.42f, 0.8f)).Q(Quaternion.CreateFromYawPitchRoll(0, 3.1f, 0)).I(-123456).S("Trocou ação");
        byte[] raw = layout.Bytes;
        byte[] wire = Wire(raw, layout.Kinds);
        byte[] back = StreamCodec.Decode(wire);

        Assert.True(wire.Length < raw.Length * 0.7, $"{wire.Length} bytes on the wire for {raw.Length}");
        Assert.Equal(raw.Length, back.Length);
        Assert.Equal(raw[..15], back[..15]);                                  // floats and bytes exactly
        // Within 0.0005 either way: -412.3456 may return as -412.346, off by 0.0004, but not as
        // -412.345, off by 0.0006.
        for (int i = 0; i < 3; i++) Assert.InRange(F(back, 15 + 4 * i) - F(raw, 15 + 4 * i), -0.0005f, 0.0005f);
        var got = Q(back, 27);
        Assert.True(MathF.Abs(got.X - rot.X) < 5e-5f && MathF.Abs(got.W - rot.W) < 5e-5f, $"{got} for {rot}");
        Assert.Equal(Quaternion.Identity, Q(back, 43));
        // The angle between two rotations is twice the arc cosine of their dot product. Its
        // absolute value is taken because q and -q are the same rotation, and Min keeps a rounded
        // product just above 1 from giving NaN.
        float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Q(back, 71), Quaternion.CreateFromYawPitchRoll(0, 3.1f, 0))))) * 180 / MathF.PI;
        Assert.True(angle < 0.01f, $"{angle} degrees off");
        Assert.Equal(raw[87..], back[87..]);                                  // the integer and the string exactly
    }

    public static TheoryData<string, float> KeptWhole => new()
    {
        { "far position", 2e6f }, { "NaN position", float.NaN }, { "infinite position", float.PositiveInfinity },
        { "unnormalised rotation", 2f }, { "NaN rotation", float.NaN },
    };

    /// <summary>What the short forms cannot carry goes in its long form, so the reader's own checks still see it.</summary>
    [Theory]
    [MemberData(nameof(KeptWhole))]
    public void Values_outside_the_short_forms_travel_unchanged(string what, float bad)
    {
        // The case name picks the layout, so a new position case must have the word position in
        // its name.
        var layout = what.Contains("position") ? new Layout().V(new Vector3(1, bad, 2)).B(1) : new Layout().Q(new Quaternion(0, 0, bad, 1)).B(1);
        byte[] raw = layout.Bytes;
        Assert.Equal(raw, StreamCodec.Decode(Wire(raw, layout.Kinds)));
    }

    public static TheoryData<byte[], StreamValueKind[]?> Opaque => new()
    {
        { new byte[] { 1, 2, 3 }, null },
        { new byte[] { 1, 2, 3 }, new[] { StreamValueKind.Float } },               // kinds that do not match the bytes
        { new byte[] { 1, 2, 3, 4, 5 }, new[] { StreamValueKind.Float } },
        { new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, new[] { StreamValueKind.Int } },  // packs longer than it is
    };

    [Theory]
    [MemberData(nameof(Opaque))]
    public void A_payload_without_matching_kinds_travels_as_it_is_with_one_byte_more(byte[] raw, StreamValueKind[]? kinds)
    {
        var wire = Wire(raw, kinds);
        Assert.Equal(raw.Length + 1, wire.Length);
        Assert.Equal(raw, StreamCodec.Decode(wire));
    }

    [Fact]
    public void Damaged_compact_payloads_are_refused_whatever_is_cut_or_changed()
    {
        var layout = new Layout().V(new Vector3(5, 6, 7)).Q(Quaternion.Identity).F(1).S("abc").I(7);
        var wire = Wire(layout.Bytes, layout.Kinds);
        // Starts at 0, so an empty payload must also raise ProtocolException and not some other
        // error.
        for (int cut = 0; cut < wire.Length; cut++)
            Assert.Throws<ProtocolException>(() => StreamCodec.Decode(wire.AsSpan(0, cut)));
        Assert.Throws<ProtocolException>(() => StreamCodec.Decode([.. wire, 0]));
        Assert.Throws<ProtocolException>(() => StreamCodec.Decode([7, .. wire[1..]]));
        // A few bytes that would unpack to more than any payload may hold.
        Assert.Throws<ProtocolException>(() => StreamCodec.Decode([1, 40, .. Enumerable.Repeat((byte)(5 << 5 | 31), 40), .. new byte[40 * 32 * 6]]));
    }

    /// <summary>
    /// Skips the type byte, then reads groups to the end: a sender, a number of entries, and for
    /// each entry an id, a length and that many bytes. Returns the number of groups and adds their
    /// senders to the caller's set.
    /// </summary>
    static int StreamGroups(byte[] msg, HashSet<int> senders)
    {
        var r = new PacketReader(msg.AsSpan(1));
        int groups = 0;
        while (!r.AtEnd)
        {
            int sender = r.VarInt(), n = r.VarInt();
            for (int i = 0; i < n; i++) { StreamEntries.ReadId(ref r, sender); r.Take(StreamEntries.ReadLength(ref r)); }
            senders.Add(sender);
            groups++;
        }
        return groups;
    }

    [Fact]
    public void Each_member_gets_the_others_entries_of_a_tick_together_in_one_message()
    {
        var a = h.Create("a", "Sala", new RoomOptions { MaxPlayers = 4 });
        var b = h.Join("b", "Sala");
        var c = h.Join("c", "Sala");
        var watcher = h.Join("watcher", "Sala");
        // Each member's number goes into both its position and its last byte, so the end of the
        // test can tell whose payload arrived: c's has 3 in both.
        foreach (var (p, n) in new[] { (a, 1), (b, 2), (c, 3) })
        {
            var v = p.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
            var layout = new Layout().V(new Vector3(n, 0, 0)).Q(Quaternion.Identity).B((byte)n);
            v.WriteTypedStream = () => (layout.Bytes, layout.Kinds);
        }
        h.WaitUntil(() => watcher.C.Views.Count == 3, "copies");
        var got = new Dictionary<int, byte[]>();
        foreach (var v in watcher.C.Views.Values) v.ReadStream = (p, s) => got[s] = p;

        int most = 0;
        var senders = new HashSet<int>();
        // The condition does work of its own: each try parses the messages gathered so far, keeps
        // the largest group count and clears them so none is parsed twice. One message with two
        // groups is enough.
        h.WaitUntil(() =>
        {
            foreach (var m in watcher.Raw.Where(m => m[0] == (byte)MsgType.StreamEvent)) most = Math.Max(most, StreamGroups(m, senders));
            watcher.Raw.Clear();
            return most >= 2 && got.Count == 3;
        }, "one message carrying two senders' entries");
        // Senders are sorted but the expected actors are not, so this also relies on numbers
        // rising in order of joining. The watcher is absent because it streams nothing.
        Assert.Equal([a.C.LocalActor, b.C.LocalActor, c.C.LocalActor], senders.Order());
        Assert.Equal(3, got[c.C.LocalActor][^1]);
        Assert.Equal(3f, F(got[c.C.LocalActor], 0));
    }

    [Fact]
    public void A_damaged_entry_is_dropped_by_the_server_and_spoils_no_one_elses()
    {
        var a = h.Create("a", "Sala");
        var b = h.Join("b", "Sala");
        var watcher = h.Join("watcher", "Sala");
        var va = a.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        var vb = b.C.Instantiate("Moto", Vector3.Zero, Quaternion.Identity)!.View;
        h.WaitUntil(() => watcher.C.Views.Count == 2, "copies");
        int fromA = 0;
        watcher.C.Views[va.Id].ReadStream = (_, _) => fromA++;
        watcher.C.Views[vb.Id].ReadStream = (_, _) => Assert.Fail("the damaged stream arrived");
        va.WriteStream = () => [1, 2, 3];

        // b's own client speaks a compact form whose run count promises more than follows.
        var raw = new PacketWriter().Type(MsgType.Stream);
        StreamEntries.WriteId(raw, vb.Id, b.C.LocalActor);
        // The length 3 matches the bytes that follow, so the entry can be split off the message
        // and only its content is damaged.
        raw.VarUInt(3).Byte(1).Byte(9).Byte(0);
        // Sending through b's private _peer makes the entry come from the view's owner, so
        // ownership is no ground to drop it. Renaming that field breaks this lookup only at run
        // time.
        typeof(RoomClient).GetField("_peer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(b.C).As<LiteNetLib.NetPeer>().Send(raw.ToArray(), LiteNetLib.DeliveryMethod.Sequenced);
        h.WaitForLog($"stream for view {vb.Id} from #{b.C.LocalActor} dropped");
        h.WaitUntil(() => fromA > 3, "a's stream goes on");
    }
}

static class Cast
{
    /// <summary>
    /// A plain cast in a form that can be chained after GetValue; an object of another type throws
    /// InvalidCastException.
    /// </summary>
    public static T As<T>(this object? o) => (T)o!;
}
