using System.Numerics;
using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// The sun's shadow map: a depth texture drawn each frame from the sun over a square around the view, which
/// the lit shader compares against for hard shadows. Only the depth is written, from the casters' back
/// faces, so lit faces never shadow themselves.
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

    private readonly Shader depthShader;
    private Raylib_cs.Material depthMaterial;
    private RenderTexture2D target;
    public int Size { get; private set; }

    /// <summary>Light view and projection of the last map, in the drawing (mirrored) frame, as the shader takes them.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    public Texture2D Depth => target.Depth;
    /// <summary>Half the side of the square the map covers, metres.</summary>
    public float HalfSize { get; private set; }

    public ShadowMap()
    {
        depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    private void Ensure(int size)
    {
        if (size == Size && target.Id != 0) return;
        Release();
        Size = size;
        target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D { Id = 0, Width = size, Height = size };
        target.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(size, size, false), Width = size, Height = size, Format = (PixelFormat)19, Mipmaps = 1 };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>
    /// Draws the casters' depth as seen from the sun over a square of <paramref name="halfSize"/> around
    /// <paramref name="focus"/> (game space). <paramref name="casters"/> yields each caster's world matrix and mesh.
    /// </summary>
    public void Render(Vector3 sunDirection, Vector3 focus, float halfSize, int size, IEnumerable<(Matrix4x4 world, GpuMesh mesh)> casters)
    {
        Ensure(size);
        HalfSize = halfSize;
        var dir = Vector3.Normalize(sunDirection == Vector3.Zero ? -Vector3.UnitY : sunDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the square to whole texels along the light's axes, so shadow edges stay still as the view moves.
        var rot = Rotations.LookRotation(dir, up);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var toLight);
        var f = Vector3.Transform(focus, toLight);
        float texel = 2f * halfSize / size;
        f = new Vector3(MathF.Floor(f.X / texel) * texel, MathF.Floor(f.Y / texel) * texel, f.Z);
        var centre = Vector3.Transform(f, Matrix4x4.CreateFromQuaternion(rot));
        const float depth = 300f;
        var eye = centre - dir * (depth * 0.5f);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye), out var gameView);
        var view = SceneRenderer.ToRaylibMatrix(gameView);
        var proj = Raymath.MatrixOrtho(-halfSize, halfSize, -halfSize, halfSize, 0.5f, depth);
        LightViewProjection = Raymath.MatrixMultiply(view, proj);

        Raylib.BeginTextureMode(target);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Raylib.BeginMode3D(new Camera3D(Vector3.UnitZ, Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetCullFace(0); // front faces culled: the back faces write the depth
        foreach (var (world, mesh) in casters)
        {
            float scale = SceneRenderer.MaxScale(world);
            if (!InSquare(mesh.Center, mesh.Radius)) continue;
            var m = SceneRenderer.ToRaylibMatrix(world);
            var chunks = mesh.Chunks;
            for (int k = 0; k < chunks.Length; k++)
                if (chunks.Length == 1 || InSquare(mesh.ChunkCenters[k], mesh.ChunkRadii[k]))
                    Raylib.DrawMesh(chunks[k], depthMaterial, m);

            bool InSquare(Vector3 centre, float radius)
            {
                var v = Vector3.Transform(Vector3.Transform(centre, world), gameView);
                float rad = radius * scale;
                return MathF.Abs(v.X) <= halfSize + rad && MathF.Abs(v.Y) <= halfSize + rad;
            }
        }
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private void Release()
    {
        if (target.Id == 0) return;
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
        target = default;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadMaterial(depthMaterial);
    }
}
