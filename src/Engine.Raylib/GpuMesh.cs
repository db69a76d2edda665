using System.Numerics;
using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// A game mesh uploaded to the GPU, mirrored to Raylib's right-handed frame, ordered by the ground cells
/// of <see cref="MeshPartition"/> in chunks within Raylib's 16-bit indices.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private const int MaxChunkVertices = 65535;
    private static readonly List<(WeakReference<Engine.Mesh> owner, GpuMesh gpu)> live = new();

    /// <summary>One Raylib mesh per 16-bit group of <see cref="MeshPartition"/>.</summary>
    public Raylib_cs.Mesh[] Chunks { get; private set; } = [];
    /// <summary>The ground cells: ranges of a chunk's indices with their bounds in the mesh's own (game) space.</summary>
    public MeshPartition.Cell[] Cells { get; private set; } = [];
    /// <summary>Bounding sphere in the mesh's own (game) space.</summary>
    public Vector3 Center { get; private set; }
    public float Radius { get; private set; }
    public int Triangles { get; private set; }

    public static GpuMesh For(Engine.Mesh mesh)
    {
        if (mesh.HostData is GpuMesh g) return g;
        g = Upload(mesh);
        mesh.HostData = g;
        live.Add((new WeakReference<Engine.Mesh>(mesh), g));
        return g;
    }

    /// <summary>Frees the GPU copies of meshes the game no longer holds (called every so often).</summary>
    public static void ReleaseDead()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].owner.TryGetTarget(out _)) continue;
            live[i].gpu.Unload();
            live.RemoveAt(i);
        }
    }

    public static void ReleaseAll()
    {
        foreach (var (owner, gpu) in live)
        {
            gpu.Unload();
            if (owner.TryGetTarget(out var m) && m.HostData == gpu) m.HostData = null;
        }
        live.Clear();
    }

    private void Unload()
    {
        foreach (var c in Chunks) Raylib.UnloadMesh(c);
        Chunks = [];
        Cells = [];
    }

    private static GpuMesh Upload(Engine.Mesh mesh)
    {
        // Wide merged scenery is ordered by ground cells, so what is out of view costs no vertex work.
        var split = MeshPartition.Split(mesh);
        return new GpuMesh
        {
            Center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f,
            Radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f,
            Triangles = mesh.TriangleCount,
            Chunks = split.Groups.Select(g => Build(mesh, g.Indices, g.VertexMap, g.VertexCount(mesh))).ToArray(),
            Cells = split.Cells,
        };
    }

    /// <summary>One Raylib mesh; <paramref name="vertexMap"/> picks source vertices (null: all, in order).</summary>
    private static Raylib_cs.Mesh Build(Engine.Mesh src, int[] indices, int[]? vertexMap, int vertexCount)
    {
        var m = new Raylib_cs.Mesh { VertexCount = vertexCount, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCount * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        bool hasNormals = src.Normals.Length == src.Vertices.Length;
        bool hasColors = src.Colors.Length == src.Vertices.Length;
        // Baked light rides in the tangent slot, which nothing else uses; without it the shader reads zero.
        var baked = src.BakedLight is { } bl && bl.Length == src.Vertices.Length ? bl : null;
        if (baked != null) m.Tangents = (float*)Raylib.MemAlloc((uint)(vertexCount * 4 * sizeof(float)));
        for (int i = 0; i < vertexCount; i++)
        {
            int s = vertexMap == null ? i : vertexMap[i];
            var p = src.Vertices[s];
            // Mirror Z into Raylib's right-handed frame.
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = -p.Z;
            var n = hasNormals ? src.Normals[s] : Vector3.UnitY;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = -n.Z;
            var c = hasColors ? src.Colors[s] : Engine.Color.White;
            m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
            if (baked != null)
            {
                var b = baked[s];
                m.Tangents[i * 4] = b.R; m.Tangents[i * 4 + 1] = b.G; m.Tangents[i * 4 + 2] = b.B; m.Tangents[i * 4 + 3] = 0f;
            }
        }
        // Game fronts wind clockwise on screen, and the Z mirror (paired with the mirrored view) keeps
        // the on-screen winding as it was; OpenGL wants counter-clockwise fronts, so swap two corners.
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            m.Indices[i] = (ushort)indices[i];
            m.Indices[i + 1] = (ushort)indices[i + 2];
            m.Indices[i + 2] = (ushort)indices[i + 1];
        }
        Raylib.UploadMesh(ref m, false);
        // The GPU has the data now; keep only the indices, which DrawMesh checks to draw indexed.
        Raylib.MemFree(m.Vertices); m.Vertices = null;
        Raylib.MemFree(m.Normals); m.Normals = null;
        Raylib.MemFree(m.Colors); m.Colors = null;
        if (m.Tangents != null) { Raylib.MemFree(m.Tangents); m.Tangents = null; }
        return m;
    }
}
