using System.Numerics;
using Engine.Particles;
using RL = Raylib_cs;

namespace Engine.Rendering.Backend;

/// <summary>
/// The 3D pass of the window host: for each enabled camera in depth order it clears to the sky or the camera's colour,
/// draws the opaque renderers of the layers in its culling mask with our lit shader, then the transparent ones, trails
/// and particles back to front. The world is left-handed; the view is mirrored in Z (and the winding flipped at
/// upload), so the picture is the one a left-handed engine draws.
/// </summary>
public sealed unsafe class ScenePass : IRenderPass
{
    private static readonly Matrix4x4 ms_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Color ms_DefaultSurface = Color.FromHex("#E9E2D6");
    private static readonly Vector3 ms_DefaultLight = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.5f));
    private const int SHADOW_MAP_SIZE = 2048;
    private const int SHADOW_MAP_SLOT = 10;

    private bool m_Ready;
    private bool m_Failed;
    private RL.Shader m_LitShader;
    private RL.Shader m_SkyShader;
    private RL.Material m_Material;
    private RL.Material m_SkyRlMaterial;
    private RL.Material m_DepthMaterial;
    private GpuMesh? m_SkySphere;
    private Texture2D? m_ParticleTexture;
    private readonly Dictionary<string, int> m_LitLocations = new();
    private readonly Dictionary<string, int> m_SkyLocations = new();
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedGpu> m_Skinned = new();
    private readonly List<Transparent> m_Transparent = new();
    private RL.RenderTexture2D m_ShadowMap;
    private bool m_Shadows;
    private Matrix4x4 m_LightViewProjection;
    private Vector3[] m_SkinPositions = [];
    private Vector3[] m_SkinNormals = [];
    private RenderStats m_Stats = new();

    private sealed class SkinnedGpu
    {
        public required Mesh Mesh;
        public required GpuMesh Gpu;
        public int Frame;
    }

    private readonly record struct Transparent(float Distance, int SortingLayer, int SortingOrder, Action Draw);

    public int Order => 0;

    public void Render(World world)
    {
        var registry = RenderWorld.Of(world);
        registry.Stats.Reset();
        if (!registry.ScenePassEnabled || !EnsureReady()) return;
        using var span = world.Timings.Begin(FramePhaseKind.Scene3D);
        m_Stats = registry.Stats;
        var cameras = registry.CamerasByDepth();
        if (cameras.Length == 0)
        {
            RL.Raylib.ClearBackground(ToRl(RenderSettings.Skybox?.HorizonColor ?? Color.FromHex("#7FA7D9")));
            return;
        }
        int frame = world.Clock.FrameCount;
        foreach (var camera in cameras)
        {
            if (EngineObject.IsAlive(camera)) RenderCamera(camera, registry, frame);
        }
        ForgetUnusedSkins(frame);
    }

    private void RenderCamera(Camera camera, RenderWorld registry, int frame)
    {
        var (lightDirection, lightColor) = LightOf(registry);
        bool shadows = m_Shadows && RenderShadowMap(camera, registry, frame, lightDirection);

        var sky = camera.ClearMode == CameraClearMode.Skybox ? RenderSettings.Skybox : null;
        if (sky != null && !EngineObject.IsAlive(sky)) sky = null;
        var fogColor = sky?.HorizonColor ?? camera.BackgroundColor;
        RL.Raylib.ClearBackground(ToRl(fogColor));

        var position = camera.Transform.Position;
        var rotation = Quaternion.Normalize(camera.Transform.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var rlCamera = new RL.Camera3D
        {
            Position = Mirror(position),
            Target = Mirror(position + forward),
            Up = Mirror(up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : Math.Clamp(camera.FieldOfView, 1f, 179f),
            Projection = camera.Orthographic ? RL.CameraProjection.Orthographic : RL.CameraProjection.Perspective,
        };
        RL.Raylib.BeginMode3D(rlCamera);
        float near = Math.Max(1e-3f, camera.NearClipPlane), far = Math.Max(near * 2f, camera.FarClipPlane);
        float aspect = (float)RL.Raylib.GetScreenWidth() / Math.Max(1, RL.Raylib.GetScreenHeight());
        RL.Rlgl.SetMatrixProjection(camera.Orthographic
            ? RL.Raymath.MatrixOrtho(-camera.OrthographicSize * aspect, camera.OrthographicSize * aspect, -camera.OrthographicSize, camera.OrthographicSize, near, far)
            : RL.Raymath.MatrixPerspective(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad, aspect, near, far));

        if (sky != null) DrawSky(sky, position, far);
        SetSceneUniforms(lightDirection, lightColor, position, fogColor, shadows, sky);

        m_Transparent.Clear();
        foreach (var renderer in registry.Renderers.ToArray())
        {
            if (!renderer.IsVisible || !camera.DrawsLayer(renderer.Entity.Layer)) continue;
            try
            {
                switch (renderer)
                {
                    case MeshRenderer mr:
                        DrawMeshRenderer(mr, position);
                        break;
                    case SkinnedMeshRenderer sr:
                        DrawSkinned(sr, position, frame);
                        break;
                    case TrailRenderer tr:
                        QueueTrail(tr, position);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Drawing '{renderer.Entity.Name}' failed");
            }
        }
        foreach (var ps in registry.ParticleSystems.ToArray())
        {
            if (!EngineObject.IsAlive(ps) || ps.ParticleCount == 0 || !camera.DrawsLayer(ps.Entity.Layer)) continue;
            var pr = ps.GetComponent<ParticleSystemRenderer>();
            if (pr != null && !pr.IsVisible) continue;
            QueueParticles(ps, pr, position, rotation);
        }

        // sorting layer, then order, then farthest first
        m_Transparent.Sort((a, b) => a.SortingLayer != b.SortingLayer ? a.SortingLayer.CompareTo(b.SortingLayer)
            : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : b.Distance.CompareTo(a.Distance));
        foreach (var t in m_Transparent)
        {
            try { t.Draw(); }
            catch (Exception ex) { Log.Exception(ex, "Drawing a transparent object failed"); }
        }
        RL.Raylib.EndBlendMode();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RL.Raylib.EndMode3D();
    }

    // ---- opaque and transparent meshes -----------------------------------------------------------

    private void DrawMeshRenderer(MeshRenderer renderer, Vector3 eye)
    {
        var mesh = renderer.DrawnMesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var gpu = GpuMesh.For(mesh);
        var model = renderer.Transform.LocalToWorldMatrix;
        DrawParts(renderer, gpu, model, Vector3.Distance(eye, model.Translation));
    }

    private void DrawSkinned(SkinnedMeshRenderer renderer, Vector3 eye, int frame)
    {
        var gpu = SkinnedGpuFor(renderer, frame);
        if (gpu != null) DrawParts(renderer, gpu, Matrix4x4.Identity, Vector3.Distance(eye, renderer.Transform.Position));
    }

    /// <summary>The renderer's own GPU copy, skinned to this frame's pose once however many passes draw it.</summary>
    private GpuMesh? SkinnedGpuFor(SkinnedMeshRenderer renderer, int frame)
    {
        var mesh = renderer.SharedMesh;
        if (mesh == null || !EngineObject.IsAlive(mesh) || mesh.VertexCount == 0) return null;
        if (!m_Skinned.TryGetValue(renderer, out var skin) || skin.Mesh != mesh)
        {
            skin?.Gpu.Dispose();
            skin = new SkinnedGpu { Mesh = mesh, Gpu = new GpuMesh(dynamic: true), Frame = -1 };
            m_Skinned[renderer] = skin;
        }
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
            skin.Gpu.UpdateVertices(m_SkinPositions.AsSpan(0, n), m_SkinNormals.AsSpan(0, n));
        }
        return skin.Gpu;
    }

    // ---- shadows ---------------------------------------------------------------------------------

    /// <summary>
    /// Draws the opaque casters' depth from the light into the shadow map, over a square around where the camera
    /// looks on the ground; false when there is nothing to do.
    /// </summary>
    private bool RenderShadowMap(Camera camera, RenderWorld registry, int frame, Vector3 lightDirection)
    {
        var position = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        float reach = forward.Y < -0.05f ? Math.Clamp(-position.Y / forward.Y, 4f, 60f) : 20f;
        var focus = position + forward * reach;
        float extent = Math.Clamp(reach * 0.9f, 10f, 40f);
        var focusM = Mirror(focus);
        var dirM = Mirror(lightDirection);
        var light = new RL.Camera3D
        {
            Position = focusM - dirM * 80f,
            Target = focusM,
            Up = MathF.Abs(dirM.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY,
            FovY = extent * 2f,
            Projection = RL.CameraProjection.Orthographic,
        };
        RL.Raylib.BeginTextureMode(m_ShadowMap);
        RL.Raylib.ClearBackground(new RL.Color(255, 255, 255, 255));
        RL.Raylib.BeginMode3D(light);
        RL.Rlgl.SetMatrixProjection(RL.Raymath.MatrixOrtho(-extent, extent, -extent, extent, 1.0, 200.0));
        m_LightViewProjection = RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection());
        foreach (var renderer in registry.Renderers.ToArray())
        {
            if (!renderer.IsVisible || !camera.DrawsLayer(renderer.Entity.Layer)) continue;
            GpuMesh? gpu = null;
            var model = Matrix4x4.Identity;
            switch (renderer)
            {
                case MeshRenderer mr when mr.DrawnMesh is { VertexCount: > 0 } mesh:
                    gpu = GpuMesh.For(mesh);
                    model = mr.Transform.LocalToWorldMatrix;
                    break;
                case SkinnedMeshRenderer sr:
                    gpu = SkinnedGpuFor(sr, frame);
                    break;
            }
            if (gpu == null) continue;
            var transform = Matrix4x4.Transpose(model * ms_Mirror);
            var materials = renderer.MaterialSpan;
            for (int s = 0; s < gpu.Parts.Count; s++)
            {
                var material = s < materials.Length ? materials[s] : null;
                if (!gpu.Parts[s].Uploaded || (material != null && (material.Transparent || material.Additive || material.Unlit))) continue;
                RL.Raylib.DrawMesh(gpu.Parts[s].Mesh, m_DepthMaterial, transform);
                m_Stats.ShadowDrawCalls++;
            }
        }
        RL.Raylib.EndMode3D();
        RL.Raylib.EndTextureMode();
        return true;
    }

    private void DrawParts(Renderer renderer, GpuMesh gpu, Matrix4x4 model, float distance)
    {
        var materials = renderer.MaterialSpan;
        var transform = Matrix4x4.Transpose(model * ms_Mirror);
        for (int s = 0; s < gpu.Parts.Count; s++)
        {
            var part = gpu.Parts[s];
            if (!part.Uploaded) continue;
            var material = s < materials.Length ? materials[s] : null;
            if (material != null && !EngineObject.IsAlive(material)) material = null;
            if (material != null && (material.Transparent || material.Additive))
            {
                var m = material;
                var mesh = part.Mesh;
                m_Transparent.Add(new Transparent(distance, 0, 0, () =>
                {
                    RL.Raylib.BeginBlendMode(m.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
                    DrawLit(mesh, m, transform);
                    RL.Raylib.EndBlendMode();
                }));
                continue;
            }
            DrawLit(part.Mesh, material, transform);
        }
    }

    private void DrawLit(RL.Mesh mesh, Material? material, Matrix4x4 transform)
    {
        var color = material?.Color ?? ms_DefaultSurface;
        m_Material.Maps[0].Color = ToRl(color);
        m_Material.Maps[0].Texture = GpuTexture.For(material?.Texture) ?? WhiteTexture();
        var scale = material?.TextureScale ?? Vector2.One;
        SetLit("uvScale", scale);
        SetLit("emission", (material?.EmissionColor ?? Color.Black).ToVector3());
        SetLit("unlit", material?.Unlit == true ? 1f : 0f);
        SetLit("rim", material?.Rim ?? 0.25f);
        RL.Raylib.DrawMesh(mesh, m_Material, transform);
        m_Stats.SceneDrawCalls++;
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
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        var model = Matrix4x4.CreateScale(far * 0.5f) * Matrix4x4.CreateTranslation(eye) * ms_Mirror;
        foreach (var part in m_SkySphere!.Parts)
        {
            if (!part.Uploaded) continue;
            RL.Raylib.DrawMesh(part.Mesh, m_SkyRlMaterial, Matrix4x4.Transpose(model));
            m_Stats.SceneDrawCalls++;
        }
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableDepthTest();
    }

    private static (Vector3 Direction, Vector3 Color) LightOf(RenderWorld registry)
    {
        var light = registry.MainLight;
        return light != null
            ? (Vector3.Normalize(light.Direction), light.Color.ToVector3() * light.Intensity)
            : (ms_DefaultLight, new Vector3(0.75f, 0.72f, 0.66f));
    }

    private void SetSceneUniforms(Vector3 lightDirection, Vector3 lightColor, Vector3 eye, Color fogColor, bool shadows, SkyMaterial? sky)
    {
        SetLit("lightDir", Mirror(lightDirection));
        SetLit("lightColor", lightColor);
        if (sky != null && RenderSettings.AmbientFromSky)
        {
            SetLit("ambientSky", Color.Lerp(sky.HorizonColor, sky.ZenithColor, 0.5f).ToVector3() * 0.75f);
            SetLit("ambientGround", sky.GroundColor.ToVector3() * 0.5f);
        }
        else
        {
            SetLit("ambientSky", RenderSettings.AmbientSkyColor.ToVector3());
            SetLit("ambientGround", RenderSettings.AmbientGroundColor.ToVector3());
        }
        SetLit("viewPos", Mirror(eye));
        SetLit("fogColor", fogColor.ToVector3());
        SetLit("fogRange", RenderSettings.Fog ? new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd) : Vector2.Zero);
        SetLit("shadowOn", shadows ? 1f : 0f);
        if (!shadows) return;
        SetLit("shadowTexel", 1f / SHADOW_MAP_SIZE);
        RL.Raylib.SetShaderValueMatrix(m_LitShader, Location(m_LitShader, m_LitLocations, "lightVP"), m_LightViewProjection);
        RL.Rlgl.EnableShader(m_LitShader.Id);
        RL.Rlgl.ActiveTextureSlot(SHADOW_MAP_SLOT);
        RL.Rlgl.EnableTexture(m_ShadowMap.Depth.Id);
        int slot = SHADOW_MAP_SLOT;
        RL.Rlgl.SetUniform(Location(m_LitShader, m_LitLocations, "shadowMap"), &slot, (int)RL.ShaderUniformDataType.Int, 1);
        RL.Rlgl.ActiveTextureSlot(0);
    }

    // ---- trails and particles --------------------------------------------------------------------

    private void QueueTrail(TrailRenderer trail, Vector3 eye)
    {
        var points = trail.Points.ToArray();
        if (points.Length < 2) return;
        var material = trail.MaterialSpan.Length > 0 ? trail.MaterialSpan[0] : null;
        var tint = material?.Color ?? Color.White;
        bool additive = material?.Additive ?? false;
        float distance = Vector3.Distance(eye, points[^1].Position);
        m_Transparent.Add(new Transparent(distance, 0, 0, () => DrawQuads(additive, RL.Rlgl.GetTextureIdDefault(), () =>
        {
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var a = points[i];
                var b = points[i + 1];
                float ta = trail.AgeOf(a), tb = trail.AgeOf(b);
                float wa = 0.5f * (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * ta);
                float wb = 0.5f * (trail.StartWidth + (trail.EndWidth - trail.StartWidth) * tb);
                var ca = trail.ColorGradient.Evaluate(ta) * tint;
                var cb = trail.ColorGradient.Evaluate(tb) * tint;
                Vertex(a.Position - a.Up * wa, ca, 0f, 0f);
                Vertex(b.Position - b.Up * wb, cb, 1f, 0f);
                Vertex(b.Position + b.Up * wb, cb, 1f, 1f);
                Vertex(a.Position + a.Up * wa, ca, 0f, 1f);
            }
        })));
    }

    private void QueueParticles(ParticleSystem ps, ParticleSystemRenderer? renderer, Vector3 eye, Quaternion cameraRotation)
    {
        var material = renderer != null && renderer.MaterialSpan.Length > 0 ? renderer.MaterialSpan[0] : null;
        var texture = GpuTexture.For(material?.Texture) ?? GpuTexture.For(m_ParticleTexture)!.Value;
        var tint = material?.Color ?? Color.White;
        bool additive = material == null || material.Additive;
        bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = ps.Transform.LocalToWorldMatrix;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        var quads = new (Vector3 Center, float Size, Color Color, float Rotation)[ps.ParticleCount];
        int k = 0;
        foreach (var p in ps.Particles)
        {
            var (size, color) = ps.Appearance(p);
            quads[k++] = (local ? Vector3.Transform(p.Position, toWorld) : p.Position, size, color * tint, p.Rotation);
        }
        Array.Sort(quads, (a, b) => Vector3.DistanceSquared(eye, b.Center).CompareTo(Vector3.DistanceSquared(eye, a.Center)));
        float distance = Vector3.Distance(eye, ps.Transform.Position);
        m_Transparent.Add(new Transparent(distance, renderer?.SortingLayerId ?? 0, renderer?.SortingOrder ?? 0, () => DrawQuads(additive, texture.Id, () =>
        {
            foreach (var q in quads)
            {
                float h = q.Size * 0.5f;
                float c = MathF.Cos(q.Rotation * MathUtil.Deg2Rad), s = MathF.Sin(q.Rotation * MathUtil.Deg2Rad);
                var r = (right * c + up * s) * h;
                var u = (up * c - right * s) * h;
                Vertex(q.Center - r - u, q.Color, 0f, 1f);
                Vertex(q.Center + r - u, q.Color, 1f, 1f);
                Vertex(q.Center + r + u, q.Color, 1f, 0f);
                Vertex(q.Center - r + u, q.Color, 0f, 0f);
            }
        })));
    }

    /// <summary>Immediate-mode quads, blended, two-sided and without depth writes (trails and particles).</summary>
    private void DrawQuads(bool additive, uint texture, Action emit)
    {
        m_Stats.SceneDrawCalls++;
        RL.Raylib.BeginBlendMode(additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        emit();
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Raylib.EndBlendMode();
    }

    private static void Vertex(Vector3 p, Color c, float u, float v)
    {
        var (r, g, b, a) = c.ToBytes();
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
            bool gles = RL.Rlgl.GetVersion() == RL.GlVersion.OpenGlEs20;
            var (litV, litF) = ShaderSources.Lit(gles);
            m_LitShader = RL.Raylib.LoadShaderFromMemory(litV, litF);
            var (skyV, skyF) = ShaderSources.Sky(gles);
            m_SkyShader = RL.Raylib.LoadShaderFromMemory(skyV, skyF);
            if (!RL.Raylib.IsShaderValid(m_LitShader) || !RL.Raylib.IsShaderValid(m_SkyShader) || m_LitShader.Id == RL.Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException("The scene shaders did not compile.");
            }
            m_Material = RL.Raylib.LoadMaterialDefault();
            m_Material.Shader = m_LitShader;
            m_SkyRlMaterial = RL.Raylib.LoadMaterialDefault();
            m_SkyRlMaterial.Shader = m_SkyShader;
            m_DepthMaterial = RL.Raylib.LoadMaterialDefault();
            m_Shadows = !gles && CreateShadowMap();
            m_SkySphere = new GpuMesh(dynamic: false);
            m_SkySphere.Sync(MeshBuilders.Sphere(1f, 32, 24));
            m_ParticleTexture = Texture2D.SoftDisc("Particle", 64);
            Mesh.ReleaseBackend = ReleaseMesh;
            Texture2D.ReleaseBackend = ReleaseTexture;
            m_Ready = true;
            return true;
        }
        catch (Exception ex)
        {
            m_Failed = true;
            Log.Exception(ex, "The 3D pass could not start; the scene is not drawn");
            return false;
        }
    }

    private bool CreateShadowMap()
    {
        uint fbo = RL.Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        uint depth = RL.Rlgl.LoadTextureDepth(SHADOW_MAP_SIZE, SHADOW_MAP_SIZE, false);
        RL.Rlgl.FramebufferAttach(fbo, depth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
        if (!RL.Rlgl.FramebufferComplete(fbo))
        {
            RL.Rlgl.UnloadFramebuffer(fbo);
            Log.Warning("Shadow maps are not supported here; the scene is drawn without shadows.");
            return false;
        }
        m_ShadowMap = new RL.RenderTexture2D
        {
            Id = fbo,
            Depth = new RL.Texture2D { Id = depth, Width = SHADOW_MAP_SIZE, Height = SHADOW_MAP_SIZE, Mipmaps = 1, Format = (RL.PixelFormat)19 },
            Texture = new RL.Texture2D { Id = 0, Width = SHADOW_MAP_SIZE, Height = SHADOW_MAP_SIZE },
        };
        return true;
    }

    private static void ReleaseMesh(Mesh mesh) => (mesh.BackendData as GpuMesh)?.Dispose();

    private static void ReleaseTexture(Texture2D texture) => (texture.BackendData as GpuTexture)?.Dispose();

    private void ForgetUnusedSkins(int frame)
    {
        if (m_Skinned.Count == 0) return;
        foreach (var (renderer, skin) in m_Skinned.ToArray())
        {
            // renderers not drawn for a while (disabled, destroyed, baked) give their buffers back
            if (!EngineObject.IsAlive(renderer) || frame - skin.Frame > 120)
            {
                skin.Gpu.Dispose();
                m_Skinned.Remove(renderer);
            }
        }
    }

    private RL.Texture2D WhiteTexture() => new() { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    private void SetLit(string name, float value) => RL.Raylib.SetShaderValue(m_LitShader, Location(m_LitShader, m_LitLocations, name), value, RL.ShaderUniformDataType.Float);
    private void SetLit(string name, Vector2 value) => RL.Raylib.SetShaderValue(m_LitShader, Location(m_LitShader, m_LitLocations, name), value, RL.ShaderUniformDataType.Vec2);
    private void SetLit(string name, Vector3 value) => RL.Raylib.SetShaderValue(m_LitShader, Location(m_LitShader, m_LitLocations, name), value, RL.ShaderUniformDataType.Vec3);
    private void SetSky(string name, float value) => RL.Raylib.SetShaderValue(m_SkyShader, Location(m_SkyShader, m_SkyLocations, name), value, RL.ShaderUniformDataType.Float);
    private void SetSky(string name, Vector3 value) => RL.Raylib.SetShaderValue(m_SkyShader, Location(m_SkyShader, m_SkyLocations, name), value, RL.ShaderUniformDataType.Vec3);

    private static int Location(RL.Shader shader, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out int location)) cache[name] = location = RL.Raylib.GetShaderLocation(shader, name);
        return location;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        if (!m_Ready) return;
        m_Ready = false;
        Mesh.ReleaseBackend = null;
        Texture2D.ReleaseBackend = null;
        foreach (var skin in m_Skinned.Values) skin.Gpu.Dispose();
        m_Skinned.Clear();
        m_SkySphere?.Dispose();
        (m_ParticleTexture?.BackendData as GpuTexture)?.Dispose();
        if (m_Shadows) RL.Rlgl.UnloadFramebuffer(m_ShadowMap.Id);
        RL.Raylib.UnloadShader(m_LitShader);
        RL.Raylib.UnloadShader(m_SkyShader);
    }
}
