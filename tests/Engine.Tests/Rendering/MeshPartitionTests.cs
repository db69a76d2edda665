using System.Numerics;
using RuaLivre.Engine;

namespace RuaLivre.Engine.Tests.Rendering;

public class MeshPartitionTests
{
    /// <summary>A row of 2 m boxes along X from (10, 10), <paramref name="gap"/> metres apart (none across a 48 m cell's edge).</summary>
    private static Mesh Row(int boxes, float gap)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < boxes; i++) b.AddBox(new Vector3(10f + i * gap, 1f, 10f), new Vector3(2f, 2f, 2f), Color.White);
        return b.Build();
    }

    /// <summary>Each source triangle, as its three source vertex indices, rebuilt from the cells.</summary>
    private static List<(int, int, int)> Rebuilt(MeshPartition.Result split)
    {
        var tris = new List<(int, int, int)>();
        foreach (var c in split.Cells)
        {
            var g = split.Groups[c.Group];
            for (int i = c.Start; i + 2 < c.Start + c.Count; i += 3)
            {
                int V(int k) => g.VertexMap?[g.Indices[i + k]] ?? g.Indices[i + k];
                tris.Add((V(0), V(1), V(2)));
            }
        }
        return tris;
    }

    private static List<(int, int, int)> Source(Mesh mesh) =>
        Enumerable.Range(0, mesh.TriangleCount).Select(t => (mesh.Indices[t * 3], mesh.Indices[t * 3 + 1], mesh.Indices[t * 3 + 2])).ToList();

    [Theory]
    // boxes, gap (m), vertex limit, least cells, least groups
    [InlineData(3, 3f, 65535, 1, 1)]      // fits one cell: left whole
    [InlineData(12, 20f, 65535, 4, 1)]    // 220 m long: a cell per 48 m it crosses, all in one buffer
    [InlineData(40, 0.5f, 100, 1, 10)]    // one place but too many vertices for one buffer
    [InlineData(30, 20f, 60, 13, 12)]     // both: wide, and 60 of the 720 vertices at most in a buffer
    public void Every_triangle_lands_in_exactly_one_cell_within_the_vertex_limit(int boxes, float gap, int limit, int leastCells, int leastGroups)
    {
        var mesh = Row(boxes, gap);
        var split = MeshPartition.Split(mesh, 48f, limit);

        Assert.True(split.Cells.Length >= leastCells, $"{split.Cells.Length} cells");
        Assert.True(split.Groups.Length >= leastGroups, $"{split.Groups.Length} groups");
        Assert.Equal(Source(mesh).OrderBy(t => t), Rebuilt(split).OrderBy(t => t));
        foreach (var g in split.Groups) Assert.True(g.VertexCount(mesh) <= limit, $"{g.VertexCount(mesh)} vertices in a buffer");
        // A group's cells follow one another through its indices, so neighbours can be drawn as one range.
        foreach (var byGroup in split.Cells.GroupBy(c => c.Group))
        {
            int at = 0;
            foreach (var c in byGroup) { Assert.Equal(at, c.Start); at += c.Count; }
            Assert.Equal(split.Groups[byGroup.Key].Indices.Length, at);
        }
    }

    [Fact]
    public void Each_cells_sphere_holds_its_vertices_and_stays_near_its_cell()
    {
        var mesh = Row(12, 20f);
        var split = MeshPartition.Split(mesh, 48f);
        Assert.True(split.Cells.Length > 1);
        foreach (var c in split.Cells)
        {
            var g = split.Groups[c.Group];
            for (int i = c.Start; i < c.Start + c.Count; i++)
                Assert.True(Vector3.Distance(mesh.Vertices[g.VertexMap![g.Indices[i]]], c.Center) <= c.Radius + 1e-4f);
            // A cell is 48 m wide and its boxes reach a metre past its triangles' centres: far smaller than the row.
            Assert.True(c.Radius < 40f, $"radius {c.Radius}");
        }
    }

    private struct NearerThan(float x) : MeshPartition.ICellTest
    {
        public readonly bool Visible(in MeshPartition.Cell cell) => cell.Center.X - cell.Radius < x;
    }

    private struct Alternate : MeshPartition.ICellTest
    {
        private int n;
        public bool Visible(in MeshPartition.Cell cell) => n++ % 2 == 0;
    }

    [Fact]
    public void Only_the_cells_in_view_are_drawn_and_neighbours_in_one_run()
    {
        // Twelve boxes from x = 10 to 230, cut in cells of 48 m.
        var mesh = Row(12, 20f);
        var split = MeshPartition.Split(mesh, 48f);
        var runs = new List<(int group, int start, int count, int firstCell, int lastCell)>();

        // The first 30 m: the first cell only.
        var near = new NearerThan(30f);
        Assert.Equal(1, MeshPartition.Runs(split.Cells, ref near, runs));
        Assert.Equal((0, 0, split.Cells[0].Count, 0, 0), runs[0]);

        // Everything: one run over the whole buffer.
        var all = new NearerThan(1000f);
        Assert.Equal(1, MeshPartition.Runs(split.Cells, ref all, runs));
        Assert.Equal((0, 0, split.Groups[0].Indices.Length, 0, split.Cells.Length - 1), runs[0]);

        // Every other cell: a run each, skipping the hidden ones' triangles.
        var alternate = new Alternate();
        int n = MeshPartition.Runs(split.Cells, ref alternate, runs);
        Assert.Equal((split.Cells.Length + 1) / 2, n);
        Assert.All(runs, r => Assert.Equal(r.firstCell, r.lastCell));
        Assert.Equal(split.Cells.Where((_, i) => i % 2 == 0).Sum(c => c.Count), runs.Sum(r => r.count));
    }

    [Fact]
    public void A_small_mesh_is_one_cell_that_keeps_its_own_vertices()
    {
        var mesh = Row(2, 3f);
        var split = MeshPartition.Split(mesh);
        var g = Assert.Single(split.Groups);
        var c = Assert.Single(split.Cells);
        Assert.Null(g.VertexMap);
        Assert.Equal(mesh.Indices, g.Indices);
        Assert.Equal(mesh.Indices.Length, c.Count);
    }

    [Fact]
    public void An_empty_mesh_has_no_cells() =>
        Assert.Empty(MeshPartition.Split(new Mesh([], [], [], [])).Cells);
}
