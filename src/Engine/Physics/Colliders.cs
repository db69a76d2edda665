/*
 * Turns box, sphere, capsule and triangle-mesh settings into Jitter shapes. Setters only store a
 * value and mark the shape dirty, which also notifies the physics world once the collider is
 * registered; the shapes come later, when BuildShapes is called with the object's scale. Each
 * override appends shape, offset and rotation to the caller's list with scale already applied, and
 * may append nothing. Sizes, radii and heights that are NaN or infinite leave the old value in
 * place.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RuaLivre.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    /// <summary>Full extents in local space.</summary>
    public Vector3 Size { get => size; set { if (Refused(value, "size")) return; size = value; MarkShapeDirty(); } }

    internal override void BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        // Abs lets a mirrored scale still give positive extents, and the floor keeps a flat box
        // from having zero thickness: size (2, 0, 1) at scale (-1, 1, 1) becomes (2, 0.001, 1).
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        into.Add((new BoxShape(s), Center * scale, Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { if (Refused(value, "radius")) return; radius = value; MarkShapeDirty(); } }

    internal override void BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        var a = Vector3.Abs(scale);
        // A sphere cannot stretch, so the largest scale axis wins: radius 0.5 at scale (1, 3, 2)
        // gives 1.5.
        float r = MathF.Max(1e-3f, radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add((new SphereShape(r), Center * scale, Quaternion.Identity));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f, height = 2f;
    private int direction = 1;
    public float Radius { get => radius; set { if (Refused(value, "radius")) return; radius = value; MarkShapeDirty(); } }
    /// <summary>Total length including both caps.</summary>
    public float Height { get => height; set { if (Refused(value, "height")) return; height = value; MarkShapeDirty(); } }
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction { get => direction; set { direction = Math.Clamp(value, 0, 2); MarkShapeDirty(); } }

    internal override void BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        var a = Vector3.Abs(scale);
        float along = direction == 0 ? a.X : direction == 1 ? a.Y : a.Z;
        float across = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        // Height follows the scale along the axis, radius the larger of the other two. With
        // direction 1, radius 0.5, height 2 and scale (2, 3, 1), r is 1 and the straight part is 6
        // - 2 = 4.
        float r = MathF.Max(1e-3f, radius * across);
        // A height of two radii or less leaves a sphere (Jitter takes a zero-length capsule).
        float length = MathF.Max(0f, height * along - 2f * r);
        // Jitter's capsule runs along its local Y.
        var rot = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add((new CapsuleShape(r, length), Center * scale, rot));
    }
}

/// <summary>Static triangle mesh (ground, buildings). It never joins a Rigidbody: a mesh under a body stays where it was built.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    public Mesh? Mesh { get => mesh; set { mesh = value; MarkShapeDirty(); } }

    internal override bool StaticOnly => true;

    internal override void BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        if (mesh == null || mesh.Indices.Length < 3) return;
        var verts = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            // Center is baked into the vertices here, which is why the shapes are added with a
            // zero offset below.
            var v = (mesh.Vertices[i] + Center) * scale;
            if (!PhysicsWorld.Finite(v)) { world?.Reject($"{GameObject.Name}: mesh vertex {i} is {v}; the mesh has no shape"); return; }
            verts[i] = v;
        }
        // Triangles without area have no normal to push along; flipped scale would turn the rest inside out.
        bool flip = scale.X * scale.Y * scale.Z < 0f;
        var src = mesh.Indices;
        var idx = new List<int>(src.Length);
        for (int i = 0; i + 2 < src.Length; i += 3)
        {
            int a = src[i], b = src[i + 1], c = src[i + 2];
            // The uint cast turns a negative index into a huge one, so one comparison covers both
            // ends; a bad triangle is skipped and the rest are kept.
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length) continue;
            var n = Vector3.Cross((Vector3)verts[b] - verts[a], (Vector3)verts[c] - verts[a]);
            // The cross product's length is twice the scaled triangle's area, so this drops areas
            // under about 5e-7.
            if (n.LengthSquared() < 1e-12f) continue;
            // Swapping two corners reverses the winding. Mirroring one axis needs it; mirroring
            // two gives a positive product and does not.
            if (flip) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }
        if (idx.Count == 0) return;
        var tm = new TriangleMesh(verts, idx.ToArray(), true);
        foreach (var t in TriangleShape.CreateAllShapes(tm)) into.Add((t, Vector3.Zero, Quaternion.Identity));
    }
}
