/*
 * Tests that the stream reader returns finite numbers unchanged and throws a FormatException on
 * NaN or infinity, in a single float as well as inside a vector or rotation.
 */
using System.Numerics;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Online;

public sealed class NetStreamTests
{
    /// <summary>
    /// The first value chooses the matching write and read calls, the second is the number put in.
    /// </summary>
    public static TheoryData<string, float> NonFinite => new()
    {
        { "float", float.NaN }, { "float", float.PositiveInfinity },
        { "vector", float.NaN }, { "vector", float.NegativeInfinity },
        { "rotation", float.NaN }, { "rotation", float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_number_in_a_stream_is_refused_like_damage(string kind, float bad)
    {
        var w = new NetStreamWriter();
        // The writer takes the bad number without complaint, so the refusal must come from the
        // reader. The leading 7 shows that data ahead of the damage still reads normally.
        w.Write(7);
        switch (kind)
        {
            case "float": w.Write(bad); break;
            // The bad number is not the first component, so a check of X alone would not be
            // enough.
            case "vector": w.Write(new Vector3(1, bad, 2)); break;
            default: w.Write(new Quaternion(0, 0, bad, 1)); break;
        }
        var r = new NetStreamReader(w.ToArray());
        Assert.Equal(7, r.ReadInt());
        Action read = kind switch
        {
            "float" => () => r.ReadFloat(),
            "vector" => () => r.ReadVector3(),
            _ => () => r.ReadQuaternion(),
        };
        Assert.Throws<FormatException>(read);
    }

    [Fact]
    public void Finite_values_read_back_as_written()
    {
        var w = new NetStreamWriter();
        // The largest finite float must still pass, which sets the limit right below infinity.
        w.Write(float.MaxValue);
        w.Write(new Vector3(-1e30f, 0, 3.5f));
        w.Write(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        var r = new NetStreamReader(w.ToArray());
        Assert.Equal(float.MaxValue, r.ReadFloat());
        Assert.Equal(new Vector3(-1e30f, 0, 3.5f), r.ReadVector3());
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), r.ReadQuaternion());
        // Nothing may be left over: the reads consumed exactly what was written.
        Assert.True(r.AtEnd);
    }
}
