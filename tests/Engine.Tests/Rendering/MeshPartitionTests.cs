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

    /// <summary>Each source triangle, as its three source vertex indices, rebuilt from the parts.</summary>
    private static List<(int, int, int)> Rebuilt(Mesh mesh, MeshPartition.Part[] parts)
    {
        var tris = new List<(int, int, int)>();
        foreach (var p in parts)
            for (int i = 0; i + 2 < p.Indices.Length; i += 3)
            {
                int V(int k) => p.VertexMap?[p.Indices[i + k]] ?? p.Indices[i + k];
                tris.Add((V(0), V(1), V(2)));
            }
        return tris;
    }

    private static List<(int, int, int)> Source(Mesh mesh) =>
        Enumerable.Range(0, mesh.TriangleCount).Select(t => (mesh.Indices[t * 3], mesh.Indices[t * 3 + 1], mesh.Indices[t * 3 + 2])).ToList();

    [Theory]
    // boxes, gap (m), vertex limit, least number of parts
    [InlineData(3, 3f, 65535, 1)]      // fits one cell: left whole
    [InlineData(12, 20f, 65535, 4)]    // 220 m long: a part per cell it crosses
    [InlineData(40, 0.5f, 100, 10)]    // one cell but too many vertices for one part
    [InlineData(30, 20f, 60, 15)]      // both: wide, and two boxes (24 vertices each) at most in a part
    public void Every_triangle_lands_in_exactly_one_part_within_the_vertex_limit(int boxes, float gap, int limit, int leastParts)
    {
        var mesh = Row(boxes, gap);
        var parts = MeshPartition.Split(mesh, 48f, limit);

        Assert.True(parts.Length >= leastParts, $"{parts.Length} parts");
        var rebuilt = Rebuilt(mesh, parts);
        Assert.Equal(Source(mesh).OrderBy(t => t), rebuilt.OrderBy(t => t));
        foreach (var p in parts) Assert.True(p.VertexCount(mesh) <= limit, $"{p.VertexCount(mesh)} vertices in a part");
    }

    [Fact]
    public void Each_parts_sphere_holds_its_vertices_and_stays_near_its_cell()
    {
        var mesh = Row(12, 20f);
        var parts = MeshPartition.Split(mesh, 48f);
        Assert.True(parts.Length > 1);
        foreach (var p in parts)
        {
            Assert.NotNull(p.VertexMap);
            foreach (int v in p.VertexMap!)
                Assert.True(Vector3.Distance(mesh.Vertices[v], p.Center) <= p.Radius + 1e-4f);
            // A cell is 48 m wide and its boxes reach a metre past its triangles' centres: far smaller than the row.
            Assert.True(p.Radius < 40f, $"radius {p.Radius}");
        }
    }

    [Fact]
    public void A_wide_mesh_cut_in_cells_shows_only_its_cells_in_view()
    {
        // Twelve boxes from x = 10 to 230: a view of the first 30 m needs the first part only.
        var mesh = Row(12, 20f);
        var parts = MeshPartition.Split(mesh, 48f);
        var near = parts.Where(p => p.Center.X - p.Radius < 30f).ToList();
        Assert.Single(near);
        Assert.True(near[0].Indices.Length < mesh.Indices.Length / 3);
    }

    [Fact]
    public void A_small_mesh_is_one_part_that_keeps_its_own_vertices()
    {
        var mesh = Row(2, 3f);
        var parts = MeshPartition.Split(mesh);
        var p = Assert.Single(parts);
        Assert.Null(p.VertexMap);
        Assert.Equal(mesh.Indices, p.Indices);
    }

    [Fact]
    public void An_empty_mesh_has_no_parts() =>
        Assert.Empty(MeshPartition.Split(new Mesh([], [], [], [])));
}
