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
    /// <summary>Whether the shadow map's kept layer was drawn again this frame.</summary>
    public bool ShadowLayerDrawn;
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
    private ShadowMap? shadows;
    private readonly List<ShadowMap.Caster> casters = new();
    private readonly List<Draw3D> opaque = new();
    private readonly List<Draw3D> transparent = new();
    private readonly List<ViewLight> lightPool = new();
    private readonly LitShader.Light[] chosen = new LitShader.Light[LitShader.MaxLights];
    private readonly float[] chosenScore = new float[LitShader.MaxLights];
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    private int frame;

    /// <summary>One chunk of a renderer's mesh to draw, with the chunk's bounds in world space.</summary>
    private readonly record struct Draw3D(MeshRenderer R, GpuMesh G, int Chunk, int Start, int Count, Matrix4x4 World, Vector3 Center, float Radius, float Depth)
    {
        /// <summary>Whether some light reaches it, so it draws with the point-light build of the shader.</summary>
        public bool Lit { get; init; }
        /// <summary>Whether the sun's shadow map reaches it; out of it the shader leaves the shadow lookup out.</summary>
        public bool Shadowed { get; init; }
    }
    private readonly record struct ViewLight(Vector3 Position, float Range, bool Static, LitShader.Light Light);

    /// <summary>A view to draw: where from, how it projects, what it draws.</summary>
    private struct ViewSpec
    {
        public Vector3 Position;
        public Matrix4x4 GameView;
        public bool Ortho;
        public float OrthoHalfHeight, FieldOfView, Near, Far;
        public int Mask;
        public bool Main, StaticOnly, Fog;
        public LitShader.Cut? Cut;
        /// <summary>Set when the sun's shadow map was drawn for this view.</summary>
        public bool? Shadow;
        /// <summary>The sky to fill in behind the opaque scene; none when its bottom is 0.</summary>
        public Sky Sky;
    }

    public RenderStats Stats;

    /// <summary>
    /// Raylib's 2D drawing without its texture fetch: vertex colour × tint. Shapes sample a white texel
    /// otherwise, which a software renderer pays for on every pixel of every panel.
    /// </summary>
    public Shader FlatShader { get; } = Raylib.LoadShaderFromMemory(null,
        "#version 330\nin vec4 fragColor;\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor * colDiffuse; }\n");

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Map cameras to draw this frame, by their target; the interface draws them (<see cref="DrawMap"/>).</summary>
    private readonly Dictionary<RenderTexture, Camera> maps = new();

    /// <summary>Draws every camera that renders into a texture; call before the main view.</summary>
    public void DrawTargets(Runtime rt)
    {
        // Performance textures are one level down: every picture the scene draws into is half the side.
        if (rt.Render.TextureLimit != textureLimit)
        {
            textureLimit = Math.Clamp(rt.Render.TextureLimit, 0, 3);
            ReleaseTargets();
        }
        maps.Clear();
        foreach (var cam in rt.Render.Cameras)
        {
            if (cam.Target == null || !cam.IsActiveAndEnabled) continue;
            if (cam.CachedStatic && cam.OrthographicSize > 0f) { PrepareMap(rt, cam); maps[cam.Target] = cam; continue; }
            var tex = TargetFor(cam.Target);
            Raylib.BeginTextureMode(tex);
            Raylib.ClearBackground(RaylibHost.Draw.ToRl(cam.Background));
            DrawView(rt, SpecOf(rt, cam, cam.Target.Width / (float)Math.Max(1, cam.Target.Height), false), tex.Texture.Width, tex.Texture.Height);
            Raylib.EndTextureMode();
        }
    }

    public RenderTexture2D TargetFor(RenderTexture t)
    {
        if (t.HostData is RenderTexture2D existing) return existing;
        var rtex = Raylib.LoadRenderTexture(Math.Max(1, t.Width >> textureLimit), Math.Max(1, t.Height >> textureLimit));
        Raylib.SetTextureFilter(rtex.Texture, TextureFilter.Bilinear);
        t.HostData = rtex;
        targets[t] = rtex;
        return rtex;
    }

    /// <summary>Sky gradient and the main camera's view of the scene, into <paramref name="framebuffer"/> (0: the window), already cleared.</summary>
    public void DrawMain(Runtime rt, int width, int height, uint framebuffer = 0)
    {
        var rs = rt.Render;
        var cam = rs.MainCamera;
        // The sun's shadow map first, before anything is drawn to the screen.
        float sunStrength = MathF.Max(rs.SunColor.R, MathF.Max(rs.SunColor.G, rs.SunColor.B)) * rs.SunIntensity;
        bool? shadowFrame = cam != null && rs.Shadows && cam.OrthographicSize <= 0f && sunStrength >= ShadowSunMinimum ? DrawShadows(rt, cam) : null;
        // A shadow pass ends in the window's framebuffer.
        if (shadowFrame != null && framebuffer != 0) Rlgl.EnableFramebuffer(framebuffer);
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
        var sky = new Sky(skyBottom, RaylibHost.Draw.ToRl(rs.SkyTop), RaylibHost.Draw.ToRl(rs.SkyHorizon));
        Stats = default;
        if (cam != null)
        {
            var spec = SpecOf(rt, cam, width / (float)Math.Max(1, height), true);
            spec.Shadow = shadowFrame;
            spec.Sky = sky;
            Stats = DrawView(rt, spec, width, height);
            Stats.ShadowLayerDrawn = shadowFrame == true && shadows!.RedrewScenery;
        }
        else DrawSky(sky, width, height, false);
        if (++frame % 300 == 0) GpuMesh.ReleaseDead();
    }

    private static ViewSpec SpecOf(Runtime rt, Camera cam, float aspect, bool main)
    {
        var rs = rt.Render;
        bool ortho = cam.OrthographicSize > 0f;
        float near = MathF.Max(0.01f, cam.Near);
        float far = MathF.Max(near + 0.1f, cam.Far);
        if (main && rs.RenderDistance > 0f) far = MathF.Max(near + 0.1f, MathF.Min(far, rs.RenderDistance));
        // Past the end of the fog everything is fog colour: no need to draw it.
        if (main && rs.FogEnabled && !ortho && rs.FogEnd > near) far = MathF.Min(far, rs.FogEnd + 1f);
        var camPos = cam.Transform.Position;
        Matrix4x4 gameView;
        if (ortho)
        {
            // Top-down: look straight down with the camera's heading pointing up the picture.
            gameView = TopDown(camPos, MapUp(cam));
        }
        else gameView = cam.ViewMatrix;
        LitShader.Cut? cut = null;
        if (main && !ortho && cam.Cutaway is Vector3 through)
        {
            float len = Vector3.Distance(camPos, through);
            if (len > cam.CutawayMargin + 0.5f)
                cut = new LitShader.Cut(Mirror(camPos), Mirror(through), cam.CutawayRadius, 1f - cam.CutawayMargin / len);
        }
        return new ViewSpec
        {
            Position = camPos, GameView = gameView, Ortho = ortho, OrthoHalfHeight = cam.OrthographicSize, FieldOfView = cam.FieldOfView,
            Near = near, Far = far, Mask = cam.CullingMask, Main = main, Fog = rs.FogEnabled && !ortho, Cut = cut,
        };
    }

    /// <summary>A top-down camera's heading on the ground, which points up its picture: its forward, else its up, else +Z.</summary>
    private static Vector3 MapUp(Camera cam)
    {
        var fwd = cam.Transform.Forward;
        var up = new Vector3(fwd.X, 0, fwd.Z);
        if (up.LengthSquared() < 1e-4f) { var u = cam.Transform.Up; up = new Vector3(u.X, 0, u.Z); }
        return up.LengthSquared() < 1e-4f ? Vector3.UnitZ : Vector3.Normalize(up);
    }

    private static Matrix4x4 TopDown(Vector3 pos, Vector3 up)
    {
        var rot = Rotations.LookRotation(-Vector3.UnitY, up);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos), out var view);
        return view;
    }

    // --- the cached map picture ---

    private int textureLimit;
    private int PictureSize => 4096 >> textureLimit;
    private RenderTexture2D picture;
    private (Vector4 area, int version, int count, int mask) pictureKey = (default, -1, -1, 0);

    /// <summary>
    /// A map camera's view: the static scenery drawn once from straight above into a big picture, which the
    /// interface then moves and turns under the camera as it draws the map; what moves is shown by the map's icons.
    /// </summary>
    private void PrepareMap(Runtime rt, Camera cam)
    {
        var rs = rt.Render;
        int statics = 0;
        foreach (var r in rs.Renderers) if (r.Static) statics++;
        var area = rs.StaticArea;
        if (area.Z <= area.X || area.W <= area.Y) area = StaticBounds(rs);
        var key = (area, rs.StaticVersion, statics, cam.CullingMask);
        if (key == pictureKey && picture.Id != 0) return;
        pictureKey = key;
        if (picture.Id == 0)
        {
            picture = Raylib.LoadRenderTexture(PictureSize, PictureSize);
            Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        }
        float side = MathF.Max(area.Z - area.X, area.W - area.Y);
        var centre = new Vector3((area.X + area.Z) * 0.5f, 0f, (area.Y + area.W) * 0.5f);
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(RaylibHost.Draw.ToRl(cam.Background));
        DrawView(rt, new ViewSpec
        {
            Position = centre + Vector3.UnitY * 500f, GameView = TopDown(centre + Vector3.UnitY * 500f, Vector3.UnitZ), Ortho = true,
            OrthoHalfHeight = side * 0.5f, Near = 1f, Far = 1000f, Mask = cam.CullingMask, StaticOnly = true,
        }, PictureSize, PictureSize);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws what a map camera's target would show, stretched over a screen rectangle turned by
    /// <paramref name="rotation"/> degrees round its centre, straight from the cached picture: no picture
    /// of its own to clear and fill each frame, and no frame buffer switch, which would make a software
    /// renderer finish the frame drawn so far. The caller clips to the rectangle (the unturned one).
    /// </summary>
    public void DrawMap(RenderTexture target, Rectangle dst, float rotation, Raylib_cs.Color tint)
    {
        if (!maps.TryGetValue(target, out var cam) || picture.Id == 0 || dst.Height <= 0f) return;
        var bg = cam.Background;
        var under = new Raylib_cs.Color((byte)(bg.R * tint.R), (byte)(bg.G * tint.G), (byte)(bg.B * tint.B), (byte)(bg.A * tint.A));
        var mid = new Vector2(dst.X + dst.Width * 0.5f, dst.Y + dst.Height * 0.5f);
        Raylib.DrawRectanglePro(new Rectangle(mid.X, mid.Y, dst.Width, dst.Height), new Vector2(dst.Width * 0.5f, dst.Height * 0.5f), rotation, under);
        // Where the camera's centre falls in the upright picture (x right = +X, y down = -Z), in picture pixels.
        float s = MathF.Max(pictureKey.area.Z - pictureKey.area.X, pictureKey.area.W - pictureKey.area.Y);
        float cx0 = (pictureKey.area.X + pictureKey.area.Z) * 0.5f - s * 0.5f, cz1 = (pictureKey.area.Y + pictureKey.area.W) * 0.5f + s * 0.5f;
        var p = cam.Transform.Position;
        float perMetre = PictureSize / s;
        float px = (p.X - cx0) * perMetre, py = (cz1 - p.Z) * perMetre;
        // The camera's height of ground fills the rectangle's height; its width stretches as a square target would.
        float zoom = dst.Height / (2f * MathF.Max(0.01f, cam.OrthographicSize)) / perMetre;
        var up = MapUp(cam);
        float yaw = MathF.Atan2(up.X, up.Z) * Mathf.Rad2Deg;
        Rlgl.PushMatrix();
        Rlgl.Translatef(mid.X, mid.Y, 0f);
        Rlgl.Rotatef(rotation, 0f, 0f, 1f);
        Rlgl.Scalef(dst.Width / dst.Height * target.Height / Math.Max(1, target.Width), 1f, 1f);
        Rlgl.Rotatef(-yaw, 0f, 0f, 1f);
        Rlgl.Scalef(zoom, zoom, 1f);
        Rlgl.Translatef(-px, -py, 0f);
        Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, PictureSize, -PictureSize), new Rectangle(0, 0, PictureSize, PictureSize), Vector2.Zero, 0f, tint);
        Rlgl.PopMatrix();
    }

    /// <summary>Whether a texture is the target of a map camera drawn this frame, which <see cref="DrawMap"/> draws.</summary>
    public bool IsMap(RenderTexture target) => maps.ContainsKey(target);

    private static Vector4 StaticBounds(RenderState rs)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var r in rs.Renderers)
        {
            if (!r.Static || r.Mesh == null) continue;
            var w = r.Transform.LocalToWorld;
            var a = Vector3.Transform(r.Mesh.BoundsMin, w); var b = Vector3.Transform(r.Mesh.BoundsMax, w);
            min = Vector2.Min(min, new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z)));
            max = Vector2.Max(max, new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z)));
        }
        return min.X > max.X ? new Vector4(-50, -50, 50, 50) : new Vector4(min.X, min.Y, max.X, max.Y);
    }

    // --- drawing a view ---

    private RenderStats DrawView(Runtime rt, in ViewSpec vs, int width, int height)
    {
        var rs = rt.Render;
        float aspect = width / (float)Math.Max(1, height);
        bool ortho = vs.Ortho;
        float near = vs.Near, far = vs.Far;
        var camPos = vs.Position;
        var gameView = vs.GameView;

        Matrix4x4 proj = ortho
            ? Raymath.MatrixOrtho(-vs.OrthoHalfHeight * aspect, vs.OrthoHalfHeight * aspect, -vs.OrthoHalfHeight, vs.OrthoHalfHeight, near, far)
            : Raymath.MatrixPerspective(Math.Clamp(vs.FieldOfView, 1f, 170f) * Mathf.Deg2Rad, aspect, near, far);
        var view = ToRaylib(gameView);

        // Culling in game space, against the view volume.
        float tanY = MathF.Tan(Math.Clamp(vs.FieldOfView, 1f, 170f) * Mathf.Deg2Rad * 0.5f);
        float tanX = tanY * aspect;
        var cull = new ViewCull
        {
            GameView = gameView, Ortho = ortho, Near = near, Far = far, TanX = tanX, TanY = tanY,
            CosX = 1f / MathF.Sqrt(1f + tanX * tanX), CosY = 1f / MathF.Sqrt(1f + tanY * tanY),
            HalfW = vs.OrthoHalfHeight * aspect, HalfH = vs.OrthoHalfHeight,
        };

        opaque.Clear();
        transparent.Clear();
        int culled = 0, count = 0;
        foreach (var r in rs.Renderers)
        {
            var mesh = r.Mesh;
            if (mesh == null || mesh.Indices.Length < 3) continue;
            if ((vs.Mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            if (vs.StaticOnly && !r.Static) continue;
            count++;
            var g = GpuMesh.For(mesh);
            var world = r.Transform.LocalToWorld;
            var c = Vector3.Transform(g.Center, world);
            float scale = MaxScale(world);
            float rad = g.Radius * scale;
            if (r.MaxDrawDistance > 0f && !ortho && Vector3.Distance(c, camPos) - rad > r.MaxDrawDistance * detailScale) { culled++; continue; }
            if (!cull.Test(c, rad)) { culled++; continue; }
            var list = r.Material.Transparent ? transparent : opaque;
            var cells = g.Cells;
            if (cells.Length == 1)
            {
                list.Add(new Draw3D(r, g, 0, 0, cells[0].Count, world, c, rad, Vector3.Transform(c, gameView).Z));
                continue;
            }
            // A wide mesh draws only its cells in view, a run of neighbouring ones in one draw, each run
            // sorted and lit by its own bounds.
            cull.World = world;
            cull.Scale = scale;
            MeshPartition.Runs(cells, ref cull, runs);
            foreach (var (group, start, n, first, last) in runs)
            {
                var (rc, rr) = RunBounds(cells, first, last, world, scale);
                list.Add(new Draw3D(r, g, group, start, n, world, rc, rr, Vector3.Transform(rc, gameView).Z));
            }
        }

        // The lights that reach into the view; each renderer then takes those that reach its own bounds.
        lightPool.Clear();
        foreach (var l in rs.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            var p = l.Transform.Position;
            if (!cull.Test(p, l.Range)) continue;
            float cone = l.SpotAngle > 0f ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad) : -2f;
            var shaderLight = new LitShader.Light(Mirror(p), l.Range, ToV3(l.Color) * l.Intensity, Mirror(l.Transform.Forward), cone);
            lightPool.Add(new ViewLight(p, l.Range, l.Static, shaderLight));
        }
        int maxLights = rs.Quality <= 1 ? LitShader.MaxLights / 2 : LitShader.MaxLights;
        detailScale = DetailScale(rs.Quality);

        // Environment in the mirrored frame.
        var sun = Mirror(Vector3.Normalize(rs.SunDirection == Vector3.Zero ? -Vector3.UnitY : rs.SunDirection));
        var sunCol = ToV3(rs.SunColor) * rs.SunIntensity;
        shader.BeginView(new LitShader.View(sun, sunCol, ToV3(rs.Ambient), vs.Fog, ToV3(rs.FogColor), new Vector2(rs.FogStart, rs.FogEnd), new Vector2(near, far), vs.Cut,
            vs.Shadow == true && shadows != null ? shadows.Depth : null, shadows?.LightViewProjection ?? default, view, proj));

        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);

        int calls = 0, tris = 0;
        // Front to back, so the depth test throws away hidden pixels before they are shaded; those that
        // take lights after the rest, as a change of shader build costs a software renderer a lot of
        // re-validation, and at night lit and unlit draws would alternate.
        // Likewise what the shadow map reaches, which is near, before what it does not.
        bool shadowView = vs.Shadow == true && shadows != null;
        if (lightPool.Count > 0 || shadowView)
            for (int i = 0; i < opaque.Count; i++)
            {
                var d = opaque[i];
                opaque[i] = d with { Lit = lightPool.Count > 0 && Reaches(d), Shadowed = shadowView && shadows!.Reaches(d.Center, d.Radius) };
            }
        opaque.Sort(static (a, b) => a.Lit != b.Lit ? a.Lit.CompareTo(b.Lit) : a.Shadowed != b.Shadowed ? b.Shadowed.CompareTo(a.Shadowed) : a.Depth.CompareTo(b.Depth));
        // Opaque means opaque: no blending (a stray alpha below 1 would show the sky through),
        // and the software renderer skips reading the frame buffer back.
        Rlgl.DisableColorBlend();
        foreach (var d in opaque) DrawOne(d, maxLights, ref calls, ref tris);
        if (vs.Sky.Bottom > 0)
        {
            shader.EndView();
            DrawSky(vs.Sky, width, height, true);
        }
        Rlgl.EnableColorBlend();
        if (transparent.Count > 0)
        {
            transparent.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var d in transparent) DrawOne(d, maxLights, ref calls, ref tris);
            Rlgl.EnableDepthMask();
        }
        shader.EndView();
        Raylib.EndMode3D();
        return new RenderStats { Renderers = count, Culled = culled, DrawCalls = calls, Triangles = tris };
    }

    private float detailScale = 1f;
    private readonly List<(int group, int start, int count, int firstCell, int lastCell)> runs = new();

    /// <summary>A sphere (world space) round cells [first, last] of a mesh.</summary>
    internal static (Vector3 center, float radius) RunBounds(MeshPartition.Cell[] cells, int first, int last, in Matrix4x4 world, float scale)
    {
        if (first == last) return (Vector3.Transform(cells[first].Center, world), cells[first].Radius * scale);
        var c = Vector3.Transform((cells[first].Center + cells[last].Center) * 0.5f, world);
        float r = 0f;
        for (int i = first; i <= last; i++) r = MathF.Max(r, Vector3.Distance(c, Vector3.Transform(cells[i].Center, world)) + cells[i].Radius * scale);
        return (c, r);
    }

    /// <summary>The view volume in game space, against bounding spheres; as a cell test, of one renderer's cells.</summary>
    private struct ViewCull : MeshPartition.ICellTest
    {
        public Matrix4x4 GameView, World;
        public bool Ortho;
        public float Near, Far, TanX, TanY, CosX, CosY, HalfW, HalfH, Scale;

        public readonly bool Test(Vector3 c, float rad)
        {
            var v = Vector3.Transform(c, GameView);
            if (Ortho) return v.Z > Near - rad && v.Z < Far + rad && MathF.Abs(v.X) < HalfW + rad && MathF.Abs(v.Y) < HalfH + rad;
            return v.Z > Near - rad && v.Z < Far + rad
                && (v.Z * TanX - MathF.Abs(v.X)) * CosX > -rad
                && (v.Z * TanY - MathF.Abs(v.Y)) * CosY > -rad;
        }

        public readonly bool Visible(in MeshPartition.Cell cell) => Test(Vector3.Transform(cell.Center, World), cell.Radius * Scale);
    }

    /// <summary>How far street detail is drawn for a quality level, as a share of its own distance.</summary>
    public static float DetailScale(int quality) => quality <= 0 ? 0.6f : quality >= 2 ? 1.6f : 1f;

    /// <summary>Shadow-map side and the half side of the square it covers, by quality level.</summary>
    public static (int size, float halfSize) ShadowQuality(int quality) => quality <= 0 ? (512, 40f) : quality >= 2 ? (2048, 75f) : (1024, 55f);

    /// <summary>Below this strength (night) the sun's shadows would hardly show, and the shadow pass is left out.</summary>
    public const float ShadowSunMinimum = 0.3f;

    /// <summary>A vertical gradient from the top of the screen down to <see cref="Bottom"/> pixels.</summary>
    private readonly record struct Sky(int Bottom, Raylib_cs.Color Top, Raylib_cs.Color Horizon);

    /// <summary>Window depth of the sky: the far end, short of the cleared 1 so that it passes the depth test there.</summary>
    private const float SkyDepth = 0.9999995f;

    /// <summary>
    /// Opaque and untextured: no frame buffer read-back and no texture fetch for a third of the screen.
    /// <paramref name="behind"/>: drawn after the opaque scene at the far end of the depth range, so the
    /// depth test leaves out the pixels the scene already covers instead of shading them twice.
    /// </summary>
    private void DrawSky(in Sky sky, int width, int height, bool behind)
    {
        if (sky.Bottom <= 0) return;
        Rlgl.DrawRenderBatchActive();
        if (behind)
        {
            // Inside the 3D view: back to the screen in pixels, depth 0..1 in front of it (z = -depth).
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        }
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(FlatShader);
        float z = behind ? -SkyDepth : 0f;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(sky.Top.R, sky.Top.G, sky.Top.B, sky.Top.A);
        Rlgl.Vertex3f(0, 0, z);
        Rlgl.Color4ub(sky.Horizon.R, sky.Horizon.G, sky.Horizon.B, sky.Horizon.A);
        Rlgl.Vertex3f(0, sky.Bottom, z);
        Rlgl.Vertex3f(width, sky.Bottom, z);
        Rlgl.Vertex3f(width, sky.Bottom, z);
        Rlgl.Color4ub(sky.Top.R, sky.Top.G, sky.Top.B, sky.Top.A);
        Rlgl.Vertex3f(width, 0, z);
        Rlgl.Vertex3f(0, 0, z);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        if (!behind) Rlgl.EnableColorBlend();
    }

    /// <summary>Draws the casters' depth from the sun over the ground ahead of the camera; true when drawn.</summary>
    private bool DrawShadows(Runtime rt, Camera cam)
    {
        var rs = rt.Render;
        shadows ??= new ShadowMap();
        var (size, half) = ShadowQuality(rs.Quality);
        var fwd = cam.Transform.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.Zero;
        var focus = cam.Transform.Position + flat * (half * 0.6f);
        casters.Clear();
        var cache = shadows.Cache;
        cache.BeginFrame();
        foreach (var r in rs.Renderers)
        {
            if (!r.CastShadows || r.Mesh == null || r.Mesh.Indices.Length < 3 || r.Material.Transparent || r.Material.Unlit) continue;
            var world = r.Transform.LocalToWorld;
            casters.Add(new ShadowMap.Caster(r, world, GpuMesh.For(r.Mesh), cache.IsSettled(r, world)));
        }
        shadows.Render(rs.SunDirection, focus, half, size, casters);
        return true;
    }

    private void DrawOne(in Draw3D d, int maxLights, ref int calls, ref int tris)
    {
        int n = PickLights(d, maxLights);
        shader.SetLights(chosen.AsSpan(0, n));
        // Transparent draws keep the lookup: they are few, and not sorted by it.
        shader.Use(d.R.Material, d.R.BakedLightScale, d.Shadowed || d.R.Material.Transparent);
        shader.Draw(d.G.Chunks[d.Chunk], d.Start, d.Count, ToRaylib(d.World));
        calls++;
        tris += d.Count / 3;
    }

    /// <summary>Whether any light of the view would be picked for the draw.</summary>
    private bool Reaches(in Draw3D d)
    {
        foreach (var l in lightPool)
            if (Touches(l, d, out _)) return true;
        return false;
    }

    /// <summary>Whether the light's range reaches the draw's bounds (static lights are baked into static renderers), and by how much.</summary>
    private static bool Touches(in ViewLight l, in Draw3D d, out float gap)
    {
        gap = Vector3.Distance(l.Position, d.Center) - l.Range;
        return !(l.Static && d.R.Static) && gap < d.Radius;
    }

    /// <summary>
    /// The lights whose range reaches the renderer's bounds, nearest first when there are too many; the
    /// static ones are already in the static renderers' baked light.
    /// </summary>
    private int PickLights(in Draw3D d, int max)
    {
        int n = 0;
        foreach (var l in lightPool)
        {
            if (!Touches(l, d, out float gap)) continue;
            int at = n;
            if (n == max)
            {
                if (gap >= chosenScore[n - 1]) continue;
                at = n - 1;
            }
            else n++;
            while (at > 0 && chosenScore[at - 1] > gap) { chosen[at] = chosen[at - 1]; chosenScore[at] = chosenScore[at - 1]; at--; }
            chosen[at] = l.Light;
            chosenScore[at] = gap;
        }
        return n;
    }

    internal static Matrix4x4 ToRaylibMatrix(in Matrix4x4 w) => ToRaylib(w);

    /// <summary>The largest axis scale of a world matrix, to grow bounding spheres with it.</summary>
    internal static float MaxScale(in Matrix4x4 w) => MathF.Sqrt(MathF.Max(new Vector3(w.M11, w.M12, w.M13).LengthSquared(),
        MathF.Max(new Vector3(w.M21, w.M22, w.M23).LengthSquared(), new Vector3(w.M31, w.M32, w.M33).LengthSquared())));

    /// <summary>S·M·S, transposed for Raylib, without the two multiplies (it only flips signs).</summary>
    private static Matrix4x4 ToRaylib(in Matrix4x4 w) => new(
        w.M11, w.M21, -w.M31, w.M41,
        w.M12, w.M22, -w.M32, w.M42,
        -w.M13, -w.M23, w.M33, -w.M43,
        w.M14, w.M24, -w.M34, w.M44);

    private static Vector3 ToV3(Engine.Color c) => new(c.R, c.G, c.B);

    private void ReleaseTargets()
    {
        foreach (var (t, tex) in targets) { Raylib.UnloadRenderTexture(tex); t.HostData = null; }
        targets.Clear();
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        picture = default;
        pictureKey = (default, -1, -1, 0);
    }

    public void Dispose()
    {
        ReleaseTargets();
        GpuMesh.ReleaseAll();
        shadows?.Dispose();
        shader.Dispose();
        Raylib.UnloadShader(FlatShader);
    }
}
