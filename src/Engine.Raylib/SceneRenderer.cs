using System.Numerics;
using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>Draw counts of the last frame, for the debug overlay and benchmarks.</summary>
public struct RenderStats
{
    public int Renderers;
    public int Culled;
    public int DrawCalls;
    public int Triangles;
}

/// <summary>
/// Draws the scene's renderers with one lit shader. The game is left-handed (+Z forward); Raylib is
/// right-handed, so everything goes through S = diag(1,1,-1): meshes are uploaded mirrored and each
/// world matrix M becomes S·M·S. System.Numerics matrices are row-vector, Raylib's are column-vector,
/// hence the transposes on the way out.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly LitShader shader = new();
    private readonly List<(MeshRenderer r, GpuMesh g, Matrix4x4 world, float depth)> opaque = new();
    private readonly List<(MeshRenderer r, GpuMesh g, Matrix4x4 world, float depth)> transparent = new();
    private readonly List<(Vector3 pos, float range, Vector3 color, float score)> lightPool = new();
    private readonly (Vector3, float, Vector3)[] chosenLights = new (Vector3, float, Vector3)[LitShader.MaxLights];
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    private int frame;

    public RenderStats Stats;

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Draws every camera that renders into a texture (minimap); call before the main view.</summary>
    public void DrawTargets(Runtime rt)
    {
        foreach (var cam in rt.Render.Cameras)
        {
            if (cam.Target == null || !cam.IsActiveAndEnabled) continue;
            var tex = TargetFor(cam.Target);
            Raylib.BeginTextureMode(tex);
            Raylib.ClearBackground(Draw.ToRl(cam.Background));
            DrawView(rt, cam, cam.Target.Width, cam.Target.Height, false);
            Raylib.EndTextureMode();
        }
    }

    public RenderTexture2D TargetFor(RenderTexture t)
    {
        if (t.HostData is RenderTexture2D existing) return existing;
        var rtex = Raylib.LoadRenderTexture(Math.Max(1, t.Width), Math.Max(1, t.Height));
        Raylib.SetTextureFilter(rtex.Texture, TextureFilter.Bilinear);
        t.HostData = rtex;
        targets[t] = rtex;
        return rtex;
    }

    /// <summary>Sky gradient and the main camera's view of the scene, into the current frame buffer.</summary>
    public void DrawMain(Runtime rt, int width, int height)
    {
        var rs = rt.Render;
        var cam = rs.MainCamera;
        // The gradient only down to the horizon: below it the ground covers the screen, and a
        // full-screen quad costs a software renderer a few milliseconds.
        int skyBottom = height;
        if (cam != null && cam.OrthographicSize <= 0f)
        {
            var fwd = cam.Transform.Forward;
            float pitch = MathF.Asin(Math.Clamp(-fwd.Y, -1f, 1f)); // positive looking down
            float f = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 170f) * Mathf.Deg2Rad * 0.5f);
            float horizonNdc = MathF.Tan(Math.Clamp(pitch, -1.5f, 1.5f)) * f;
            skyBottom = (int)MathF.Ceiling(Math.Clamp((0.5f - horizonNdc * 0.5f) * height + height * 0.04f, 0f, height));
        }
        if (skyBottom > 0)
            Raylib.DrawRectangleGradientV(0, 0, width, skyBottom, Draw.ToRl(rs.SkyTop), Draw.ToRl(rs.SkyHorizon));
        Stats = default;
        if (cam != null) DrawView(rt, cam, width, height, true);
        if (++frame % 300 == 0) GpuMesh.ReleaseDead();
    }

    private void DrawView(Runtime rt, Camera cam, int width, int height, bool main)
    {
        var rs = rt.Render;
        float aspect = width / (float)Math.Max(1, height);
        bool ortho = cam.OrthographicSize > 0f;
        float near = MathF.Max(0.01f, cam.Near);
        float far = MathF.Max(near + 0.1f, cam.Far);
        if (main && rs.RenderDistance > 0f) far = MathF.Max(near + 0.1f, MathF.Min(far, rs.RenderDistance));
        // Past the end of the fog everything is fog colour: no need to draw it.
        if (main && rs.FogEnabled && cam.OrthographicSize <= 0f && rs.FogEnd > near) far = MathF.Min(far, rs.FogEnd + 1f);

        var camPos = cam.Transform.Position;
        Matrix4x4 gameView;
        if (ortho)
        {
            // Top-down: look straight down with the camera's heading pointing up the picture.
            var fwd = cam.Transform.Forward;
            var up = new Vector3(fwd.X, 0, fwd.Z);
            if (up.LengthSquared() < 1e-4f) { var u = cam.Transform.Up; up = new Vector3(u.X, 0, u.Z); }
            if (up.LengthSquared() < 1e-4f) up = Vector3.UnitZ;
            var rot = Rotations.LookRotation(-Vector3.UnitY, Vector3.Normalize(up));
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(camPos), out gameView);
        }
        else gameView = cam.ViewMatrix;

        Matrix4x4 proj = ortho
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, near, far)
            : Raymath.MatrixPerspective(Math.Clamp(cam.FieldOfView, 1f, 170f) * Mathf.Deg2Rad, aspect, near, far);
        var view = ToRaylib(gameView);

        // Culling in game space, against the view volume.
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 170f) * Mathf.Deg2Rad * 0.5f);
        float tanX = tanY * aspect;
        float cosY = 1f / MathF.Sqrt(1f + tanY * tanY), cosX = 1f / MathF.Sqrt(1f + tanX * tanX);
        float halfH = cam.OrthographicSize, halfW = cam.OrthographicSize * aspect;

        opaque.Clear();
        transparent.Clear();
        int culled = 0, count = 0;
        foreach (var r in rs.Renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null || mesh.Indices.Length < 3) continue;
            if ((cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            count++;
            var g = GpuMesh.For(mesh);
            var world = r.Transform.LocalToWorld;
            var c = Vector3.Transform(g.Center, world);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
            float rad = g.Radius * scale;
            if (r.MaxDrawDistance > 0f && !ortho && Vector3.Distance(c, camPos) - rad > r.MaxDrawDistance) { culled++; continue; }
            var v = Vector3.Transform(c, gameView);
            bool visible;
            if (ortho)
                visible = v.Z > near - rad && v.Z < far + rad && MathF.Abs(v.X) < halfW + rad && MathF.Abs(v.Y) < halfH + rad;
            else
                visible = v.Z > near - rad && v.Z < far + rad
                    && (v.Z * tanX - MathF.Abs(v.X)) * cosX > -rad
                    && (v.Z * tanY - MathF.Abs(v.Y)) * cosY > -rad;
            if (!visible) { culled++; continue; }
            if (r.Material.Transparent) transparent.Add((r, g, world, v.Z));
            else opaque.Add((r, g, world, v.Z));
        }

        // Environment in the mirrored frame.
        var sun = Mirror(Vector3.Normalize(rs.SunDirection == Vector3.Zero ? -Vector3.UnitY : rs.SunDirection));
        var sunCol = ToV3(rs.SunColor) * rs.SunIntensity;
        bool fog = rs.FogEnabled && !ortho;
        int nl = PickLights(rs, camPos);
        LitShader.Cut? cut = null;
        if (main && !ortho && cam.Cutaway is Vector3 through)
        {
            float len = Vector3.Distance(camPos, through);
            if (len > cam.CutawayMargin + 0.5f)
                cut = new LitShader.Cut(Mirror(camPos), Mirror(through), cam.CutawayRadius, 1f - cam.CutawayMargin / len);
        }
        shader.SetFrame(sun, sunCol, ToV3(rs.Ambient), fog, ToV3(rs.FogColor), new Vector2(rs.FogStart, rs.FogEnd), new Vector2(near, far),
            chosenLights.AsSpan(0, nl), cut);

        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);

        int calls = 0, tris = 0;
        Engine.Material? last = null;
        // Opaque means opaque: no blending (a stray alpha below 1 would show the sky through),
        // and the software renderer skips reading the frame buffer back.
        Rlgl.DisableColorBlend();
        foreach (var (r, g, world, _) in opaque)
        {
            if (!ReferenceEquals(r.Material, last)) { shader.SetMaterial(r.Material); last = r.Material; }
            var m = ToRaylib(world);
            foreach (var chunk in g.Chunks) { Raylib.DrawMesh(chunk, shader.Material, m); calls++; }
            tris += g.Triangles;
        }
        Rlgl.EnableColorBlend();
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var (r, g, world, _) in transparent)
            {
                if (!ReferenceEquals(r.Material, last)) { shader.SetMaterial(r.Material); last = r.Material; }
                var m = ToRaylib(world);
                foreach (var chunk in g.Chunks) { Raylib.DrawMesh(chunk, shader.Material, m); calls++; }
                tris += g.Triangles;
            }
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();

        if (main) Stats = new RenderStats { Renderers = count, Culled = culled, DrawCalls = calls, Triangles = tris };
    }

    /// <summary>The lights that matter most to this view: nearest first, weighed by their reach.</summary>
    private int PickLights(RenderState rs, Vector3 camPos)
    {
        lightPool.Clear();
        foreach (var l in rs.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            lightPool.Add((p, l.Range, ToV3(l.Color) * l.Intensity, Vector3.Distance(p, camPos) - l.Range));
        }
        if (lightPool.Count > LitShader.MaxLights) lightPool.Sort(static (a, b) => a.score.CompareTo(b.score));
        int n = Math.Min(lightPool.Count, rs.Quality <= 1 ? LitShader.MaxLights / 2 : LitShader.MaxLights);
        for (int i = 0; i < n; i++) chosenLights[i] = (Mirror(lightPool[i].pos), lightPool[i].range, lightPool[i].color);
        return n;
    }

    /// <summary>S·M·S, transposed for Raylib, without the two multiplies (it only flips signs).</summary>
    private static Matrix4x4 ToRaylib(in Matrix4x4 w) => new(
        w.M11, w.M21, -w.M31, w.M41,
        w.M12, w.M22, -w.M32, w.M42,
        -w.M13, -w.M23, w.M33, -w.M43,
        w.M14, w.M24, -w.M34, w.M44);

    private static Vector3 ToV3(Engine.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var (t, tex) in targets) { Raylib.UnloadRenderTexture(tex); t.HostData = null; }
        targets.Clear();
        GpuMesh.ReleaseAll();
        shader.Dispose();
    }
}
