using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// Builds flat-shaded low-poly meshes from boxes, prisms and quads, each with its own colour, so a
/// whole street of pieces can share one mesh and one draw call. Front faces wind clockwise.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Color> c = new();
    private readonly List<int> idx = new();

    public int VertexCount => v.Count;
    public bool IsEmpty => v.Count == 0;

    /// <summary>A flat polygon (convex, points in order); the face shows on the side <paramref name="outward"/> points to.</summary>
    public void AddPolygon(ReadOnlySpan<Vector3> pts, Color color, Vector3 outward)
    {
        if (pts.Length < 3) return;
        var normal = Vector3.Cross(pts[1] - pts[0], pts[2] - pts[0]);
        if (normal.LengthSquared() < 1e-14f) return;
        normal = Vector3.Normalize(normal);
        bool flip = Vector3.Dot(normal, outward) < 0f;
        if (flip) normal = -normal;
        int start = v.Count;
        for (int i = 0; i < pts.Length; i++) { v.Add(pts[i]); n.Add(normal); c.Add(color); }
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            if (flip) { idx.Add(start); idx.Add(start + i + 1); idx.Add(start + i); }
            else { idx.Add(start); idx.Add(start + i); idx.Add(start + i + 1); }
        }
    }

    public void AddQuad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color color, Vector3 outward) =>
        AddPolygon([a, b, cc, d], color, outward);

    /// <summary>A flat, upward-facing rectangle (road markings, slots): two triangles where a box would take twelve.</summary>
    public void AddMark(Vector3 center, float sizeX, float sizeZ, Color color)
    {
        float hx = sizeX * 0.5f, hz = sizeZ * 0.5f;
        AddQuad(center + new Vector3(-hx, 0, -hz), center + new Vector3(-hx, 0, hz), center + new Vector3(hx, 0, hz), center + new Vector3(hx, 0, -hz), color, Vector3.UnitY);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/>, optionally rotated.</summary>
    /// <remarks><paramref name="bottom"/> false leaves out the underside of a box that stands on something: it can never be seen, and a software renderer pays for every triangle it is given.</remarks>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, bool bottom = true) =>
        AddBox(center, size, color, rotation ?? Quaternion.Identity, null, bottom);

    /// <summary>A box with a different colour on its top face (roofs, pavements).</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion rotation, Color? top, bool bottom = true)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rotation);
        AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), top ?? color, D(0, 1, 0));
        if (bottom) AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color.Scaled(0.8f), D(0, -1, 0));
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color, D(0, 0, -1));
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), color, D(0, 0, 1));
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), color, D(-1, 0, 0));
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color, D(1, 0, 0));
    }

    /// <summary>A prism along <paramref name="axis"/> (a low-poly cylinder) of the given radius and length.</summary>
    public void AddCylinder(Vector3 center, float radius, float length, Color color, int sides = 10, Vector3? axis = null, Color? caps = null, bool top = true, bool bottom = true)
    {
        var ax = Vector3.Normalize(axis ?? Vector3.UnitY);
        var rot = Rotations.LookRotation(ax, MathF.Abs(ax.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var half = ax * (length * 0.5f);
        Span<Vector3> ring = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            ring[i] = Vector3.Transform(new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0), rot);
        }
        for (int i = 0; i < sides; i++)
        {
            var r0 = ring[i]; var r1 = ring[(i + 1) % sides];
            AddQuad(center + r0 - half, center + r1 - half, center + r1 + half, center + r0 + half, color, r0 + r1);
        }
        Span<Vector3> cap = stackalloc Vector3[sides];
        if (top) End(cap, ring, center + half, ax);
        if (bottom) End(cap, ring, center - half, -ax);

        void End(Span<Vector3> cap, ReadOnlySpan<Vector3> ring, Vector3 at, Vector3 normal)
        {
            for (int i = 0; i < cap.Length; i++) cap[i] = at + ring[i];
            AddPolygon(cap, caps ?? color, normal);
        }
    }

    /// <summary>A low-poly sphere (latitude-longitude) for heads, lamps and halos.</summary>
    public void AddSphere(Vector3 center, float radius, Color color, int segments = 8)
    {
        int rings = Math.Max(3, segments / 2);
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float p0 = MathF.Tau * s / segments, p1 = MathF.Tau * (s + 1) / segments;
                Vector3 S(float t, float p) => center + radius * new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                var a = S(t0, p0); var b = S(t0, p1); var cc = S(t1, p1); var d = S(t1, p0);
                var mid = (a + b + cc + d) * 0.25f - center;
                if (r == 0) AddPolygon([a, cc, d], color, mid);
                else if (r == rings - 1) AddPolygon([a, b, cc], color, mid);
                else AddQuad(a, b, cc, d, color, mid);
            }
        }
    }

    /// <summary>Appends another mesh through a transform (merging static pieces).</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int start = v.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            v.Add(Vector3.Transform(mesh.Vertices[i], transform));
            n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)));
            c.Add(tint.HasValue ? mesh.Colors[i] * tint.Value : mesh.Colors[i]);
        }
        foreach (var i in mesh.Indices) idx.Add(start + i);
    }

    public Mesh Build(string name = "mesh") => new(v.ToArray(), n.ToArray(), c.ToArray(), idx.ToArray(), name);

    public void Clear() { v.Clear(); n.Clear(); c.Clear(); idx.Clear(); }
}
