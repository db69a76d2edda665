/*
 * Turns messages into bytes and back. PacketWriter appends little-endian fields to a growing
 * buffer, PacketReader takes them off a span in the same order, and Values puts a one-byte tag
 * before each loosely typed value so that the reader knows what follows. Fields carry no names, so
 * each write method and its read counterpart must change together. Bad input surfaces as
 * ProtocolException, while values the writer can't carry raise ArgumentException.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace RuaLivre.Net;

/// <summary>Thrown by <see cref="PacketReader"/> on truncated or out-of-range input; always caught per message.</summary>
public sealed class ProtocolException(string message) : Exception(message);

/// <summary>Growable little-endian writer for protocol messages.</summary>
internal sealed class PacketWriter
{
    byte[] _buf;
    int _len;

    public PacketWriter(int capacity = 64) => _buf = new byte[capacity];

    public int Length => _len;
    public PacketWriter Reset() { _len = 0; return this; }
    /// <summary>
    /// Can only shorten: the clamp stops a larger length from exposing bytes that were never
    /// written. StreamCodec.Encode uses it to drop a typed form that came out longer than the raw
    /// one.
    /// </summary>
    public void Truncate(int length) => _len = Math.Clamp(length, 0, _len);
    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();
    /// <summary>
    /// A view of the live buffer, not a copy. A later write may move the buffer, and writing after
    /// Reset overwrites it, so use the view before touching the writer again.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);

    /// <summary>
    /// Reserves n bytes and counts them as written at once. Callers must fill them all, since after
    /// Reset or Truncate they may still hold old data.
    /// </summary>
    Span<byte> Take(int n)
    {
        // Doubling keeps many small writes cheap, and the exact need wins when one write is
        // larger: with 60 of 64 bytes used, 10 more give 128, but 100 more give 160.
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public PacketWriter Byte(byte v) { Take(1)[0] = v; return this; }
    public PacketWriter Type(MsgType t) => Byte((byte)t);
    public PacketWriter Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public PacketWriter UShort(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v); return this; }
    public PacketWriter Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); return this; }
    public PacketWriter Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(Take(4), v); return this; }
    public PacketWriter Vec3(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);
    public PacketWriter Quat(Quaternion q) => Float(q.X).Float(q.Y).Float(q.Z).Float(q.W);

    public PacketWriter Raw(ReadOnlySpan<byte> data) { data.CopyTo(Take(data.Length)); return this; }

    /// <summary>Seven bits a byte, low bits first; small numbers take one byte.</summary>
    public PacketWriter VarULong(ulong v)
    {
        // The high bit says another byte follows. 300 goes out as 0xAC (its low seven bits, 44,
        // plus the flag) and then 2.
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        return Byte((byte)v);
    }
    public PacketWriter VarUInt(uint v) => VarULong(v);
    /// <summary>Signed, zig-zag folded so that small negative numbers stay short.</summary>
    public PacketWriter VarLong(long v) => VarULong((ulong)((v << 1) ^ (v >> 63)));
    /// <summary>
    /// Widening to long keeps the sign, so the folding gives 0, 1, 2, 3 for 0, -1, 1, -2, and no
    /// int needs more than five bytes.
    /// </summary>
    public PacketWriter VarInt(int v) => VarLong(v);

    public PacketWriter Bytes(ReadOnlySpan<byte> data)
    {
        if (data.Length > ushort.MaxValue) throw new ArgumentException("byte array too long for one message");
        UShort((ushort)data.Length);
        return Raw(data);
    }

    public PacketWriter Str(string? s)
    {
        // Null is the length 65535 with no bytes after it, which keeps it distinct from an empty
        // string of length 0.
        if (s == null) return UShort(ushort.MaxValue);
        int n = Encoding.UTF8.GetByteCount(s);
        // 65535 itself is refused because it stands for null, so the longest string is 65534 bytes
        // of UTF-8.
        if (n >= ushort.MaxValue) throw new ArgumentException("string too long for one message");
        UShort((ushort)n);
        Encoding.UTF8.GetBytes(s, Take(n));
        return this;
    }
}

/// <summary>Bounds-checked reader; every read that would pass the end throws <see cref="ProtocolException"/>.</summary>
internal ref struct PacketReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> _data = data;
    /// <summary>
    /// The position lives in the struct, so helpers must take the reader by ref; a copy would
    /// advance only itself and the caller would read the same bytes again.
    /// </summary>
    int _pos;

    public readonly int Remaining => _data.Length - _pos;
    public readonly bool AtEnd => _pos == _data.Length;

    public ReadOnlySpan<byte> Take(int n)
    {
        // Comparing with Remaining avoids adding n to the position, which could overflow for a
        // huge n. Negative lengths are refused here too.
        if (n < 0 || n > Remaining) throw new ProtocolException("truncated message");
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public bool Bool()
    {
        byte b = Byte();
        return b switch { 0 => false, 1 => true, _ => throw new ProtocolException("bad bool") };
    }
    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    /// <summary>
    /// C# evaluates arguments left to right, so the floats come off in the X, Y, Z order that the
    /// writer used.
    /// </summary>
    public Vector3 Vec3() => new(Float(), Float(), Float());
    public Quaternion Quat() => new(Float(), Float(), Float(), Float());

    public ulong VarULong()
    {
        ulong v = 0;
        // Shifts run from 0 to 63, so at most ten bytes are read; if the tenth still has its high
        // bit set, the number is rejected.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ProtocolException("variable-length number too long");
    }
    public uint VarUInt()
    {
        ulong v = VarULong();
        return v <= uint.MaxValue ? (uint)v : throw new ProtocolException("number out of range");
    }
    /// <summary>
    /// Undoes the folding: the low bit picks the sign, so 1 gives 0 ^ -1 = -1, 2 gives 1 and 3
    /// gives 1 ^ -1 = -2.
    /// </summary>
    public long VarLong() { ulong u = VarULong(); return (long)(u >> 1) ^ -(long)(u & 1); }
    public int VarInt()
    {
        long v = VarLong();
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new ProtocolException("number out of range");
    }

    public byte[] Bytes(int max)
    {
        int n = UShort();
        // The limit is checked before the copy, so an oversized length costs no allocation.
        if (n > max) throw new ProtocolException($"byte array of {n} over limit {max}");
        return Take(n).ToArray();
    }

    public string? StrOrNull(int maxBytes)
    {
        int n = UShort();
        // Must come before the limit check, or a null would be reported as an overlong string.
        if (n == ushort.MaxValue) return null;
        if (n > maxBytes) throw new ProtocolException($"string of {n} bytes over limit {maxBytes}");
        // A decoding failure becomes a ProtocolException because callers such as
        // SharedRoom.FromBytes catch only that type.
        try { return Utf8Strict.GetString(Take(n)); }
        catch (DecoderFallbackException) { throw new ProtocolException("invalid utf-8"); }
    }

    public string Str(int maxBytes) => StrOrNull(maxBytes) ?? throw new ProtocolException("missing string");

    /// <summary>
    /// Copies what is left without advancing, so End would still report those bytes as trailing.
    /// </summary>
    public readonly byte[] Rest() => _data[_pos..].ToArray();

    public readonly void End()
    {
        if (!AtEnd) throw new ProtocolException($"{Remaining} trailing bytes");
    }

    /// <summary>
    /// The second argument makes malformed bytes throw instead of turning into replacement
    /// characters.
    /// </summary>
    static readonly UTF8Encoding Utf8Strict = new(false, true);
}

/// <summary>Typed values carried by remote calls and room properties.</summary>
internal static class Values
{
    /// <summary>
    /// These numbers go on the wire, so renumbering one breaks exchange with any peer using the old
    /// value.
    /// </summary>
    const byte TNull = 0, TInt = 1, TFloat = 2, TBool = 3, TString = 4, TByte = 5, TVec3 = 6, TQuat = 7, TBytes = 8;

    /// <summary>
    /// Keep this list in step with the cases in Write and Read.
    /// </summary>
    public static bool IsSupported(object? v) =>
        v is null or int or float or bool or string or byte or Vector3 or Quaternion or byte[];

    public static void Write(PacketWriter w, object? v)
    {
        // Patterns match the exact boxed type with no numeric conversion, so a long or a double
        // ends in the default case and throws.
        switch (v)
        {
            case null: w.Byte(TNull); break;
            case int i: w.Byte(TInt).Int(i); break;
            case float f: w.Byte(TFloat).Float(f); break;
            case bool b: w.Byte(TBool).Bool(b); break;
            case string s: w.Byte(TString).Str(s); break;
            case byte by: w.Byte(TByte).Byte(by); break;
            case Vector3 v3: w.Byte(TVec3).Vec3(v3); break;
            case Quaternion q: w.Byte(TQuat).Quat(q); break;
            case byte[] a: w.Byte(TBytes).Bytes(a); break;
            default: throw new ArgumentException($"type {v.GetType().Name} cannot be sent; use int, float, bool, string, byte, Vector3, Quaternion or byte[]");
        }
    }

    public static object? Read(ref PacketReader r) => r.Byte() switch
    {
        TNull => null,
        TInt => r.Int(),
        TFloat => r.Float(),
        TBool => r.Bool(),
        TString => r.Str(Limits.MaxValueBytes),
        TByte => r.Byte(),
        TVec3 => r.Vec3(),
        TQuat => r.Quat(),
        TBytes => r.Bytes(Limits.MaxValueBytes),
        var t => throw new ProtocolException($"unknown value type {t}"),
    };

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>False when a float, vector or rotation among the values is NaN or infinite.</summary>
    public static bool AllFinite(IEnumerable<object?> values)
    {
        foreach (var v in values)
        {
            bool ok = v switch
            {
                float f => float.IsFinite(f),
                Vector3 v3 => Finite(v3),
                Quaternion q => Finite(q),
                _ => true,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Bytes these properties take in a message.</summary>
    public static int Size(IEnumerable<KeyValuePair<string, object?>> props)
    {
        // Measures by really encoding into a scratch writer, so unsupported values throw here as
        // well. The count byte that WriteProps puts in front is not included.
        var w = new PacketWriter(64);
        foreach (var (k, v) in props) { w.Str(k); Write(w, v); }
        return w.Length;
    }

    public static void WriteArgs(PacketWriter w, object?[] args)
    {
        // Checked before anything is written, so a refused list leaves the writer unchanged.
        if (args.Length > Limits.MaxArgs) throw new ArgumentException($"at most {Limits.MaxArgs} arguments");
        w.Byte((byte)args.Length);
        foreach (var a in args) Write(w, a);
    }

    public static object?[] ReadArgs(ref PacketReader r)
    {
        int n = r.Byte();
        if (n > Limits.MaxArgs) throw new ProtocolException("too many arguments");
        var args = new object?[n];
        for (int i = 0; i < n; i++) args[i] = Read(ref r);
        return args;
    }

    public static void WriteProps(PacketWriter w, IReadOnlyDictionary<string, object?> props)
    {
        if (props.Count > Limits.MaxProps) throw new ArgumentException($"at most {Limits.MaxProps} properties");
        w.Byte((byte)props.Count);
        foreach (var (k, v) in props) { w.Str(k); Write(w, v); }
    }

    public static Dictionary<string, object?> ReadProps(ref PacketReader r)
    {
        int n = r.Byte();
        if (n > Limits.MaxProps) throw new ProtocolException("too many properties");
        var d = new Dictionary<string, object?>(n);
        for (int i = 0; i < n; i++)
        {
            string k = r.Str(Limits.MaxKeyBytes);
            // A repeated key keeps its last value; Add would throw an ArgumentException, which
            // handlers of ProtocolException would miss.
            d[k] = Read(ref r);
        }
        return d;
    }

    public static void WriteStrings(PacketWriter w, IReadOnlyCollection<string> items)
    {
        if (items.Count > Limits.MaxProps) throw new ArgumentException($"at most {Limits.MaxProps} keys");
        w.Byte((byte)items.Count);
        foreach (var s in items) w.Str(s);
    }

    /// <summary>
    /// The limit applies to each string separately and counts UTF-8 bytes, not characters.
    /// </summary>
    public static List<string> ReadStrings(ref PacketReader r, int maxBytes)
    {
        int n = r.Byte();
        if (n > Limits.MaxProps) throw new ProtocolException("too many keys");
        var l = new List<string>(n);
        for (int i = 0; i < n; i++) l.Add(r.Str(maxBytes));
        return l;
    }
}
