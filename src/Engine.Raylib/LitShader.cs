/*
 * Draws meshes with a GLSL program picked from up to sixteen builds of one pair of sources, told
 * apart by #define lines. A view runs from BeginView through SetLights, Use and Draw, repeated as
 * lights, materials and meshes change, to EndView. Use picks the active build that Draw then works
 * with, so it has to come first. Uniform values stay with their GL program, so each build
 * remembers what it was last sent, and stamps raised by BeginView and SetLights tell it when view
 * or light values are out of date.
 */
using System.Numerics;
using Raylib_cs;

namespace RuaLivre.Engine.RaylibHost;

/// <summary>
/// The shader every mesh draws with: vertex colour × material tint, sun, hemisphere ambient and point
/// lights per vertex (normals are per face, so that is exact for the sun), fog mixed per pixel.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// Must equal the length of the light arrays in VertexSource, where the 8 is written out.
    /// </summary>
    public const int MaxLights = 8;

    // Two builds of the same shader. Under a software renderer the cost is per vertex and per
    // interpolated value, so the daytime build (no point lights) lights entirely per vertex and hands
    // the fragment stage one colour; fog there comes from the depth buffer value, with no extra inputs.
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent; // baked light of fixed lamps (zero when the mesh has none)
        uniform float bakedScale;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform int unlit;
        #ifdef OPAQUE
        uniform int fogOn;
        uniform vec2 fogRange;
        #endif
        #ifdef POINT_LIGHTS
        uniform int lightCount;
        uniform vec4 lightPos[8];
        uniform vec3 lightCol[8];
        uniform vec4 lightDir[8]; // spot direction and cosine of the half cone; w below -1 for a point light
        #endif
        out vec4 fragColor;
        #ifdef CUTAWAY
        out vec3 worldPos;
        #endif
        #ifdef SHADOWS
        // The sun's share stays apart so the fragment stage can take it away where the shadow map says so.
        uniform mat4 lightVP;
        uniform float shadowSize;
        out vec3 shadowPos; // xy in the map's texels, z its depth; the projection is orthographic, so no divide
        out vec3 sunPart;
        #endif
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            #ifdef CUTAWAY
            worldPos = world.xyz;
            #endif
            vec4 base = vertexColor * colDiffuse;
            vec3 sunLight = unlit == 1 ? vec3(0.0) : sunColor * max(dot(n, -sunDir), 0.0);
            vec3 light = unlit == 1 ? vec3(1.0) : ambient * mix(0.7, 1.15, n.y * 0.5 + 0.5) + sunLight + vertexTangent.rgb * bakedScale;
            #ifdef POINT_LIGHTS
            // Point lights per vertex too: per pixel they halved the frame rate on software renderers.
            // The city paints its own pools of lamp light on the ground.
            if (unlit == 0)
            {
                vec3 pos = world.xyz;
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPos[i].xyz - pos;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
                    att *= att;
                    if (lightDir[i].w > -1.5)
                        att *= smoothstep(lightDir[i].w, lightDir[i].w + 0.08, dot(-d / max(dist, 0.0001), lightDir[i].xyz));
                    float ndl = max(dot(n, d / max(dist, 0.0001)), 0.0) * 0.75 + 0.25;
                    light += lightCol[i] * (att * ndl);
                }
            }
            #endif
            #ifdef SHADOWS
            light -= sunLight;
            sunPart = base.rgb * sunLight;
            shadowPos = (lightVP * world).xyz * 0.5 + 0.5;
            shadowPos.xy *= shadowSize;
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            #ifdef OPAQUE
            // Opaque draws need no alpha, so it carries the fog: linear in the view depth (clip w), hence
            // exact under perspective-correct interpolation, and clamped per pixel. Cheaper there than
            // rebuilding the depth from gl_FragCoord.
            float fog = fogOn == 1 && unlit == 0 ? (gl_Position.w - fogRange.x) / max(fogRange.y - fogRange.x, 0.001) : -1.0;
            fragColor = vec4(base.rgb * light + emission, fog);
            #else
            fragColor = vec4(base.rgb * light + emission, base.a);
            #endif
        }
        """;

    /// <summary>
    /// The in variables must be declared under the same defines as the vertex stage's outs, or the
    /// program will not link. In the opaque build, alpha arrives as the fog share: a range of 50 to
    /// 250 and a view depth of 150 give 0.5, an even mix, while the -1 sent for no fog clamps to 0.
    /// The 0.0015 in the shadow test keeps a lit surface from shadowing itself through depth
    /// rounding. With a cut radius of 1, pixels nearer than 1 go, and every second one up to 1.35.
    /// </summary>
    private const string FragmentSource = """
        uniform int unlit;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec2 clipRange;
        uniform int fogOn;
        in vec4 fragColor;
        out vec4 finalColor;
        #ifdef SHADOWS
        uniform sampler2D shadowMap;
        uniform float shadowSize;
        in vec3 shadowPos;
        in vec3 sunPart;
        #endif
        #ifdef CUTAWAY
        in vec3 worldPos;
        uniform vec3 cutFrom;
        uniform vec3 cutTo;
        uniform vec2 cutShape;
        #endif
        void main()
        {
            #ifdef CUTAWAY
            // Leave out what stands near the line of sight, short of the point looked at; a dithered rim
            // softens the edge of the hole.
            vec3 ab = cutTo - cutFrom;
            float t = dot(worldPos - cutFrom, ab) / max(dot(ab, ab), 0.0001);
            if (t > 0.0 && t < cutShape.y)
            {
                float d = length(worldPos - (cutFrom + ab * t));
                if (d < cutShape.x) discard;
                if (d < cutShape.x * 1.35 && mod(floor(gl_FragCoord.x) + floor(gl_FragCoord.y), 2.0) < 1.0) discard;
            }
            #endif
            vec4 c = fragColor;
            #ifdef SHADOWS
            // One texel, fetched: hard shadows need no filtering, and a software renderer spares the
            // level-of-detail and wrapping work of a sampled lookup.
            vec3 sp = shadowPos;
            float sunLit = 1.0;
            if (sp.x > 0.0 && sp.x < shadowSize && sp.y > 0.0 && sp.y < shadowSize && sp.z < 1.0)
                sunLit = texelFetch(shadowMap, ivec2(sp.xy), 0).r + 0.0015 < sp.z ? 0.0 : 1.0;
            c.rgb += sunPart * sunLit;
            #endif
            #ifdef OPAQUE
            c = vec4(mix(c.rgb, fogColor, clamp(c.a, 0.0, 1.0)), 1.0);
            #else
            if (fogOn == 1 && unlit == 0)
            {
                // View depth back from the depth value: n and f are the clip planes.
                float z = gl_FragCoord.z * 2.0 - 1.0;
                float depth = 2.0 * clipRange.x * clipRange.y / (clipRange.y + clipRange.x - z * (clipRange.y - clipRange.x));
                float f = clamp((depth - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                c.rgb = mix(c.rgb, fogColor, f);
            }
            #endif
            finalColor = c;
        }
        """;

    /// <summary>
    /// One compiled build: its program, its uniform locations and a record of the values last sent
    /// to it. The record belongs here and not to LitShader because setting a uniform in one program
    /// leaves the others unchanged.
    /// </summary>
    private sealed class Variant
    {
        public readonly Shader Shader;
        public Raylib_cs.Material Material;
        /// <summary>
        /// A location is -1 where the build has no such uniform, for example LightCount without
        /// POINT_LIGHTS. Whoever sends a value has to allow for that.
        /// </summary>
        public readonly int SunDir, SunColor, Ambient, Emission, Unlit, FogColor, FogRange, ClipRange, FogOn, LightCount, LightPos, LightCol, LightDir, CutFrom, CutTo, CutShape, BakedScale;
        /// <summary>
        /// NaN equals nothing, not even itself, so the first comparison always finds a difference
        /// and sends the value.
        /// </summary>
        public Vector3 LastEmission = new(float.NaN);
        /// <summary>
        /// Neither 0 nor 1, the two values ever sent, so the first Use sends one.
        /// </summary>
        public int LastUnlit = -1;
        public float LastBaked = float.NaN;
        /// <summary>
        /// The view in which this build last got its per-view values. View stamps are never
        /// negative, so -1 means not yet.
        /// </summary>
        public int FrameStamp = -1;
        /// <summary>
        /// The set of lights last sent to this build, by its stamp; -1 forces a new upload.
        /// </summary>
        public int LightsStamp = -1;
        public readonly int LightVP, Mvp, Model, Normal, Diffuse, ShadowMap, ShadowSize;
        // What this build's matrices and tint were last set to in this view (uniforms belong to the program).
        public Matrix4x4 LastModel;
        /// <summary>
        /// False until a matrix has been sent in the current view. LastModel alone could not tell,
        /// since an unmoved object still needs a new mvp once the camera changes.
        /// </summary>
        public bool HasModel;
        public Vector4 LastDiffuse = new(float.NaN);

        public Variant(bool pointLights, bool cutaway, bool shadows, bool opaque)
        {
            // GLSL wants #version before everything else, so it leads, then the defines, then the
            // source. Both stages get the same head, which keeps their inputs and outputs in step.
            string head = "#version 330\n" + (pointLights ? "#define POINT_LIGHTS\n" : "") + (cutaway ? "#define CUTAWAY\n" : "") + (shadows ? "#define SHADOWS\n" : "")
                + (opaque ? "#define OPAQUE\n" : "");
            // The vertex attributes carry Raylib's standard names, by which it ties them to its
            // mesh buffers while loading. Renaming one in the source would cut it off from its
            // data.
            Shader = Raylib.LoadShaderFromMemory(head + VertexSource, head + FragmentSource);
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(Shader, "colDiffuse");
            SunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            SunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambient");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Unlit = Raylib.GetShaderLocation(Shader, "unlit");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            FogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            ClipRange = Raylib.GetShaderLocation(Shader, "clipRange");
            FogOn = Raylib.GetShaderLocation(Shader, "fogOn");
            LightCount = Raylib.GetShaderLocation(Shader, "lightCount");
            LightPos = Raylib.GetShaderLocation(Shader, "lightPos");
            LightCol = Raylib.GetShaderLocation(Shader, "lightCol");
            LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
            CutFrom = Raylib.GetShaderLocation(Shader, "cutFrom");
            CutTo = Raylib.GetShaderLocation(Shader, "cutTo");
            CutShape = Raylib.GetShaderLocation(Shader, "cutShape");
            BakedScale = Raylib.GetShaderLocation(Shader, "bakedScale");
            LightVP = Raylib.GetShaderLocation(Shader, "lightVP");
            ShadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
            ShadowSize = Raylib.GetShaderLocation(Shader, "shadowSize");
            // Not looked up above: Raylib fills this slot itself when it loads a shader that uses
            // its standard name, mvp.
            Mvp = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
            Model = Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
            Normal = Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
            Diffuse = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            // Draw does not use this material. It holds the shader so that Dispose can free both
            // with one call.
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }
    }

    /// <summary>A light as the shader takes it, in the drawing (mirrored) frame; Cone below -1 for a point light.</summary>
    public readonly record struct Light(Vector3 Position, float Range, Vector3 Color, Vector3 Direction, float Cone);

    /// <summary>A line of sight to keep clear (mirrored frame): from, to, radius and the fraction of the line it covers.</summary>
    public readonly record struct Cut(Vector3 From, Vector3 To, float Radius, float End);

    /// <summary>Per-view values; directions already in the drawing (mirrored) frame.</summary>
    public readonly record struct View(Vector3 SunDir, Vector3 SunColor, Vector3 Ambient, bool Fog, Vector3 FogColor, Vector2 FogRange, Vector2 ClipRange, Cut? Cut,
        Texture2D? Shadow, Matrix4x4 LightViewProjection, Matrix4x4 ViewMatrix, Matrix4x4 Projection);

    // Builds by point lights (1), cut-away (2), shadows (4) and opaque (8); each compiled the first time it is needed.
    private readonly Variant?[] variants = new Variant?[16];
    /// <summary>
    /// The key is a sum of the four bits: 13 = 1 + 4 + 8 is point lights, shadows and opaque,
    /// without the cut-away. The first request for a key compiles it, so that draw takes longer.
    /// </summary>
    private Variant Get(int key) => variants[key] ??= new Variant((key & 1) != 0, (key & 2) != 0, (key & 4) != 0, (key & 8) != 0);
    /// <summary>
    /// The build chosen by the last Use; Draw reads it.
    /// </summary>
    private Variant active;
    private View view;
    /// <summary>
    /// The first two only ever rise, and builds compare their own stamps with them. shadowBound is
    /// the stamp of the view for which the shadow map is bound, or -1 for none.
    /// </summary>
    private int viewStamp, lightsStamp, shadowBound = -1;
    /// <summary>
    /// The material's tint, kept by Use and sent by Draw.
    /// </summary>
    private Vector4 diffuse;
    /// <summary>
    /// Number of valid entries in the three arrays below; -1 from BeginView until SetLights is
    /// called.
    /// </summary>
    private int lightCount;
    /// <summary>
    /// The last lights set, laid out as the shader's arrays take them, with the range in w. They
    /// serve both as upload buffers and for spotting an unchanged set.
    /// </summary>
    private readonly Vector4[] lightPos = new Vector4[MaxLights];
    private readonly Vector3[] lightCol = new Vector3[MaxLights];
    private readonly Vector4[] lightDir = new Vector4[MaxLights];

    /// <summary>
    /// Compiles the common builds ahead of play: opaque, opaque with point lights, and plain
    /// transparent. Compiling needs a GL context, so the window must be open before this object is
    /// created.
    /// </summary>
    public LitShader() { active = Get(8); Get(9); Get(0); }


    /// <summary>Starts a view: its values go to each variant the first time the variant is used in it.</summary>
    public void BeginView(in View v)
    {
        view = v;
        viewStamp++;
        // No real count matches -1, so the next SetLights always stores its lights and raises the
        // stamp. Until then Use treats the view as having no point lights.
        lightCount = -1;
    }

    /// <summary>Sets the lights of the next draws; the same set again uploads nothing.</summary>
    public void SetLights(ReadOnlySpan<Light> lights)
    {
        // Lights past the eighth are ignored, so the caller's order decides which ones count.
        int n = Math.Min(lights.Length, MaxLights);
        if (n == lightCount)
        {
            bool same = true;
            // The range is clamped here exactly as when it is stored. Otherwise a light of range
            // 0, stored as 0.01, would look changed on every call and be uploaded each time.
            for (int i = 0; i < n && same; i++)
                same = lightPos[i] == new Vector4(lights[i].Position, MathF.Max(0.01f, lights[i].Range)) && lightCol[i] == lights[i].Color
                       && lightDir[i] == new Vector4(lights[i].Direction, lights[i].Cone);
            if (same) return;
        }
        for (int i = 0; i < n; i++)
        {
            // The shader divides the distance by this range, so it must not be zero.
            lightPos[i] = new Vector4(lights[i].Position, MathF.Max(0.01f, lights[i].Range));
            lightCol[i] = lights[i].Color;
            lightDir[i] = new Vector4(lights[i].Direction, lights[i].Cone);
        }
        lightCount = n;
        // Raised only when something changed. Each build then uploads the new set when it is next
        // used with lights.
        lightsStamp++;
    }

    /// <summary>
    /// Chooses the variant for the lights set and sends what it lacks of this view, lights and material;
    /// <paramref name="shadowed"/> false leaves out the shadow lookup, for a draw the shadow map does not reach.
    /// </summary>
    public void Use(Engine.Material m, float bakedScale, bool shadowed = true)
    {
        bool lit = lightCount > 0;
        // Lights set, no cut, a shadow map and an opaque material give 1 + 0 + 4 + 8 = 13. The cut
        // bit holds for the whole view, while the others can differ from draw to draw.
        var v = active = Get((lit ? 1 : 0) | (view.Cut != null ? 2 : 0) | (view.Shadow != null && shadowed ? 4 : 0) | (m.Transparent ? 0 : 8));
        var sh = v.Shader;
        // First use of this build in the view. Builds the view does not need are sent nothing.
        if (v.FrameStamp != viewStamp)
        {
            v.FrameStamp = viewStamp;
            if (view.Shadow != null)
            {
                // Gives the sampler the number of the texture unit, not the texture; Draw binds
                // the map to that unit.
                SetInt(sh, v.ShadowMap, ShadowUnit);
                if (v.LightVP >= 0) Raylib.SetShaderValueMatrix(sh, v.LightVP, view.LightViewProjection);
                // Only the width is sent, for both axes, so the map has to be square.
                float size = view.Shadow.Value.Width;
                if (v.ShadowSize >= 0) Raylib.SetShaderValue(sh, v.ShadowSize, &size, ShaderUniformDataType.Float);
            }
            if (view.Cut is Cut c)
            {
                Set(sh, v.CutFrom, c.From);
                Set(sh, v.CutTo, c.To);
                SetV2(sh, v.CutShape, new Vector2(c.Radius, c.End));
            }
            Set(sh, v.SunDir, view.SunDir);
            Set(sh, v.SunColor, view.SunColor);
            Set(sh, v.Ambient, view.Ambient);
            Set(sh, v.FogColor, view.FogColor);
            SetV2(sh, v.FogRange, view.FogRange);
            SetV2(sh, v.ClipRange, view.ClipRange);
            SetInt(sh, v.FogOn, view.Fog ? 1 : 0);
            // Marks the remembered values as unknown, so the steps below and Draw send them afresh
            // in this view. For the matrices this is essential, because mvp contains the view and
            // projection.
            v.LastEmission = new Vector3(float.NaN);
            v.LastUnlit = -1;
            v.LastBaked = float.NaN;
            v.LightsStamp = -1;
            v.HasModel = false;
            v.LastDiffuse = new Vector4(float.NaN);
        }
        // A build without point lights has nowhere to put them and skips this. One that already
        // holds the current set does so too.
        if (lit && v.LightsStamp != lightsStamp)
        {
            v.LightsStamp = lightsStamp;
            int n = lightCount;
            SetInt(sh, v.LightCount, n);
            // fixed keeps the garbage collector from moving the array while native code reads it.
            // Only the first n entries are sent, and lightCount stops the shader's loop there.
            fixed (Vector4* p = lightPos) Raylib.SetShaderValueV(sh, v.LightPos, p, ShaderUniformDataType.Vec4, n);
            fixed (Vector3* p = lightCol) Raylib.SetShaderValueV(sh, v.LightCol, p, ShaderUniformDataType.Vec3, n);
            fixed (Vector4* p = lightDir) Raylib.SetShaderValueV(sh, v.LightDir, p, ShaderUniformDataType.Vec4, n);
        }
        // The emission's alpha acts as its strength: (1, 0.5, 0) with alpha 0.5 sends (0.5, 0.25,
        // 0).
        var e = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B) * m.Emission.A;
        if (e != v.LastEmission) { Set(sh, v.Emission, e); v.LastEmission = e; }
        int u = m.Unlit ? 1 : 0;
        if (u != v.LastUnlit) { SetInt(sh, v.Unlit, u); v.LastUnlit = u; }
        // Compared per build, so a run of meshes with the same scale sends it once.
        if (bakedScale != v.LastBaked)
        {
            v.LastBaked = bakedScale;
            if (v.BakedScale >= 0) Raylib.SetShaderValue(sh, v.BakedScale, &bakedScale, ShaderUniformDataType.Float);
        }
        // Only stored here. Draw sends it after binding the program, since Rlgl writes uniforms to
        // whichever program is bound.
        diffuse = new Vector4(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
    }

    /// <summary>Texture unit the shadow map is bound to for the whole view.</summary>
    private const int ShadowUnit = 1;

    /// <summary>
    /// Draws indices [start, start + count) of a mesh with the variant and material of the last <see cref="Use"/>: what DrawMesh does, less
    /// what stays the same from draw to draw. The program, the shadow map's texture unit and the matrices
    /// of an unchanged world matrix stay bound, which spares a software renderer re-checking its state for
    /// every draw.
    /// </summary>
    public void Draw(in Raylib_cs.Mesh mesh, int start, int count, in Matrix4x4 model)
    {
        var v = active;
        // Has to come before the uniform calls below, which carry no program of their own and act
        // on the bound one.
        Rlgl.EnableShader(v.Shader.Id);
        // The map is bound once per view, by the first draw. Unit 0 is made active again
        // afterwards, because later texture calls expect to work on it.
        if (view.Shadow is Texture2D shadow && shadowBound != viewStamp)
        {
            shadowBound = viewStamp;
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.EnableTexture(shadow.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        // Several index ranges of one object share its matrix, so only the first of them pays for
        // the inversion and products below. Each build keeps its own record, so switching builds
        // cannot skip a needed upload.
        if (!v.HasModel || v.LastModel != model)
        {
            v.HasModel = true;
            v.LastModel = model;
            if (v.Model >= 0) Rlgl.SetUniformMatrix(v.Model, model);
            // The inverse transpose keeps normals at right angles to surfaces under uneven
            // scaling: a scale of (2, 1, 1) turns into (0.5, 1, 1) for normals. The vertex stage
            // brings them back to unit length.
            if (v.Normal >= 0) Rlgl.SetUniformMatrix(v.Normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            // Raymath applies the left matrix first, so the order is model, view, projection.
            Rlgl.SetUniformMatrix(v.Mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view.ViewMatrix), view.Projection));
        }
        if (v.LastDiffuse != diffuse)
        {
            v.LastDiffuse = diffuse;
            var d = diffuse;
            if (v.Diffuse >= 0) Rlgl.SetUniform(v.Diffuse, &d, (int)ShaderUniformDataType.Vec4, 1);
        }
        // Start and count are in indices, not triangles: start 6 with count 12 draws triangles 2
        // to 5. The null pointer means the indices come from the buffer held by the mesh's vertex
        // array. If vertex arrays are not supported, nothing is drawn.
        if (Rlgl.EnableVertexArray(mesh.VaoId)) Rlgl.DrawVertexArrayElements(start, count, null);
    }

    /// <summary>Ends a view's draws: unbinds what <see cref="Draw"/> left bound.</summary>
    public void EndView()
    {
        // Unbound so that buffers bound later by other drawing code do not alter the last mesh's
        // vertex array.
        Rlgl.DisableVertexArray();
        // True only if a draw in this view bound the map. Clearing the stamp makes the next
        // shadowed draw bind it again.
        if (shadowBound == viewStamp)
        {
            Rlgl.ActiveTextureSlot(ShadowUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            shadowBound = -1;
        }
        Rlgl.DisableShader();
    }

    /// <summary>
    /// These three skip a location of -1, so Use can send the same list of values to every build
    /// without asking which uniforms it has.
    /// </summary>
    private static void Set(Shader sh, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec3); }
    private static void SetV2(Shader sh, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Vec2); }
    private static void SetInt(Shader sh, int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(sh, loc, &v, ShaderUniformDataType.Int); }

    /// <summary>
    /// Entries still null were never compiled and are skipped. Freeing GL objects needs the
    /// context, so this has to run before the window closes.
    /// </summary>
    public void Dispose()
    {
        // Each material owns its shader; unloading it unloads both.
        foreach (var v in variants)
            if (v != null) Raylib.UnloadMaterial(v.Material);
    }
}
