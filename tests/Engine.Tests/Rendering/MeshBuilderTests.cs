using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    [Theory]
    [InlineData(true, 12)]
    [InlineData(false, 10)]
    public void A_box_left_without_its_underside_keeps_every_other_face(bool bottom, int triangles)
    {
        var b = new MeshBuilder();
        // Turned a quarter round the vertical: "underside" stays the face that looks down.
        b.AddBox(new Vector3(3, 1, -2), new Vector3(2, 2, 4), Color.White, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), Color.Black, bottom);
        var m = b.Build();
        Assert.Equal(triangles, m.Indices.Length / 3);
        Assert.Equal(bottom, m.Normals.Any(n => n.Y < -0.99f));
        // The top, with its own colour, and the four sides are all there either way.
        Assert.Equal(2, Enumerable.Range(0, m.Indices.Length / 3).Count(t => m.Normals[m.Indices[t * 3]].Y > 0.99f));
        foreach (var side in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            Assert.Contains(m.Normals, n => Vector3.Dot(n, side) > 0.99f);
    }

    [Theory]
    [InlineData(true, true, 20)]
    [InlineData(true, false, 16)]
    [InlineData(false, true, 16)]
    [InlineData(false, false, 12)]
    public void A_cylinder_leaves_out_the_ends_asked_and_keeps_its_sides(bool top, bool bottom, int triangles)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(1, 2, 3), 0.5f, 4f, Color.White, 6, top: top, bottom: bottom);
        var m = b.Build();
        Assert.Equal(triangles, m.Indices.Length / 3);
        Assert.Equal(top, m.Normals.Any(n => n.Y > 0.99f));
        Assert.Equal(bottom, m.Normals.Any(n => n.Y < -0.99f));
        // The ends that stay close the prism at its two heights.
        if (top) Assert.Contains(m.Vertices, v => MathF.Abs(v.Y - 4f) < 1e-4f);
        if (bottom) Assert.Contains(m.Vertices, v => MathF.Abs(v.Y) < 1e-4f);
        Assert.Equal(12, Enumerable.Range(0, m.Indices.Length / 3).Count(t => MathF.Abs(m.Normals[m.Indices[t * 3]].Y) < 0.01f));
    }
}
