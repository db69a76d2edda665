using System.Numerics;

namespace RuaLivre.Engine;

/// <summary>Triangle mesh with per-vertex normals and colours (flat-shaded low-poly). The host uploads it once.</summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices, string name = "mesh")
    {
        Vertices = vertices; Normals = normals; Colors = colors; Indices = indices; Name = name;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Light already worked out per vertex (fixed lamps baked in at load), added on top of the sun and
    /// ambient while the renderer's <see cref="MeshRenderer.BakedLightScale"/> is above 0; null when none.
    /// Set before the mesh is first drawn.
    /// </summary>
    public Color[]? BakedLight { get; set; }

    /// <summary>Whatever the host keeps for the uploaded copy.</summary>
    public object? HostData { get; set; }
}

/// <summary>Surface look: a tint over the vertex colours, emission that shows in the dark, optional transparency.</summary>
public sealed class Material
{
    public string Name { get; set; } = "material";
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Drawn after opaque geometry with alpha blending (glass, halos).</summary>
    public bool Transparent { get; set; }
    /// <summary>Ignores the sun and fog (sky, UI-like billboards).</summary>
    public bool Unlit { get; set; }

    public static Material Default { get; } = new() { Name = "default" };
}

/// <summary>Draws a mesh with the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = Material.Default;
    public bool CastShadows { get; set; } = true;
    /// <summary>Beyond this distance from the camera to its bounds it is not drawn (0: always drawn).</summary>
    public float MaxDrawDistance { get; set; }
    /// <summary>
    /// Part of the fixed scenery: lit by the static lights through its mesh's baked light rather than per
    /// frame, and drawn into the cached pictures of map cameras.
    /// </summary>
    public bool Static { get; set; }
    /// <summary>How much of the mesh's baked light shows (0 with the lamps off, 1 with them on).</summary>
    public float BakedLightScale { get; set; } = 1f;

    protected internal override void OnEnable() => GameObject.Runtime.Render.Renderers.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Render.Renderers.Remove(this);
}

/// <summary>
/// A point light, or a spot light when <see cref="SpotAngle"/> is above 0 (shining along its object's
/// forward). Each renderer is lit by the lights whose range reaches its bounds, at most a few.
/// </summary>
public sealed class PointLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Range { get; set; } = 10f;
    public float Intensity { get; set; } = 1f;
    /// <summary>Full cone angle in degrees; 0 lights all round.</summary>
    public float SpotAngle { get; set; }
    /// <summary>
    /// A fixed light already baked into the static renderers' meshes (<see cref="LightBaker"/>): it lights
    /// only the renderers that are not <see cref="MeshRenderer.Static"/>.
    /// </summary>
    public bool Static { get; set; }

    protected internal override void OnEnable() => GameObject.Runtime.Render.Lights.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Render.Lights.Remove(this);
}

/// <summary>The sun: its strength and whether it casts shadows, written into the scene's render state.</summary>
public sealed class DirectionalLight : Component
{
    private float intensity = 1f;
    private bool shadows;

    public float Intensity
    {
        get => intensity;
        set { intensity = value; if (GameObject != null) GameObject.Runtime.Render.SunIntensity = value; }
    }

    /// <summary>Hard shadows from the sun (the host's shadow map).</summary>
    public bool Shadows
    {
        get => shadows;
        set { shadows = value; if (GameObject != null) GameObject.Runtime.Render.Shadows = value; }
    }
}

/// <summary>A view into the scene. The enabled camera with the highest depth draws to the screen.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public int Depth { get; set; }
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);
    /// <summary>Looks straight down with an orthographic projection of this half-height, when above 0 (maps).</summary>
    public float OrthographicSize { get; set; }
    /// <summary>Layers of the objects this camera draws (bit per layer); all by default.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Draws into this texture instead of the screen (minimap).</summary>
    public RenderTexture? Target { get; set; }
    /// <summary>
    /// While set, nothing is drawn within <see cref="CutawayRadius"/> of the line from the camera to this
    /// point and more than <see cref="CutawayMargin"/> short of it: roofs over the player in a view from above.
    /// </summary>
    public Vector3? Cutaway { get; set; }
    public float CutawayRadius { get; set; } = 4f;
    public float CutawayMargin { get; set; } = 2.5f;
    /// <summary>
    /// A map camera (orthographic, into a texture) that shows a picture of the static renderers drawn once,
    /// moved and turned under it each frame, instead of drawing the scene again; the moving things are icons.
    /// </summary>
    public bool CachedStatic { get; set; }

    protected internal override void OnEnable() => GameObject.Runtime.Render.Cameras.Add(this);
    protected internal override void OnDisable() => GameObject.Runtime.Render.Cameras.Remove(this);

    /// <summary>The camera that draws to the screen.</summary>
    public static Camera? Main => Runtime.Current.Render.MainCamera;

    public Matrix4x4 ViewMatrix
    {
        get { Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var v); return v; }
    }

    /// <summary>Screen point (pixels, y down) of a world point; Z is the distance along the view, negative behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenW, int screenH)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        if (local.Z <= 1e-4f) return new Vector3(-1, -1, local.Z);
        float f = 1f / MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        float aspect = screenW / (float)Math.Max(1, screenH);
        float x = local.X * f / aspect / local.Z, y = local.Y * f / local.Z;
        return new Vector3((x * 0.5f + 0.5f) * screenW, (0.5f - y * 0.5f) * screenH, local.Z);
    }
}

/// <summary>An off-screen picture a camera draws into and a UI image shows.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public object? HostData { get; set; }
}

/// <summary>Light, fog and sky of the current scene, plus the registries the host draws from.</summary>
public sealed class RenderState
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<PointLight> Lights = new();
    public readonly List<Camera> Cameras = new();

    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.42f, 0.46f, 0.55f);
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.72f, 0.82f, 0.92f);
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 260f;
    public Color SkyTop { get; set; } = new(0.32f, 0.55f, 0.9f);
    public Color SkyHorizon { get; set; } = new(0.75f, 0.85f, 0.95f);
    /// <summary>Far clip applied to the main camera (render distance setting).</summary>
    public float RenderDistance { get; set; } = 250f;
    public bool Shadows { get; set; }
    /// <summary>0 low, 1 medium, 2 high: the host trims effects on low.</summary>
    public int Quality { get; set; } = 1;
    /// <summary>
    /// Ground area (min x, min z, max x, max z) the cached map pictures cover; zero: the static renderers' bounds.
    /// </summary>
    public Vector4 StaticArea { get; set; }
    /// <summary>The window the host should show: borderless full screen or a window of <see cref="WindowSize"/>, with or without vsync.</summary>
    public bool Fullscreen { get; set; }
    public (int width, int height) WindowSize { get; set; }
    public bool VSync { get; set; }
    /// <summary>0 full-resolution pictures, 1 one level down (half the side).</summary>
    public int TextureLimit { get; set; }
    /// <summary>Raised whenever the look of the static renderers changes (day and night), so cached pictures are redrawn.</summary>
    public int StaticVersion { get; set; }
    /// <summary>Pictures of the view without the interface (photo mode).</summary>
    public ScreenCapture Capture { get; } = new();

    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (c.Target == null && (best == null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    public void ResetEnvironment()
    {
        var d = new RenderState();
        SunDirection = d.SunDirection; SunColor = d.SunColor; SunIntensity = d.SunIntensity; Ambient = d.Ambient;
        FogEnabled = d.FogEnabled; FogColor = d.FogColor; FogStart = d.FogStart; FogEnd = d.FogEnd;
        SkyTop = d.SkyTop; SkyHorizon = d.SkyHorizon;
    }
}
