using System.Buffers.Binary;
using System.Numerics;

namespace RuaLivre.Net;

/// <summary>What one value of a sync stream is, so that it can cross the wire in a shorter form than it is written in.</summary>
public enum StreamValueKind : byte
{
    /// <summary>One byte (a flag or a small number).</summary>
    Byte = 0,
    /// <summary>32-bit integer, little-endian.</summary>
    Int = 1,
    /// <summary>32-bit float, little-endian; travels as it is.</summary>
    Float = 2,
    /// <summary>Three floats; travel in millimetres.</summary>
    Vector3 = 3,
    /// <summary>Four floats x, y, z, w; a unit rotation travels as its three smallest components.</summary>
    Quaternion = 4,
    /// <summary>UTF-8 with a 16-bit little-endian length in front.</summary>
    String = 5,
}

/// <summary>
/// The compact wire form of a stream payload. The game writes (and reads) its streams in their full layout;
/// the sender turns that layout and the kinds of its values into this form and the receiver turns it back, so a
/// component's values and their order never change. Positions lose less than half a millimetre, rotations less
/// than 0.005 degrees; floats, integers, bytes and strings are kept exactly.
/// </summary>
/// <remarks>
/// Form: a byte 0 and the payload as it is (no kinds given), or a byte 1, the number of runs, the runs (a kind in
/// the top three bits and the run's length less one in the low five) and then the values.
/// </remarks>
internal static class StreamCodec
{
    const byte Opaque = 0, Typed = 1;
    // Wire kinds: the game's kinds, and the long forms a value falls back to when it does not fit the short one.
    const int WByte = 0, WInt = 1, WFloat = 2, WVecMm = 3, WVecRaw = 4, WQuatSmall = 5, WQuatRaw = 6, WString = 7;
    const int MaxRun = 32;
    /// <summary>Past this a coordinate (metres) keeps its float form; within it a millimetre count takes at most four bytes.</summary>
    const float MaxMillimetreRange = 100_000f;
    const float QuatScale = 16383f / 0.70710678f;

    static int RawSize(StreamValueKind k) => k switch
    {
        StreamValueKind.Byte => 1,
        StreamValueKind.Int => 4,
        StreamValueKind.Float => 4,
        StreamValueKind.Vector3 => 12,
        StreamValueKind.Quaternion => 16,
        _ => -1,
    };

    /// <summary>Writes the payload in compact form; without kinds (or with kinds that do not match it) it goes as it is.</summary>
    public static void Encode(PacketWriter w, ReadOnlySpan<byte> raw, IReadOnlyList<StreamValueKind>? kinds)
    {
        int start = w.Length;
        if (kinds != null && kinds.Count > 0 && Matches(raw, kinds))
        {
            EncodeTyped(w, raw, kinds);
            if (w.Length - start <= raw.Length) return;
            // Numbers that pack badly (large integers, many short runs): the layout itself is shorter.
            w.Truncate(start);
        }
        w.Byte(Opaque).Raw(raw);
    }

    static void EncodeTyped(PacketWriter w, ReadOnlySpan<byte> raw, IReadOnlyList<StreamValueKind> kinds)
    {
        Span<byte> wire = kinds.Count <= 256 ? stackalloc byte[kinds.Count] : new byte[kinds.Count];
        int pos = 0;
        for (int i = 0; i < kinds.Count; i++)
        {
            var k = kinds[i];
            wire[i] = k switch
            {
                StreamValueKind.Byte => WByte,
                StreamValueKind.Int => WInt,
                StreamValueKind.Float => WFloat,
                StreamValueKind.Vector3 => FitsMillimetres(ReadVec(raw[pos..])) ? (byte)WVecMm : (byte)WVecRaw,
                StreamValueKind.Quaternion => FitsSmallest(ReadQuat(raw[pos..])) ? (byte)WQuatSmall : (byte)WQuatRaw,
                _ => WString,
            };
            pos += k == StreamValueKind.String ? 2 + BinaryPrimitives.ReadUInt16LittleEndian(raw[pos..]) : RawSize(k);
        }
        int runs = 0;
        for (int i = 0; i < wire.Length; runs++)
        {
            int n = 1;
            while (i + n < wire.Length && wire[i + n] == wire[i] && n < MaxRun) n++;
            i += n;
        }
        w.Byte(Typed).VarUInt((uint)runs);
        for (int i = 0; i < wire.Length;)
        {
            int n = 1;
            while (i + n < wire.Length && wire[i + n] == wire[i] && n < MaxRun) n++;
            w.Byte((byte)(wire[i] << 5 | (n - 1)));
            i += n;
        }
        pos = 0;
        foreach (byte k in wire)
        {
            var v = raw[pos..];
            switch (k)
            {
                case WByte: w.Byte(v[0]); pos += 1; break;
                case WInt: w.VarInt(BinaryPrimitives.ReadInt32LittleEndian(v)); pos += 4; break;
                case WFloat: w.Raw(v[..4]); pos += 4; break;
                case WVecMm:
                {
                    var p = ReadVec(v);
                    w.VarLong(Mm(p.X)).VarLong(Mm(p.Y)).VarLong(Mm(p.Z));
                    pos += 12;
                    break;
                }
                case WVecRaw: w.Raw(v[..12]); pos += 12; break;
                case WQuatSmall: WriteSmallest(w, ReadQuat(v)); pos += 16; break;
                case WQuatRaw: w.Raw(v[..16]); pos += 16; break;
                default:
                {
                    int len = BinaryPrimitives.ReadUInt16LittleEndian(v);
                    w.VarUInt((uint)len).Raw(v.Slice(2, len));
                    pos += 2 + len;
                    break;
                }
            }
        }
    }

    /// <summary>Whether the kinds describe exactly the bytes of the payload.</summary>
    static bool Matches(ReadOnlySpan<byte> raw, IReadOnlyList<StreamValueKind> kinds)
    {
        int pos = 0;
        foreach (var k in kinds)
        {
            if (k == StreamValueKind.String)
            {
                if (pos + 2 > raw.Length) return false;
                pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(raw[pos..]);
            }
            else
            {
                int n = RawSize(k);
                if (n < 0) return false;
                pos += n;
            }
            if (pos > raw.Length) return false;
        }
        return pos == raw.Length;
    }

    /// <summary>The payload in its full layout again; <see cref="ProtocolException"/> when the bytes are not a compact payload.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> wireForm)
    {
        var r = new PacketReader(wireForm);
        byte format = r.Byte();
        if (format == Opaque) return r.Rest();
        if (format != Typed) throw new ProtocolException($"unknown stream form {format}");
        int runs = (int)r.VarUInt();
        if (runs == 0 || runs > Limits.MaxStreamPayload) throw new ProtocolException("bad stream run count");
        Span<byte> runBytes = runs <= 256 ? stackalloc byte[runs] : new byte[runs];
        for (int i = 0; i < runs; i++) runBytes[i] = r.Byte();
        var w = new PacketWriter(64);
        foreach (byte run in runBytes)
        {
            int kind = run >> 5, n = (run & 31) + 1;
            for (int i = 0; i < n; i++)
            {
                switch (kind)
                {
                    case WByte: w.Byte(r.Byte()); break;
                    case WInt: w.Int(r.VarInt()); break;
                    case WFloat: w.Float(r.Float()); break;
                    case WVecMm: w.Float(r.VarLong() / 1000f).Float(r.VarLong() / 1000f).Float(r.VarLong() / 1000f); break;
                    case WVecRaw: w.Vec3(r.Vec3()); break;
                    case WQuatSmall: w.Quat(ReadSmallest(ref r)); break;
                    case WQuatRaw: w.Quat(r.Quat()); break;
                    default:
                    {
                        uint len = r.VarUInt();
                        if (len > Limits.MaxStreamPayload) throw new ProtocolException("stream string too long");
                        w.UShort((ushort)len).Raw(r.Take((int)len));
                        break;
                    }
                }
                if (w.Length > Limits.MaxStreamPayload) throw new ProtocolException("stream payload unpacks too long");
            }
        }
        r.End();
        return w.ToArray();
    }

    static Vector3 ReadVec(ReadOnlySpan<byte> s) => new(
        BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));

    static Quaternion ReadQuat(ReadOnlySpan<byte> s) => new(
        BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(s[8..]), BinaryPrimitives.ReadSingleLittleEndian(s[12..]));

    static bool FitsMillimetres(Vector3 v) =>
        Values.Finite(v) && MathF.Abs(v.X) < MaxMillimetreRange && MathF.Abs(v.Y) < MaxMillimetreRange && MathF.Abs(v.Z) < MaxMillimetreRange;

    static long Mm(float metres) => (long)Math.Round(metres * 1000.0);

    // A rotation that is not of unit length (or not a number) is something else and keeps its four floats.
    static bool FitsSmallest(Quaternion q) => Values.Finite(q) && MathF.Abs(q.LengthSquared() - 1f) < 2e-3f;

    /// <summary>
    /// 48 bits: the index of the largest component (2), its sign (1), and the other three in 15 bits each. The sign
    /// is kept so that the copy gets the same four numbers, not just the same rotation.
    /// </summary>
    static void WriteSmallest(PacketWriter w, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int big = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[big])) big = i;
        ulong bits = (uint)big | (c[big] < 0 ? 4UL : 0UL);
        int shift = 3;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            int v = (int)MathF.Round(Math.Clamp(c[i] * QuatScale, -16383f, 16383f)) + 16383;
            bits |= (ulong)(uint)v << shift; // 15 bits over -1/sqrt(2)..1/sqrt(2), zero exactly in the middle
            shift += 15;
        }
        for (int i = 0; i < 6; i++) w.Byte((byte)(bits >> (8 * i)));
    }

    static Quaternion ReadSmallest(ref PacketReader r)
    {
        ulong bits = 0;
        for (int i = 0; i < 6; i++) bits |= (ulong)r.Byte() << (8 * i);
        int big = (int)(bits & 3);
        bool negative = (bits & 4) != 0;
        Span<float> c = stackalloc float[4];
        int shift = 3;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            int v = (int)((bits >> shift) & 0x7FFF);
            c[i] = (v - 16383) / QuatScale;
            sum += c[i] * c[i];
            shift += 15;
        }
        float largest = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        c[big] = negative ? -largest : largest;
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}

/// <summary>How stream entries name their view: by its number among the sender's own views where it is one, else in full.</summary>
internal static class StreamEntries
{
    public static void WriteId(PacketWriter w, int viewId, int sender)
    {
        int own = viewId - sender * NetProtocol.ViewsPerActor;
        if (sender > 0 && own > 0 && own < NetProtocol.ViewsPerActor) w.VarUInt((uint)own << 1);
        else w.VarUInt((uint)viewId << 1 | 1);
    }

    public static int ReadId(ref PacketReader r, int sender)
    {
        uint code = r.VarUInt();
        int v = (int)(code >> 1);
        if ((code & 1) != 0) return v;
        if (v <= 0 || v >= NetProtocol.ViewsPerActor || sender <= 0 || sender > Limits.MaxActor) throw new ProtocolException("bad stream view");
        return sender * NetProtocol.ViewsPerActor + v;
    }

    public static int ReadLength(ref PacketReader r)
    {
        uint n = r.VarUInt();
        return n is > 0 and <= Limits.MaxWireStreamPayload ? (int)n : throw new ProtocolException($"stream payload of {n} bytes");
    }
}
