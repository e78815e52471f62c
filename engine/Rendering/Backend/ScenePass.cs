/*
 * Draws a world's 3D scene with raylib, with Render as the entry point. The first call builds
 * shaders, shadow map and target in EnsureReady; after that RenderCamera runs for each living
 * camera. Batches go through DrawBatch, which picks the GPU mesh, to Submit, which chooses between
 * single and instanced draws; transparent items go one at a time through DrawTransparent. Scratch
 * arrays, lists and the light's matrix are fields reused from camera to camera, so the work must
 * stay sequential on the thread that owns the OpenGL context.
 */
using System.Numerics;
using Engine.Particles;
using RL = Raylib_cs;

namespace Engine.Rendering.Backend;

/// <summary>
/// The 3D pass of the window host: for each enabled camera in depth order it has a <see cref="DrawList"/> decide what to
/// draw (culled against the view and the light's volume, opaque draws batched, transparent ones sorted), then submits
/// it: the shadow map, the camera's clear, the opaque batches with our lit shader (one instanced draw per batch), the
/// sky behind them, then the transparent meshes, trails and particles back to front. The world is left-handed; the view is
/// mirrored in Z (and the winding flipped at upload), so the picture is the one a left-handed engine draws.
/// </summary>
public sealed unsafe class ScenePass : IRenderPass
{
    /// <summary>
    /// Applied after a model matrix, it takes the world point (1, 2, 3) to (1, 2, -3). Whatever
    /// reaches raylib or a shader as a position or direction has to be mirrored the same way, or
    /// lighting and geometry disagree.
    /// </summary>
    private static readonly Matrix4x4 ms_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Color ms_DefaultSurface = Color.FromHex("#E9E2D6");
    /// <summary>
    /// Used when the world has no main light; it points down and slightly forward, already
    /// normalised like the direction of a real light.
    /// </summary>
    private static readonly Vector3 ms_DefaultLight = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));

    /// <summary>Texels of the shadow map's side.</summary>
    internal const int SHADOW_MAP_SIZE = 2048;
    /// <summary>
    /// The side where the renderer rasterises in software: the light's volume then still has a texel for about each
    /// pixel of a phone-sized window, at a quarter of the depth to clear, draw and read.
    /// </summary>
    internal const int SOFTWARE_SHADOW_MAP_SIZE = 1024;
    /// <summary>
    /// raylib binds material map i to texture slot i when that map has a texture. The materials
    /// here use only map 0, so what is bound to slot 10 survives the draws.
    /// </summary>
    private const int SHADOW_MAP_SLOT = 10;

    /// <summary>
    /// Both flags are false until the first attempt; EnsureReady then sets one of them. Nothing
    /// clears m_Failed, so a failed start is final for this instance.
    /// </summary>
    private bool m_Ready;
    private bool m_Failed;
    /// <summary>
    /// True only when both instanced programs loaded, which is why Submit can use m_LitInstanced
    /// without a null check.
    /// </summary>
    private bool m_Instancing;
    private LitProgram m_Lit = null!;
    private LitProgram? m_LitInstanced;
    private RL.Shader m_SkyShader;
    private RL.Shader m_DepthShader;
    private RL.Shader m_DepthInstancedShader;
    private RL.Material m_SkyRlMaterial;
    private RL.Material m_DepthMaterial;
    private RL.Material m_DepthInstancedMaterial;
    private GpuMesh? m_SkySphere;
    private Texture2D? m_ParticleTexture;
    private readonly Dictionary<string, int> m_SkyLocations = new();
    /// <summary>
    /// Keyed by renderer and not by mesh, because two renderers sharing a mesh can stand in
    /// different poses.
    /// </summary>
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedGpu> m_Skinned = new();
    private readonly List<SkinnedMeshRenderer> m_Forget = new();
    private readonly DrawList m_DrawList = new();
    private RL.RenderTexture2D m_ShadowMap;
    private int m_ShadowMapSize = SHADOW_MAP_SIZE;
    private SceneTarget? m_Target;
    private bool m_Shadows;
    /// <summary>
    /// Written by RenderShadowMap and read by SetSceneUniforms for the same camera, so the shadow
    /// map has to be drawn first.
    /// </summary>
    private Matrix4x4 m_LightViewProjection;
    /// <summary>
    /// Scratch space for skinning, shared by the skinned renderers; it grows to the largest mesh
    /// met and may hold leftovers past the current mesh's vertex count.
    /// </summary>
    private Vector3[] m_SkinPositions = [];
    private Vector3[] m_SkinNormals = [];
    private Matrix4x4[] m_Instances = new Matrix4x4[64];
    private Quad[] m_Quads = new Quad[64];
    private readonly List<DrawBatch> m_FrontToBack = new();
    private RenderStats m_Stats = new();

    private sealed class SkinnedGpu
    {
        public required Mesh Mesh;
        public required GpuMesh Gpu;
        /// <summary>
        /// The frame in which the vertices were last skinned. It prevents a second skinning in the
        /// same frame and tells ForgetUnusedSkins how long the copy has been idle.
        /// </summary>
        public int Frame;
    }

    /// <summary>One lit shader program with its uniform locations.</summary>
    private sealed class LitProgram(RL.Shader shader)
    {
        private readonly Dictionary<string, int> m_Locations = new();
        public readonly RL.Shader Shader = shader;
        public RL.Material Material;

        public int Location(string name)
        {
            // A name the shader lacks gives -1, which is cached as well; setting a uniform at -1
            // has no effect, so a variant of the shader may drop uniforms.
            if (!m_Locations.TryGetValue(name, out int location)) m_Locations[name] = location = RL.Raylib.GetShaderLocation(Shader, name);
            return location;
        }

        public void Set(string name, float value) => RL.Raylib.SetShaderValue(Shader, Location(name), value, RL.ShaderUniformDataType.Float);
        public void Set(string name, Vector2 value) => RL.Raylib.SetShaderValue(Shader, Location(name), value, RL.ShaderUniformDataType.Vec2);
        public void Set(string name, Vector3 value) => RL.Raylib.SetShaderValue(Shader, Location(name), value, RL.ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Rotation is in degrees and Depth is the squared distance from the eye, good for ordering but
    /// not a length.
    /// </summary>
    private readonly record struct Quad(Vector3 Center, float Size, Color Color, float Rotation, float Depth);

    public int Order => 0;

    public void Render(World world)
    {
        var registry = RenderWorld.Of(world);
        // Reset before the early return, so a pass that is switched off or could not start reports
        // zeros and not the previous frame's numbers.
        registry.Stats.Reset();
        if (!registry.ScenePassEnabled || !EnsureReady()) return;
        using var span = world.Timings.Begin(FramePhaseKind.Scene3D);
        m_Stats = registry.Stats;
        var cameras = registry.CamerasByDepth();
        if (cameras.Length == 0)
        {
            // With no camera the window is still cleared, to the sky's horizon or a fixed blue, so
            // that the last picture does not linger.
            RL.Raylib.ClearBackground(ToRl(RenderSettings.Skybox?.HorizonColor ?? Color.FromHex("#7FA7D9")));
            return;
        }
        int frame = world.Clock.FrameCount;
        try
        {
            foreach (var camera in cameras)
            {
                if (EngineObject.IsAlive(camera)) RenderCamera(camera, registry, frame);
            }
        }
        finally
        {
            // the UI draws over the resolved scene, in the window, whatever happened above
            m_Target?.Resolve();
        }
        // Runs after the last camera, when each skin drawn in this frame already carries the
        // current frame number.
        ForgetUnusedSkins(frame);
    }

    private void RenderCamera(Camera camera, RenderWorld registry, int frame)
    {
        var (lightDirection, lightColor) = LightOf(registry);
        // The height is held at 1 or more, so a window without height does not cause a division by
        // zero.
        float aspect = (float)RL.Raylib.GetScreenWidth() / Math.Max(1, RL.Raylib.GetScreenHeight());
        m_DrawList.Collect(registry, camera, aspect, m_Shadows ? lightDirection : null);
        m_Stats.Culled += m_DrawList.Culled;
        bool shadows = m_Shadows && RenderShadowMap(frame);
        // after the shadow map, whose pass ends in the window's framebuffer
        m_Target?.Bind();

        var sky = camera.ClearMode == CameraClearMode.Skybox ? RenderSettings.Skybox : null;
        if (sky != null && !EngineObject.IsAlive(sky)) sky = null;
        // Distant surfaces fade into the same colour the background is cleared to, which hides the
        // edge where the scene ends.
        var fogColor = sky?.HorizonColor ?? camera.BackgroundColor;
        RL.Raylib.ClearBackground(ToRl(fogColor));

        var position = camera.Transform.Position;
        var rotation = Quaternion.Normalize(camera.Transform.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Position, target and up are mirrored together. For an orthographic camera raylib reads
        // FovY as the full height of the view, while OrthographicSize is half of it: a size of 5
        // gives 10.
        var rlCamera = new RL.Camera3D
        {
            Position = Mirror(position),
            Target = Mirror(position + forward),
            Up = Mirror(up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = camera.Orthographic ? RL.CameraProjection.Orthographic : RL.CameraProjection.Perspective,
        };
        RL.Raylib.BeginMode3D(rlCamera);
        // Keeps the depth range usable whatever the camera holds: near 0 and far 0 become 0.001
        // and 0.002.
        float near = Math.Max(1e-3f, camera.NearClipPlane), far = Math.Max(near * 2f, camera.FarClipPlane);
        // BeginMode3D has just set a projection with raylib's own clip distances; this replaces it
        // with the camera's, so it must come after that call and before the first draw.
        RL.Rlgl.SetMatrixProjection(camera.Orthographic
            ? RL.Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize, near, far)
            : RL.Raymath.MatrixPerspective(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, aspect, near, far));

        // Uniforms belong to a program, so the plain and the instanced one are both given the
        // scene's values; otherwise copies drawn instanced would be lit differently from single
        // ones.
        SetSceneUniforms(m_Lit, lightDirection, lightColor, position, fogColor, shadows, sky);
        if (m_LitInstanced != null) SetSceneUniforms(m_LitInstanced, lightDirection, lightColor, position, fogColor, shadows, sky);

        // nearest first, so the depth test turns hidden surfaces away before they are shaded
        m_DrawList.OpaqueFrontToBack(m_FrontToBack);
        foreach (var batch in m_FrontToBack)
        {
            // Caught per batch, so one broken renderer costs its own batch and not the rest of the
            // picture.
            try
            {
                DrawBatch(batch, frame, depth: false);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Drawing '{batch.First.Renderer?.Entity.Name}' failed");
            }
        }
        // after the opaque scene, on the far plane: the sky shades only what nothing covers
        if (sky != null) DrawSky(sky, position, far);
        foreach (var item in m_DrawList.Transparent)
        {
            try
            {
                DrawTransparent(item, position, rotation, frame);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Drawing a transparent object failed");
            }
        }
        // Restores blending, culling and depth writes even when a transparent draw threw between
        // changing them and putting them back.
        RL.Raylib.EndBlendMode();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RL.Raylib.EndMode3D();
    }

    // ---- batches ---------------------------------------------------------------------------------

    /// <summary>Draws a batch lit (or, for the shadow map, depth only): one draw for one instance, an instanced draw for more.</summary>
    private void DrawBatch(DrawBatch batch, int frame, bool depth)
    {
        // The first item stands for the whole batch: mesh, submesh and materials are read from it,
        // and only the model matrices differ between instances.
        var first = batch.First;
        var gpu = GpuOf(first, frame);
        if (gpu == null) return;
        if (first.Submesh == DrawItem.ALL_SUBMESHES)
        {
            var materials = first.Renderer!.MaterialSpan;
            int count = first.Mesh!.SubMeshCount;
            // Up to 16 submeshes the looks live on the stack, which avoids an allocation per
            // batch; larger counts go to the heap.
            Span<SubmeshLook> looks = count <= 16 ? stackalloc SubmeshLook[count] : new SubmeshLook[count];
            for (int s = 0; s < count; s++)
            {
                var m = DrawList.MaterialAt(materials, s);
                // The fallbacks for a missing material are the ones used for separately drawn
                // parts, so a mesh looks alike whether or not it was merged.
                looks[s] = new SubmeshLook(m?.Color ?? ms_DefaultSurface, m?.EmissionColor ?? Color.Black, m?.Rim ?? 0.25f);
            }
            // The depth pass does not need colours, so it leaves the merged mesh's looks alone and
            // saves updating the buffers.
            if (gpu.TryMerged(looks, relook: !depth, out var merged))
            {
                // colour, emission and rim come per vertex, the rest of the material is shared
                Submit(merged, first.Material, Color.White, batch.ModelList, depth, vertexColours: true);
                return;
            }
            // Reached when the parts do not fit one mesh; they are then submitted separately, with
            // a material of their own. Parts with nothing uploaded are left out.
            for (int s = 0; s < gpu.Parts.Count; s++)
            {
                var part = gpu.Parts[s];
                var material = DrawList.MaterialAt(materials, s);
                if (part.Uploaded) Submit(part.Mesh, material, material?.Color ?? ms_DefaultSurface, batch.ModelList, depth);
            }
            return;
        }
        // The submesh may lie beyond the mesh's parts or have had no triangles to upload; either
        // way there is nothing to draw.
        if (first.Submesh >= gpu.Parts.Count || !gpu.Parts[first.Submesh].Uploaded) return;
        Submit(gpu.Parts[first.Submesh].Mesh, first.Material, first.Material?.Color ?? ms_DefaultSurface, batch.ModelList, depth);
    }

    /// <summary>
    /// A skinned item gets the renderer's private copy in this frame's pose; other items share the
    /// copy stored on the mesh.
    /// </summary>
    private GpuMesh? GpuOf(in DrawItem item, int frame) => item.Kind == DrawItemKind.Skinned
        ? SkinnedGpuFor((SkinnedMeshRenderer)item.Renderer!, frame)
        : GpuMesh.For(item.Mesh!);

    private void Submit(RL.Mesh mesh, Material? material, Color color, List<Matrix4x4> models, bool depth, bool vertexColours = false)
    {
        // Five copies cost one draw call with instancing and five without it; a single copy takes
        // the plain path in both cases.
        bool instanced = models.Count > 1 && m_Instancing;
        if (!instanced)
        {
            foreach (var model in models)
            {
                // System.Numerics multiplies row vectors, so the model comes first and the mirror
                // second; raylib works with column vectors, hence the transpose.
                var transform = Matrix4x4.Transpose(model * ms_Mirror);
                if (depth) RL.Raylib.DrawMesh(mesh, m_DepthMaterial, transform);
                else DrawLit(m_Lit, mesh, material, color, transform, vertexColours);
                Count(depth);
            }
            return;
        }
        // At least doubles, so a slowly growing batch does not reallocate each time: 65 models
        // turn 64 slots into 128, while 200 models get exactly 200.
        if (m_Instances.Length < models.Count) m_Instances = new Matrix4x4[Math.Max(models.Count, m_Instances.Length * 2)];
        for (int i = 0; i < models.Count; i++) m_Instances[i] = Matrix4x4.Transpose(models[i] * ms_Mirror);
        fixed (Matrix4x4* transforms = m_Instances)
        {
            if (depth)
            {
                RL.Raylib.DrawMeshInstanced(mesh, m_DepthInstancedMaterial, transforms, models.Count);
            }
            else
            {
                var program = m_LitInstanced!;
                ApplyMaterial(program, material, color, vertexColours);
                RL.Raylib.DrawMeshInstanced(mesh, program.Material, transforms, models.Count);
            }
        }
        Count(depth);
    }

    private void Count(bool depth)
    {
        if (depth) m_Stats.ShadowDrawCalls++;
        else m_Stats.SceneDrawCalls++;
    }

    private void DrawLit(LitProgram program, RL.Mesh mesh, Material? material, Color color, Matrix4x4 transform, bool vertexColours = false)
    {
        ApplyMaterial(program, material, color, vertexColours);
        RL.Raylib.DrawMesh(mesh, program.Material, transform);
    }

    /// <summary>
    /// Sets all the per-material values before each lit draw, because uniforms keep their last
    /// value in the program: one left out here would carry over from the previous material.
    /// </summary>
    private void ApplyMaterial(LitProgram program, Material? material, Color color, bool vertexColours)
    {
        program.Set("vertexColours", vertexColours ? 1f : 0f);
        // Maps points to native memory that the program's draws share, so colour and texture must
        // be written just before the draw that uses them.
        program.Material.Maps[0].Color = ToRl(color);
        // Without a usable texture the surface samples plain white, which leaves only its colour.
        program.Material.Maps[0].Texture = GpuTexture.For(material?.Texture) ?? WhiteTexture();
        program.Set("uvScale", material?.TextureScale ?? Vector2.One);
        program.Set("emission", (material?.EmissionColor ?? Color.Black).ToVector3());
        program.Set("unlit", material?.Unlit == true ? 1f : 0f);
        program.Set("rim", material?.Rim ?? 0.25f);
    }

    /// <summary>The renderer's own GPU copy, skinned to this frame's pose once however many passes draw it.</summary>
    private GpuMesh? SkinnedGpuFor(SkinnedMeshRenderer renderer, int frame)
    {
        var mesh = renderer.SharedMesh;
        if (mesh == null || !EngineObject.IsAlive(mesh) || mesh.VertexCount == 0) return null;
        // A renderer that was given another mesh gets a new GPU copy; the old one is disposed
        // first, as its buffers were sized for the old mesh.
        if (!m_Skinned.TryGetValue(renderer, out var skin) || skin.Mesh != mesh)
        {
            skin?.Gpu.Dispose();
            // Frame -1 matches no real frame, so a new copy is skinned straight away.
            skin = new SkinnedGpu { Mesh = mesh, Gpu = new GpuMesh(dynamic: true), Frame = -1 };
            m_Skinned[renderer] = skin;
        }
        // Must be read before Sync, which brings the versions level. A fresh upload holds the
        // mesh's unskinned vertices, so it is skinned again even if that already happened in this
        // frame.
        bool reloaded = skin.Gpu.Version != mesh.Version;
        skin.Gpu.Sync(mesh);
        if (skin.Frame != frame || reloaded)
        {
            skin.Frame = frame;
            int n = mesh.VertexCount;
            if (m_SkinPositions.Length < n)
            {
                m_SkinPositions = new Vector3[n];
                m_SkinNormals = new Vector3[n];
            }
            renderer.SkinToWorld(m_SkinPositions, m_SkinNormals);
            // Cut to this mesh's vertices, since the scratch arrays may be longer and end in
            // another mesh's data.
            skin.Gpu.UpdateVertices(m_SkinPositions.AsSpan(0, n), m_SkinNormals.AsSpan(0, n));
        }
        return skin.Gpu;
    }

    // ---- shadows ---------------------------------------------------------------------------------

    /// <summary>Draws the casters the draw list found in the light's volume into the shadow map, from the light.</summary>
    private bool RenderShadowMap(int frame)
    {
        // The volume was worked out when the draw list was collected for this camera, so Collect
        // has to run first.
        var volume = m_DrawList.ShadowVolume;
        var focusM = Mirror(volume.Focus);
        var dirM = Mirror(volume.Direction);
        // The light looks at the focus from a fixed distance back along its direction. When it
        // points within about 8 degrees of straight up or down, Z serves as the up vector, because
        // a Y nearly parallel to the view would leave the orientation undefined.
        var light = new RL.Camera3D
        {
            Position = focusM - dirM * ShadowVolume.DISTANCE,
            Target = focusM,
            Up = MathF.Abs(dirM.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY,
            FovY = volume.Extent * 2f,
            Projection = RL.CameraProjection.Orthographic,
        };
        float extent = volume.Extent;
        RL.Raylib.BeginTextureMode(m_ShadowMap);
        // Clears the depth along with the colour; the depth is what counts, as this framebuffer
        // has no colour texture.
        RL.Raylib.ClearBackground(new RL.Color(255, 255, 255, 255));
        RL.Raylib.BeginMode3D(light);
        RL.Rlgl.SetMatrixProjection(RL.Raymath.MatrixOrtho(-extent, extent, -extent, extent, ShadowVolume.NEAR, ShadowVolume.FAR));
        // Read back while the light's matrices are active, after the projection was replaced and
        // before EndMode3D restores the previous ones. The view comes first and the projection
        // second, so the product takes a mirrored world position to the light's clip space.
        m_LightViewProjection = RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection());
        foreach (var batch in m_DrawList.Shadow)
        {
            try
            {
                DrawBatch(batch, frame, depth: true);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Drawing the shadow of '{batch.First.Renderer?.Entity.Name}' failed");
            }
        }
        RL.Raylib.EndMode3D();
        RL.Raylib.EndTextureMode();
        return true;
    }

    // ---- sky -------------------------------------------------------------------------------------

    private void DrawSky(SkyMaterial sky, Vector3 eye, float far)
    {
        SetSky("zenithColor", sky.ZenithColor.ToVector3());
        SetSky("horizonColor", sky.HorizonColor.ToVector3());
        SetSky("groundColor", sky.GroundColor.ToVector3());
        SetSky("sunColor", sky.SunColor.ToVector3());
        SetSky("sunDirection", sky.SunDirection);
        SetSky("sunSize", sky.SunSize);
        SetSky("clouds", sky.Clouds);
        SetSky("stars", sky.Stars);
        // The sky must not write depth, or the transparent items drawn later could be hidden by
        // it. Culling is off because the sphere is seen from inside.
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        // Centred on the eye, so the sky does not shift as the camera moves, and scaled with the
        // far plane: a far distance of 1000 gives a scale of 500.
        var model = Matrix4x4.CreateScale(far * 0.5f) * Matrix4x4.CreateTranslation(eye) * ms_Mirror;
        foreach (var part in m_SkySphere!.Parts)
        {
            if (!part.Uploaded) continue;
            RL.Raylib.DrawMesh(part.Mesh, m_SkyRlMaterial, Matrix4x4.Transpose(model));
            m_Stats.SceneDrawCalls++;
        }
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Returns a unit direction and the light's colour multiplied by its intensity, or a fixed warm
    /// light when the world has none.
    /// </summary>
    private static (Vector3 Direction, Vector3 Color) LightOf(RenderWorld registry)
    {
        var light = registry.MainLight;
        return light != null
            ? (Vector3.Normalize(light.Direction), light.Color.ToVector3() * light.Intensity)
            : (ms_DefaultLight, new Vector3(0.75f, 0.72f, 0.66f));
    }

    private void SetSceneUniforms(LitProgram program, Vector3 lightDirection, Vector3 lightColor, Vector3 eye, Color fogColor, bool shadows, SkyMaterial? sky)
    {
        program.Set("lightDir", Mirror(lightDirection));
        program.Set("lightColor", lightColor);
        // Ambient light comes from the sky only if this camera shows one and the setting asks for
        // it: a dimmed mix of horizon and zenith from above, the dimmed ground colour from below.
        if (sky != null && RenderSettings.AmbientFromSky)
        {
            program.Set("ambientSky", Color.Lerp(sky.HorizonColor, sky.ZenithColor, 0.5f).ToVector3() * 0.75f);
            program.Set("ambientGround", sky.GroundColor.ToVector3() * 0.5f);
        }
        else
        {
            program.Set("ambientSky", RenderSettings.AmbientSkyColor.ToVector3());
            program.Set("ambientGround", RenderSettings.AmbientGroundColor.ToVector3());
        }
        program.Set("viewPos", Mirror(eye));
        program.Set("fogColor", fogColor.ToVector3());
        // Fog that is switched off is sent as the range (0, 0).
        program.Set("fogRange", RenderSettings.Fog ? new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd) : Vector2.Zero);
        program.Set("shadowOn", shadows ? 1f : 0f);
        // Below this point the shadow map and the light's matrix are used, which hold nothing
        // valid for this camera when shadows are off.
        if (!shadows) return;
        // The width of one texel in texture coordinates: 1/2048 for the full map, 1/1024 for the
        // smaller one.
        program.Set("shadowTexel", 1f / m_ShadowMapSize);
        RL.Raylib.SetShaderValueMatrix(program.Shader, program.Location("lightVP"), m_LightViewProjection);
        // SetUniform writes to the program in use, so this one must be enabled before the sampler
        // is set.
        RL.Rlgl.EnableShader(program.Shader.Id);
        RL.Rlgl.ActiveTextureSlot(SHADOW_MAP_SLOT);
        RL.Rlgl.EnableTexture(m_ShadowMap.Depth.Id);
        int slot = SHADOW_MAP_SLOT;
        // A sampler uniform takes the number of the texture slot, not the texture's id.
        RL.Rlgl.SetUniform(program.Location("shadowMap"), &slot, (int)RL.ShaderUniformDataType.Int, 1);
        // Back to slot 0, or textures bound later would replace the shadow map.
        RL.Rlgl.ActiveTextureSlot(0);
    }

    // ---- transparent meshes, trails and particles ------------------------------------------------

    private void DrawTransparent(in DrawItem item, Vector3 eye, Quaternion cameraRotation, int frame)
    {
        switch (item.Kind)
        {
            case DrawItemKind.Mesh:
            case DrawItemKind.Skinned:
            {
                var gpu = GpuOf(item, frame);
                // An item without a matching uploaded part is dropped quietly.
                if (gpu == null || item.Submesh < 0 || item.Submesh >= gpu.Parts.Count || !gpu.Parts[item.Submesh].Uploaded) return;
                var m = item.Material!;
                RL.Raylib.BeginBlendMode(m.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
                // Drawn alone and not instanced, because the items' order by distance has to be
                // kept for blending.
                DrawLit(m_Lit, gpu.Parts[item.Submesh].Mesh, m, m.Color, Matrix4x4.Transpose(item.Model * ms_Mirror));
                m_Stats.SceneDrawCalls++;
                RL.Raylib.EndBlendMode();
                break;
            }
            case DrawItemKind.Trail:
                DrawTrail((TrailRenderer)item.Renderer!, item.Material);
                break;
            case DrawItemKind.Particles:
                DrawParticles(item.Particles!, item.Renderer as ParticleSystemRenderer, item.Material, eye, cameraRotation);
                break;
        }
    }

    private void DrawTrail(TrailRenderer trail, Material? material)
    {
        var points = trail.Points;
        var tint = material?.Color ?? Color.White;
        // raylib's default texture is plain white, so the trail shows only the gradient and tint.
        BeginQuads(material?.Additive ?? false, RL.Rlgl.GetTextureIdDefault());
        // One quad per pair of neighbouring points: four points give three quads, one or none
        // gives nothing.
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            float ta = trail.AgeOf(a), tb = trail.AgeOf(b);
            // Half the width at this point, as the edges lie on both sides of it. From 0.4 to 0 at
            // age 0.25 the width is 0.3, so each side extends 0.15.
            float wa = 0.5f * (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * ta);
            float wb = 0.5f * (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * tb);
            var ca = trail.ColorGradient.Evaluate(ta) * tint;
            var cb = trail.ColorGradient.Evaluate(tb) * tint;
            // The corners run around the quad, and its far edge is computed exactly like the next
            // quad's near edge, so the ribbon has no gaps.
            Vertex(a.Position - a.Up * wa, ca, 0f, 0f);
            Vertex(b.Position - b.Up * wb, cb, 1f, 0f);
            Vertex(b.Position + b.Up * wb, cb, 1f, 1f);
            Vertex(a.Position + a.Up * wa, ca, 0f, 1f);
        }
        EndQuads();
    }

    private void DrawParticles(ParticleSystem ps, ParticleSystemRenderer? renderer, Material? material, Vector3 eye, Quaternion cameraRotation)
    {
        // A material without a usable texture, or no material, falls back to the soft disc made in
        // EnsureReady.
        var texture = GpuTexture.For(material?.Texture) ?? GpuTexture.For(m_ParticleTexture)!.Value;
        var tint = material?.Color ?? Color.White;
        // Without a material particles are additive, whereas trails are then alpha blended.
        bool additive = material == null || material.Additive;
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = ps.Transform.LocalToWorldMatrix;
        // The camera's own right and up axes span the quads, so the particles face the viewer.
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        int count = ps.ParticleCount;
        if (m_Quads.Length < count) m_Quads = new Quad[Math.Max(count, m_Quads.Length * 2)];
        int k = 0;
        foreach (var p in ps.Particles)
        {
            var (size, color) = ps.Appearance(p);
            // Particles simulated in local space follow the system's transform; the others already
            // hold world positions.
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            // The squared distance sorts the same way as the distance and saves a square root per
            // particle.
            m_Quads[k++] = new Quad(center, size, color * tint, p.Rotation, Vector3.DistanceSquared(eye, center));
        }
        // farthest first; ties keep the particles' order
        SortBackToFront(m_Quads.AsSpan(0, k));
        BeginQuads(additive, texture.Id);
        for (int i = 0; i < k; i++)
        {
            var q = m_Quads[i];
            float h = q.Size * 0.5f;
            float c = MathF.Cos(q.Rotation * MathUtil.Deg2Rad), s = MathF.Sin(q.Rotation * MathUtil.Deg2Rad);
            // Turns the two axes within the quad's plane: at 90 degrees the right axis becomes up
            // and the up axis becomes left.
            var r = (right * c + up * s) * h;
            var u = (up * c - right * s) * h;
            // The lower corners get v = 1, because the image's first row is its top.
            Vertex(q.Center - r - u, q.Color, 0f, 1f);
            Vertex(q.Center + r - u, q.Color, 1f, 1f);
            Vertex(q.Center + r + u, q.Color, 1f, 0f);
            Vertex(q.Center - r + u, q.Color, 0f, 0f);
        }
        EndQuads();
    }

    private static void SortBackToFront(Span<Quad> quads)
    {
        // insertion sort: a system's few particles are nearly in order from one frame to the next
        for (int i = 1; i < quads.Length; i++)
        {
            var q = quads[i];
            int j = i - 1;
            // The strict comparison stops at equal depths and so keeps their order. Depths 4, 9, 1
            // become 9, 4, 1: the 9 moves past the 4, and the 1 stays last.
            while (j >= 0 && quads[j].Depth < q.Depth)
            {
                quads[j + 1] = quads[j];
                j--;
            }
            quads[j + 1] = q;
        }
    }

    /// <summary>Immediate-mode quads, blended, two-sided and without depth writes (trails and particles).</summary>
    private void BeginQuads(bool additive, uint texture)
    {
        // Counted once per trail or particle system, however many quads follow.
        m_Stats.SceneDrawCalls++;
        RL.Raylib.BeginBlendMode(additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
        RL.Rlgl.DisableBackfaceCulling();
        // Without depth writes, overlapping quads blend with each other instead of cutting each
        // other off; they are still tested against the scene.
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
    }

    private static void EndQuads()
    {
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // rlgl collects vertices and draws them later, so they are flushed here while culling and
        // depth writes are still off; restoring the state first would apply it to these quads.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndBlendMode();
    }

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        var (r, g, b, a) = c.ToBytes();
        // Colour and texture coordinate are taken up by the next Vertex3f, so they have to be set
        // before it.
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.TexCoord2f(u, v);
        var m = Mirror(p);
        RL.Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    // ---- set-up ----------------------------------------------------------------------------------

    private bool EnsureReady()
    {
        if (m_Ready) return true;
        if (m_Failed) return false;
        try
        {
            // On OpenGL ES 2.0 the pass goes without the scene target, instancing and shadows, and
            // takes other shader sources.
            bool gles = RL.Rlgl.GetVersion() == RL.GlVersion.OpenGlEs20;
            // first: a software renderer gets the cheaper shadows
            if (!gles) CreateTarget();
            bool software = m_Target is { Available: true, Software: true };
            var (litV, litF) = ShaderSources.Lit(gles, software);
            var litShader = RL.Raylib.LoadShaderFromMemory(litV, litF);
            var (skyV, skyF) = ShaderSources.Sky(gles);
            m_SkyShader = RL.Raylib.LoadShaderFromMemory(skyV, skyF);
            // raylib hands back its default shader when a program fails to compile, so validity
            // alone is not enough and the id is compared too.
            if (!RL.Raylib.IsShaderValid(litShader) || !RL.Raylib.IsShaderValid(m_SkyShader) || litShader.Id == RL.Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException("The scene shaders did not compile.");
            }
            // Each program gets a default material of its own, so writing the maps of one does not
            // disturb the other.
            m_Lit = new LitProgram(litShader) { Material = RL.Raylib.LoadMaterialDefault() };
            m_Lit.Material.Shader = litShader;
            m_SkyRlMaterial = RL.Raylib.LoadMaterialDefault();
            m_SkyRlMaterial.Shader = m_SkyShader;
            m_DepthMaterial = RL.Raylib.LoadMaterialDefault();
            var (depthV, depthF) = ShaderSources.Depth(gles);
            m_DepthShader = RL.Raylib.LoadShaderFromMemory(depthV, depthF);
            // without it the default shader stands in, which gives the same depth
            if (RL.Raylib.IsShaderValid(m_DepthShader) && m_DepthShader.Id != RL.Rlgl.GetShaderIdDefault()) m_DepthMaterial.Shader = m_DepthShader;
            m_Instancing = !gles && LoadInstancedShaders(software);
            m_Shadows = !gles && CreateShadowMap(software ? SOFTWARE_SHADOW_MAP_SIZE : SHADOW_MAP_SIZE);
            m_SkySphere = new GpuMesh(dynamic: false);
            m_SkySphere.Sync(MeshBuilders.Sphere(1f, 32, 24));
            m_ParticleTexture = Texture2D.SoftDisc("Particle", 64);
            // These hooks are static: they let a released mesh or texture free its GPU copy, and
            // Dispose has to clear them again.
            Mesh.ReleaseBackend = ReleaseMesh;
            Texture2D.ReleaseBackend = ReleaseTexture;
            m_Ready = true;
            return true;
        }
        catch (Exception ex)
        {
            // Remembered so that the error is logged once and the set-up is not tried again each
            // frame.
            m_Failed = true;
            Log.Exception(ex, "The 3D pass could not start; the scene is not drawn");
            return false;
        }
    }

    /// <summary>The instanced lit and depth programs; without them every copy is drawn on its own.</summary>
    private bool LoadInstancedShaders(bool software)
    {
        var (litV, litF) = ShaderSources.LitInstanced(software);
        var lit = RL.Raylib.LoadShaderFromMemory(litV, litF);
        var (depthV, depthF) = ShaderSources.DepthInstanced();
        var depth = RL.Raylib.LoadShaderFromMemory(depthV, depthF);
        // Both programs are needed, since a batch drawn instanced in the scene takes the same path
        // in the shadow map.
        if (!RL.Raylib.IsShaderValid(lit) || !RL.Raylib.IsShaderValid(depth) || lit.Id == RL.Rlgl.GetShaderIdDefault() || depth.Id == RL.Rlgl.GetShaderIdDefault())
        {
            Log.Warning("Instanced drawing is not available here; copies of a mesh are drawn one by one.");
            return false;
        }
        // Raylib passes the instances' matrices through the model-matrix location, as a vertex attribute.
        lit.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        depth.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(depth, "instanceTransform");
        m_LitInstanced = new LitProgram(lit) { Material = RL.Raylib.LoadMaterialDefault() };
        m_LitInstanced.Material.Shader = lit;
        m_DepthInstancedShader = depth;
        m_DepthInstancedMaterial = RL.Raylib.LoadMaterialDefault();
        m_DepthInstancedMaterial.Shader = depth;
        return true;
    }

    private void CreateTarget()
    {
        m_Target = new SceneTarget();
        // The target object is kept even if unavailable; nothing is logged then.
        if (!m_Target.Available) return;
        Log.Info(m_Target.Software
            ? $"The renderer '{m_Target.RendererName}' rasterises in software: the scene's edges are smoothed by a post pass instead of multisampling."
            : $"The scene is drawn with 4x multisampling on '{m_Target.RendererName}'.");
    }

    private bool CreateShadowMap(int size)
    {
        uint fbo = RL.Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        // A texture and not a renderbuffer, because the lit shader has to sample the depth
        // afterwards.
        uint depth = RL.Rlgl.LoadTextureDepth(size, size, false);
        RL.Rlgl.FramebufferAttach(fbo, depth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (!RL.Rlgl.FramebufferComplete(fbo))
        {
            RL.Rlgl.UnloadFramebuffer(fbo);
            Log.Warning("Shadow maps are not supported here; the scene is drawn without shadows.");
            return false;
        }
        // The size actually used is kept, as the texel size sent to the shaders is derived from
        // it.
        m_ShadowMapSize = size;
        m_ShadowMap = new RL.RenderTexture2D
        {
            Id = fbo,
            Depth = new RL.Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (RL.PixelFormat)19 },
            Texture = new RL.Texture2D { Id = 0, Width = size, Height = size },
        };
        return true;
    }

    /// <summary>
    /// Does nothing for a mesh that was not drawn yet and so has no GPU copy.
    /// </summary>
    private static void ReleaseMesh(Mesh mesh) => (mesh.BackendData as GpuMesh)?.Dispose();

    private static void ReleaseTexture(Texture2D texture) => (texture.BackendData as GpuTexture)?.Dispose();

    private void ForgetUnusedSkins(int frame)
    {
        if (m_Skinned.Count == 0) return;
        // Collected first and removed in a second loop, so the dictionary is not changed while it
        // is being enumerated; the list is reused to avoid an allocation per frame.
        m_Forget.Clear();
        foreach (var (renderer, skin) in m_Skinned)
        {
            // renderers not drawn for a while (disabled, destroyed, baked) give their buffers back
            if (!EngineObject.IsAlive(renderer) || frame - skin.Frame > 120) m_Forget.Add(renderer);
        }
        // A skin last used in frame 100 is still kept in frame 220 and given back in frame 221.
        foreach (var renderer in m_Forget)
        {
            m_Skinned[renderer].Gpu.Dispose();
            m_Skinned.Remove(renderer);
        }
    }

    /// <summary>
    /// Wraps the white pixel that raylib creates for itself; it is borrowed, so it must not be
    /// unloaded here.
    /// </summary>
    private RL.Texture2D WhiteTexture() => new() { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    private void SetSky(string name, float value) => RL.Raylib.SetShaderValue(m_SkyShader, Location(m_SkyShader, m_SkyLocations, name), value, RL.ShaderUniformDataType.Float);
    private void SetSky(string name, Vector3 value) => RL.Raylib.SetShaderValue(m_SkyShader, Location(m_SkyShader, m_SkyLocations, name), value, RL.ShaderUniformDataType.Vec3);

    private static int Location(RL.Shader shader, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out int location)) cache[name] = location = RL.Raylib.GetShaderLocation(shader, name);
        return location;
    }

    /// <summary>
    /// The same flip as ms_Mirror, for single points and directions.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        // Only a pass that started completely is torn down, and a second call does nothing. The
        // OpenGL context must still exist at this point.
        if (!m_Ready) return;
        m_Ready = false;
        // Cleared first, so a mesh or texture released later does not call into a pass that is
        // gone.
        Mesh.ReleaseBackend = null;
        Texture2D.ReleaseBackend = null;
        foreach (var skin in m_Skinned.Values) skin.Gpu.Dispose();
        m_Skinned.Clear();
        m_SkySphere?.Dispose();
        (m_ParticleTexture?.BackendData as GpuTexture)?.Dispose();
        // Unloading the framebuffer also deletes the depth texture attached to it.
        if (m_Shadows) RL.Rlgl.UnloadFramebuffer(m_ShadowMap.Id);
        m_Target?.Dispose();
        m_Target = null;
        RL.Raylib.UnloadShader(m_Lit.Shader);
        if (m_LitInstanced != null) RL.Raylib.UnloadShader(m_LitInstanced.Shader);
        if (m_Instancing) RL.Raylib.UnloadShader(m_DepthInstancedShader);
        // The default shader may be standing in for the depth program; it belongs to raylib and is
        // left alone.
        if (m_DepthShader.Id != 0 && m_DepthShader.Id != RL.Rlgl.GetShaderIdDefault()) RL.Raylib.UnloadShader(m_DepthShader);
        RL.Raylib.UnloadShader(m_SkyShader);
    }
}
