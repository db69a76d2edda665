using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>
/// Orders a mesh's triangles by square cells of the ground plan, so the host can draw only the cells in
/// view, each a range of the index buffer, and a run of neighbouring visible cells in one draw. The cells
/// are packed into groups small enough for 16-bit indices (one vertex buffer each). Whole triangles go to
/// the cell of their centre; a mesh that fits in a cell is one cell.
/// </summary>
public static class MeshPartition
{
    public const int MaxVertices = 65535;

    /// <summary>Side of the ground cells a wide mesh is cut into, metres.</summary>
    public const float CellSize = 32f;

    /// <summary>A cell: its triangles are indices [Start, Start + Count) of its group, inside the sphere (mesh space).</summary>
    public readonly record struct Cell(int Group, int Start, int Count, Vector3 Center, float Radius);

    /// <summary>
    /// One vertex buffer's worth: triangles as indices into its own vertices, and which source vertex each of
    /// those is (null: all the source's vertices, in order).
    /// </summary>
    public sealed record Group(int[] Indices, int[]? VertexMap)
    {
        public int VertexCount(Mesh source) => VertexMap?.Length ?? source.Vertices.Length;
    }

    public sealed record Result(Group[] Groups, Cell[] Cells);

    /// <summary>The groups and cells of <paramref name="mesh"/>; cells come in a fixed order, row by row of the ground plan.</summary>
    public static Result Split(Mesh mesh, float cell = CellSize, int maxVertices = MaxVertices)
    {
        var idx = mesh.Indices;
        int tris = idx.Length / 3;
        if (tris == 0) return new Result([], []);
        var verts = mesh.Vertices;
        var size = mesh.BoundsMax - mesh.BoundsMin;
        bool wide = MathF.Max(size.X, size.Z) > cell * 1.5f;
        if (!wide && verts.Length <= maxVertices)
        {
            var all = idx.Length == tris * 3 ? idx : idx[..(tris * 3)];
            var (c, r) = Sphere(verts, all, 0, all.Length, null);
            return new Result([new Group(all, null)], [new Cell(0, 0, all.Length, c, r)]);
        }

        var byCell = new SortedDictionary<(int, int), List<int>>();
        float inv = wide ? 1f / cell : 0f;
        for (int t = 0; t < tris; t++)
        {
            var centre = (verts[idx[t * 3]] + verts[idx[t * 3 + 1]] + verts[idx[t * 3 + 2]]) / 3f;
            var key = ((int)MathF.Floor(centre.Z * inv), (int)MathF.Floor(centre.X * inv));
            if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<int>();
            list.Add(t);
        }

        var groups = new List<Group>();
        var cells = new List<Cell>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        int cellStart = 0;
        void CloseCell()
        {
            if (local.Count == cellStart) return;
            cells.Add(new Cell(groups.Count, cellStart, local.Count - cellStart, default, 0f));
            cellStart = local.Count;
        }
        void CloseGroup()
        {
            CloseCell();
            if (local.Count == 0) return;
            var g = new Group(local.ToArray(), order.ToArray());
            for (int i = 0; i < cells.Count; i++)
            {
                if (cells[i].Group != groups.Count) continue;
                var (c, r) = Sphere(verts, g.Indices, cells[i].Start, cells[i].Count, g.VertexMap);
                cells[i] = cells[i] with { Center = c, Radius = r };
            }
            groups.Add(g);
            remap.Clear(); order.Clear(); local.Clear();
            cellStart = 0;
        }
        foreach (var list in byCell.Values)
        {
            foreach (int t in list)
            {
                if (order.Count + 3 > maxVertices) CloseGroup();
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[t * 3 + k];
                    if (!remap.TryGetValue(v, out int l)) { l = order.Count; remap[v] = l; order.Add(v); }
                    local.Add(l);
                }
            }
            CloseCell();
        }
        CloseGroup();
        return new Result(groups.ToArray(), cells.ToArray());
    }

    /// <summary>Centre of the box round the vertices of indices [start, start + count) and the farthest of them from it.</summary>
    private static (Vector3 center, float radius) Sphere(Vector3[] verts, int[] indices, int start, int count, int[]? map)
    {
        if (count == 0) return (Vector3.Zero, 0f);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++) { var v = verts[map?[indices[i]] ?? indices[i]]; min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var c = (min + max) * 0.5f;
        float r2 = 0f;
        for (int i = start; i < start + count; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(verts[map?[indices[i]] ?? indices[i]], c));
        return (c, MathF.Sqrt(r2));
    }

    /// <summary>Decides whether a cell is drawn.</summary>
    public interface ICellTest
    {
        bool Visible(in Cell cell);
    }

    /// <summary>
    /// The runs to draw: neighbouring visible cells of one group merged into one range. Fills
    /// <paramref name="runs"/> with (group, first index, index count, first cell, last cell) and returns how many.
    /// </summary>
    public static int Runs<T>(Cell[] cells, ref T test, List<(int group, int start, int count, int firstCell, int lastCell)> runs) where T : struct, ICellTest
    {
        runs.Clear();
        int open = -1;
        for (int i = 0; i < cells.Length; i++)
        {
            ref readonly var c = ref cells[i];
            if (!test.Visible(c)) { open = -1; continue; }
            if (open >= 0 && runs[open].group == c.Group && runs[open].start + runs[open].count == c.Start)
            {
                var r = runs[open];
                runs[open] = (r.group, r.start, r.count + c.Count, r.firstCell, i);
                continue;
            }
            runs.Add((c.Group, c.Start, c.Count, i, i));
            open = runs.Count - 1;
        }
        return runs.Count;
    }
}
