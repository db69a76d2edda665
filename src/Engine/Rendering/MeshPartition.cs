using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// Cuts a mesh into parts the host draws and culls one by one: a mesh spread wide over the ground (a
/// merged piece of city) into square cells of the ground plan, so only the cells in view are drawn, and
/// any mesh into parts small enough for 16-bit indices. Whole triangles go to the cell of their centre.
/// </summary>
public static class MeshPartition
{
    public const int MaxVertices = 65535;

    /// <summary>Side of the ground cells a wide mesh is cut into, metres.</summary>
    public const float Cell = 48f;

    /// <summary>
    /// One part: its triangles as indices into its own vertices, which source vertex each of those is (null:
    /// all the source's vertices, in order), and a sphere round its vertices in the mesh's space.
    /// </summary>
    public sealed record Part(int[] Indices, int[]? VertexMap, Vector3 Center, float Radius)
    {
        public int VertexCount(Mesh source) => VertexMap?.Length ?? source.Vertices.Length;
    }

    /// <summary>
    /// The parts of <paramref name="mesh"/>: one when it fits in a cell and in 16-bit indices, otherwise a
    /// part per occupied cell (more when a cell holds too many vertices).
    /// </summary>
    public static Part[] Split(Mesh mesh, float cell = Cell, int maxVertices = MaxVertices)
    {
        var idx = mesh.Indices;
        int tris = idx.Length / 3;
        if (tris == 0) return [];
        var size = mesh.BoundsMax - mesh.BoundsMin;
        bool wide = MathF.Max(size.X, size.Z) > cell * 1.5f;
        if (!wide && mesh.Vertices.Length <= maxVertices)
        {
            var all = idx.Length == tris * 3 ? idx : idx[..(tris * 3)];
            var (c, r) = Sphere(mesh.Vertices, null);
            return [new Part(all, null, c, r)];
        }

        // Triangles by cell, in a fixed order so the parts come out the same every time.
        var byCell = new SortedDictionary<(int, int), List<int>>();
        var verts = mesh.Vertices;
        float inv = wide ? 1f / cell : 0f;
        for (int t = 0; t < tris; t++)
        {
            var centre = (verts[idx[t * 3]] + verts[idx[t * 3 + 1]] + verts[idx[t * 3 + 2]]) / 3f;
            var key = ((int)MathF.Floor(centre.X * inv), (int)MathF.Floor(centre.Z * inv));
            if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<int>();
            list.Add(t);
        }

        var parts = new List<Part>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        void Flush()
        {
            if (local.Count == 0) return;
            var map = order.ToArray();
            var (c, r) = Sphere(verts, map);
            parts.Add(new Part(local.ToArray(), map, c, r));
            remap.Clear(); order.Clear(); local.Clear();
        }
        foreach (var list in byCell.Values)
        {
            foreach (int t in list)
            {
                if (order.Count + 3 > maxVertices) Flush();
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t * 3 + k];
                    if (!remap.TryGetValue(v, out int l)) { l = order.Count; remap[v] = l; order.Add(v); }
                    local.Add(l);
                }
            }
            Flush();
        }
        return parts.ToArray();
    }

    /// <summary>Centre of the vertices' box and the farthest vertex from it.</summary>
    private static (Vector3 center, float radius) Sphere(Vector3[] verts, int[]? map)
    {
        int n = map?.Length ?? verts.Length;
        if (n == 0) return (Vector3.Zero, 0f);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++) { var v = verts[map?[i] ?? i]; min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var c = (min + max) * 0.5f;
        float r2 = 0f;
        for (int i = 0; i < n; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(verts[map?[i] ?? i], c));
        return (c, MathF.Sqrt(r2));
    }
}
