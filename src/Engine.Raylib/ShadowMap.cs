using System.Numerics;
using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// The sun's shadow map: a depth texture drawn each frame from the sun over a square around the view, which
/// the lit shader compares against for hard shadows. Only the depth is written, from the casters' back
/// faces, so lit faces never shadow themselves. The fixed scenery's depth is kept between frames (see
/// <see cref="ShadowCache"/>); each frame copies it and draws only what moves.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Puts the kept layer's depth back over the map where movers were: each pixel takes the depth of its texel.
    private const string RestoreVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;
    private const string RestoreFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { gl_FragDepth = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).r; finalColor = vec4(1.0); }
        """;

    private const uint GlAlways = 0x0207, GlLessOrEqual = 0x0203;
    private static readonly delegate* unmanaged<uint, void> depthFunc = (delegate* unmanaged<uint, void>)PlatformGl.Export("glDepthFunc");

    private readonly Shader depthShader, restoreShader;
    private Raylib_cs.Material depthMaterial;
    // The fixed scenery's depth, kept while the cache allows, and the map the lit shader reads: a copy of
    // it with whatever moves drawn over.
    private RenderTexture2D scenery, target;
    private readonly ShadowCache cache = new();
    public int Size { get; private set; }

    /// <summary>Light view and projection of the last map, in the drawing (mirrored) frame, as the shader takes them.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    public Texture2D Depth => target.Depth;
    /// <summary>Half the side of the square the map covers, metres.</summary>
    public float HalfSize { get; private set; }
    /// <summary>Whether the last map drew the scenery again (false: it reused the cached depth).</summary>
    public bool RedrewScenery { get; private set; }

    public ShadowMap()
    {
        depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        restoreShader = Raylib.LoadShaderFromMemory(RestoreVertex, RestoreFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        mvp = depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp];
    }

    private readonly int mvp;

    private void Ensure(int size)
    {
        if (size == Size && target.Id != 0) return;
        Release();
        Size = size;
        scenery = DepthTarget(size);
        target = DepthTarget(size);
        targetValid = false;
        cache.Invalidate();
    }

    private static RenderTexture2D DepthTarget(int size)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(t.Id);
        t.Texture = new Texture2D { Id = 0, Width = size, Height = size };
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 };
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return t;
    }

    /// <summary>
    /// Draws the casters' depth as seen from the sun over a square of <paramref name="halfSize"/> around
    /// <paramref name="focus"/> (game space): the layer of casters that stand still (see <see cref="ShadowCache"/>)
    /// only when the cache needs it, then the others over a copy of it.
    /// </summary>
    public void Render(Vector3 sunDirection, Vector3 focus, float halfSize, int size, List<Caster> casters)
    {
        Ensure(size);
        HalfSize = halfSize;
        var dir = Vector3.Normalize(sunDirection == Vector3.Zero ? -Vector3.UnitY : sunDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // The square steps on a grid of whole texels along the light's axes: shadow edges stay still as the
        // view moves, and the kept layer holds until the next step.
        var rot = Rotations.LookRotation(dir, up);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var toLight);
        var f = ShadowCache.Snap(Vector3.Transform(focus, toLight), ShadowCache.Step(halfSize, size));
        var centre = Vector3.Transform(f, Matrix4x4.CreateFromQuaternion(rot));
        const float depth = 300f;
        var eye = centre - dir * (depth * 0.5f);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye), out var gameView);
        lightView = gameView;
        var view = SceneRenderer.ToRaylibMatrix(gameView);
        var proj = Raymath.MatrixOrtho(-halfSize, halfSize, -halfSize, halfSize, 0.5f, depth);
        LightViewProjection = Raymath.MatrixMultiply(view, proj);

        // Only what falls in the square counts, so a parked car across town leaves the layer alone.
        settled.Clear();
        moving.Clear();
        held.Clear();
        int signature = 0;
        foreach (var c in casters)
        {
            var at = Vector3.Transform(Vector3.Transform(c.Mesh.Center, c.World), gameView);
            float radius = c.Mesh.Radius * SceneRenderer.MaxScale(c.World);
            if (!InSquare(at, radius, halfSize)) continue;
            if (c.Settled) { settled.Add(c); signature += ShadowCache.Signature(c.Renderer); }
            else { moving.Add(c); held.Add(Footprint(at, radius, halfSize, size)); }
        }
        RedrewScenery = cache.NeedsRedraw(new ShadowCache.Key(dir, f, halfSize, size, settled.Count, signature));
        if (RedrewScenery)
        {
            Begin(scenery, size, proj, view);
            Rlgl.ClearScreenBuffers();
            DrawCasters(settled, gameView, halfSize);
            End();
        }
        Begin(target, size, proj, view);
        // The map keeps last frame's movers: the kept layer goes back only where they were, unless the layer
        // itself changed. By a draw, not a copy: a copy makes a software renderer finish all drawing first.
        if (RedrewScenery || !targetValid || depthFunc == null)
        {
            Rlgl.BindFramebuffer(PlatformGl.ReadFramebuffer, scenery.Id);
            Rlgl.BindFramebuffer(PlatformGl.DrawFramebuffer, target.Id);
            PlatformGl.BlitFramebuffer(0, 0, size, size, 0, 0, size, size, PlatformGl.DepthBufferBit);
            Rlgl.BindFramebuffer(PlatformGl.Framebuffer, target.Id);
            targetValid = true;
        }
        else Restore(dirty, size);
        ShadowCache.MergeRects(held, MergeSlack);
        (dirty, held) = (held, dirty);
        DrawCasters(moving, gameView, halfSize);
        End();
    }

    /// <summary>Texels of the map that hold last frame's movers, to put the kept layer back on; and this frame's.</summary>
    private List<(int x, int y, int w, int h)> dirty = new(), held = new();
    private bool targetValid;

    /// <summary>Texels a join of two rectangles may draw beyond the two: each rectangle is two more triangles to set up.</summary>
    private const int MergeSlack = 32 * 32;

    /// <summary>The texels a caster can cover in the map: its bounding sphere seen from the sun (centre in the light's view), a texel spare each side.</summary>
    private static (int x, int y, int w, int h) Footprint(Vector3 v, float r, float halfSize, int size)
    {
        float perMetre = size / (2f * halfSize);
        int x0 = Math.Clamp((int)MathF.Floor((v.X - r + halfSize) * perMetre) - 1, 0, size), x1 = Math.Clamp((int)MathF.Ceiling((v.X + r + halfSize) * perMetre) + 1, 0, size);
        int y0 = Math.Clamp((int)MathF.Floor((v.Y - r + halfSize) * perMetre) - 1, 0, size), y1 = Math.Clamp((int)MathF.Ceiling((v.Y + r + halfSize) * perMetre) + 1, 0, size);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Draws the kept layer's depth over the rectangles, whatever depth they hold now.</summary>
    private void Restore(List<(int x, int y, int w, int h)> rects, int size)
    {
        if (rects.Count == 0) return;
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
        depthFunc(GlAlways);
        Raylib.BeginShaderMode(restoreShader);
        // After Begin: a change of draw mode sets the batch's texture back to the default one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(scenery.Depth.Id);
        float k = 2f / size;
        foreach (var (x, y, w, h) in rects)
        {
            float x0 = x * k - 1f, y0 = y * k - 1f, x1 = (x + w) * k - 1f, y1 = (y + h) * k - 1f;
            Rlgl.Vertex2f(x0, y0); Rlgl.Vertex2f(x1, y0); Rlgl.Vertex2f(x1, y1);
            Rlgl.Vertex2f(x1, y1); Rlgl.Vertex2f(x0, y1); Rlgl.Vertex2f(x0, y0);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        depthFunc(GlLessOrEqual);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableShader(depthShader.Id);
    }

    private Matrix4x4 lightView;

    /// <summary>Whether a sphere (game space) falls in the square the last map covers, where shadows can fall on it.</summary>
    public bool Reaches(Vector3 centre, float radius) => InSquare(centre, radius, lightView, HalfSize);

    /// <summary>A shadow caster of this frame: its renderer, world matrix, mesh, and whether it stands still.</summary>
    public readonly record struct Caster(MeshRenderer Renderer, Matrix4x4 World, GpuMesh Mesh, bool Settled);

    private readonly List<Caster> settled = new(), moving = new();

    /// <summary>The cache's view of which casters stand still.</summary>
    public ShadowCache Cache => cache;

    private Matrix4x4 viewProj;

    private void Begin(RenderTexture2D t, int size, Matrix4x4 proj, Matrix4x4 view)
    {
        Raylib.BeginTextureMode(t);
        Rlgl.Viewport(0, 0, size, size);
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetCullFace(0); // front faces culled: the back faces write the depth
        // Only the matrix changes from draw to draw: the program stays bound (DrawMesh would bind and
        // unbind it, and a texture the depth pass never reads, for every draw).
        viewProj = Raymath.MatrixMultiply(view, proj);
        Rlgl.EnableShader(depthShader.Id);
    }

    private static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the casters' cells that fall in the square, a run of neighbouring ones in one draw.</summary>
    private void DrawCasters(List<Caster> list, Matrix4x4 gameView, float halfSize)
    {
        foreach (var c in list)
        {
            var test = new SquareTest { World = c.World, GameView = gameView, HalfSize = halfSize, Scale = SceneRenderer.MaxScale(c.World) };
            MeshPartition.Runs(c.Mesh.Cells, ref test, runs);
            if (runs.Count == 0) continue;
            Rlgl.SetUniformMatrix(mvp, Raymath.MatrixMultiply(SceneRenderer.ToRaylibMatrix(c.World), viewProj));
            foreach (var (group, start, count, _, _) in runs)
                if (Rlgl.EnableVertexArray(c.Mesh.Chunks[group].VaoId)) Rlgl.DrawVertexArrayElements(start, count, null);
        }
    }

    private readonly List<(int group, int start, int count, int firstCell, int lastCell)> runs = new();

    private struct SquareTest : MeshPartition.ICellTest
    {
        public Matrix4x4 World, GameView;
        public float HalfSize, Scale;
        public readonly bool Visible(in MeshPartition.Cell cell) => InSquare(World, cell.Center, cell.Radius, GameView, HalfSize, Scale);
    }

    private static bool InSquare(in Matrix4x4 world, Vector3 centre, float radius, in Matrix4x4 gameView, float halfSize, float scale) =>
        InSquare(Vector3.Transform(centre, world), radius * scale, gameView, halfSize);

    /// <summary>The same for a sphere already in game space.</summary>
    private static bool InSquare(Vector3 worldCentre, float radius, in Matrix4x4 gameView, float halfSize) =>
        InSquare(Vector3.Transform(worldCentre, gameView), radius, halfSize);

    /// <summary>The same for a centre already in the light's view.</summary>
    private static bool InSquare(Vector3 v, float radius, float halfSize) => MathF.Abs(v.X) <= halfSize + radius && MathF.Abs(v.Y) <= halfSize + radius;

    private void Release()
    {
        if (target.Id == 0) return;
        foreach (var t in new[] { scenery, target })
        {
            Rlgl.UnloadTexture(t.Depth.Id);
            Rlgl.UnloadFramebuffer(t.Id);
        }
        scenery = target = default;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadMaterial(depthMaterial);
        Raylib.UnloadShader(restoreShader);
    }
}
