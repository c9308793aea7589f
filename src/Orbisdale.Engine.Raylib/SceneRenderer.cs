using System.Runtime.InteropServices;
using System.Numerics;
using Orbisdale.Engine.Rendering;
using Raylib_cs;
using Mesh = Orbisdale.Engine.Rendering.Mesh;
using Material = Orbisdale.Engine.Rendering.Material;
using Texture2D = Orbisdale.Engine.Rendering.Texture2D;
using EShader = Orbisdale.Engine.Rendering.Shader;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>Draws a scene's cameras with our shaders: one shadow map from the sun, up to two directional lights,
/// trilight ambient, cube-map reflections and the colour grade, straight into the window's (multisampled) framebuffer.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int ShadowUnit = 12, EnvUnit = 13, EnvBlurUnit = 14, EnvDiffuseUnit = 15;
    readonly GpuResources gpu = new();
    readonly EShader depthShader = new("Orbisdale/ShadowDepth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
    readonly Dictionary<LineRenderer, Mesh> ribbons = new();
    readonly List<(Renderer r, float dist)> transparent = new();
    readonly List<(Renderer r, float dist)> opaque = new();
    readonly List<Camera> cameras = new();
    uint shadowFbo, shadowDepth;
    int shadowSize;
    Matrix4x4 lightViewProj;
    bool shadowReady;
    readonly record struct Caster(Mesh Mesh, int Version, Matrix4x4 Model);
    List<Caster> casters = new(), drawnCasters = new();
    Matrix4x4 drawnLightViewProj;
    bool shadowValid;
    /// <summary>Whether the last frame kept the shadow map of the frame before (nothing it shows had moved).</summary>
    public bool ShadowMapReused { get; private set; }
    float shadowTexelWorld;

    public int DrawCalls { get; private set; }
    /// <summary>Seconds the last frame spent in the shadow pass (submission only).</summary>
    public double ShadowSeconds { get; private set; }
    readonly System.Diagnostics.Stopwatch watch = new();

    /// <summary>The tier the window chose; set before the first frame.</summary>
    public RenderQuality Quality { get; set; } = RenderQuality.High;

    public void Initialize() => gpu.Initialize();

    public GpuResources Resources => gpu;

    int frames;
    int passStamp;

    public void Render(Scene scene, int width, int height)
    {
        DrawCalls = 0;
        if (++frames % 300 == 0)
        {
            // ribbons of destroyed lines, then GPU copies of meshes and textures nothing refers to any more
            foreach (var dead in ribbons.Keys.Where(l => l.IsDestroyed).ToList())
            {
                gpu.Release(ribbons[dead]);
                ribbons.Remove(dead);
            }
            gpu.Sweep();
        }
        Rlgl.DrawRenderBatchActive();
        cameras.Clear();
        foreach (var c in scene.AllCameras) if (c.IsActive) cameras.Add(c);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));

        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        if (cameras.Count == 0) return;

        var lighting = scene.Lighting;
        Light? sun = lighting.Sun is { IsActive: true } s ? s : null;
        Light? first = null, second = null;
        foreach (var l in scene.AllLights)
        {
            if (!l.IsActive || l.Type != LightType.Directional) continue;
            if (sun == null && l.Shadows != LightShadows.None) sun = l;
        }
        first = sun;
        foreach (var l in scene.AllLights)
        {
            if (!l.IsActive || l == first) continue;
            if (first == null) first = l;
            else if (second == null) second = l;
        }

        // a lower internal resolution: the cameras draw into a smaller target that is stretched over the window
        float scale = Quality.RenderScale;
        bool scaled = scale < 0.999f && width > 1 && height > 1;
        int iw = scaled ? Math.Max(1, (int)MathF.Round(width * scale)) : width;
        int ih = scaled ? Math.Max(1, (int)MathF.Round(height * scale)) : height;
        float kx = iw / (float)width, ky = ih / (float)height;

        // cameras that may skip frames show the target's last picture while it still fits
        int interval = int.MaxValue;
        foreach (var c in cameras) interval = Math.Min(interval, Math.Max(1, c.RefreshInterval));
        PictureReused = scaled && interval > 1 && pictureValid && frames - pictureFrame < interval
            && sceneTarget.Texture.Width == iw && sceneTarget.Texture.Height == ih
            && CollectionsMarshal.AsSpan(cameras).SequenceEqual(CollectionsMarshal.AsSpan(pictureCameras));
        if (PictureReused)
        {
            ShadowSeconds = 0;
            PresentSceneTarget(width, height);
            RestoreUiState(width, height);
            return;
        }

        var main = Camera.MainOf(scene) ?? cameras[^1];
        watch.Restart();
        shadowReady = first != null && first.Shadows != LightShadows.None && RenderShadowMap(scene, first, main, lighting);
        ShadowSeconds = watch.Elapsed.TotalSeconds;

        if (scaled && !BindSceneTarget(iw, ih)) { scaled = false; kx = ky = 1; }

        var grade = ColorGradeVolume.Current(scene);
        foreach (var cam in cameras)
        {
            var r = cam.PixelRect;
            int x = (int)MathF.Round(r.X * kx), y = (int)MathF.Round(r.Y * ky);
            int w = (int)MathF.Round(r.XMax * kx) - x, h = (int)MathF.Round(r.YMax * ky) - y;
            if (w <= 0 || h <= 0) continue;
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (cam.ClearFlags == CameraClearFlags.SolidColor)
            {
                var bg = cam.BackgroundColor;
                // the clear colour is linear like every colour; the framebuffer holds sRGB
                Rlgl.ClearColor(Srgb(bg.R), Srgb(bg.G), Srgb(bg.B), 255);
                Rlgl.ClearScreenBuffers();
            }
            DrawCamera(scene, cam, w / (float)h, first, second, cam.PostProcessing ? grade : null);
            Rlgl.DisableScissorTest();
        }
        pictureValid = scaled;
        pictureFrame = frames;
        pictureCameras.Clear();
        pictureCameras.AddRange(cameras);
        if (scaled) PresentSceneTarget(width, height);
        RestoreUiState(width, height);
    }

    readonly List<Camera> pictureCameras = new();
    bool pictureValid;
    int pictureFrame;

    /// <summary>Whether the last frame showed the previous 3D picture again instead of drawing it (see <see cref="Camera.RefreshInterval"/>).</summary>
    public bool PictureReused { get; private set; }

    static void RestoreUiState(int width, int height)
    {
        // back to raylib's 2D defaults for the UI stage
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
    }

    RenderTexture2D sceneTarget;

    bool BindSceneTarget(int w, int h)
    {
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            if (sceneTarget.Id == 0) { gpu.Report("The scene target could not be made; the 3D pass draws at full size."); return false; }
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(sceneTarget.Texture, TextureWrap.Clamp);
        }
        Rlgl.EnableFramebuffer(sceneTarget.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Stretches the scene target over the window (bilinear, no blending: its alpha is not coverage).</summary>
    void PresentSceneTarget(int width, int height)
    {
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetTexture(sceneTarget.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(width, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(width, height);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, height);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.EnableColorBlend();
    }

    static byte Srgb(float linear) => (byte)Math.Clamp((int)MathF.Round(MathF.Pow(Math.Clamp(linear, 0, 1), 1 / 2.2f) * 255), 0, 255);

    bool RenderShadowMap(Scene scene, Light light, Camera main, RenderSettings lighting)
    {
        int size = Math.Clamp(Math.Min(lighting.ShadowResolution, Quality.ShadowMapLimit), 256, 4096);
        if (size != shadowSize) { CreateShadowTarget(size); shadowValid = false; }
        if (shadowFbo == 0) return false;

        // the casters' box and the main camera's view up to the shadow distance, both in light space
        var rot = MathUtil.LookRotation(light.Direction, MathF.Abs(light.Direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var toLight);
        bool any = false;
        Vector3 cMin = new(float.MaxValue), cMax = new(float.MinValue);
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible || !r.CastShadows || r is LineRenderer) continue;
            var b = r.Bounds;
            foreach (var corner in b.Corners())
            {
                var p = Vector3.Transform(corner, toLight);
                cMin = Vector3.Min(cMin, p); cMax = Vector3.Max(cMax, p);
            }
            any = true;
        }
        if (!any) return false;
        Vector3 fMin = new(float.MaxValue), fMax = new(float.MinValue);
        foreach (var corner in FrustumCorners(main, MathF.Min(main.FarClipPlane, lighting.ShadowDistance)))
        {
            var p = Vector3.Transform(corner, toLight);
            fMin = Vector3.Min(fMin, p); fMax = Vector3.Max(fMax, p);
        }
        var min = new Vector3(MathF.Max(cMin.X, fMin.X), MathF.Max(cMin.Y, fMin.Y), cMin.Z);
        var max = new Vector3(MathF.Min(cMax.X, fMax.X), MathF.Min(cMax.Y, fMax.Y), cMax.Z);
        if (min.X >= max.X || min.Y >= max.Y) return false;
        // square texels: the larger side decides; the size moves in steps and the centre in whole texels,
        // so shadow edges do not crawl while the camera moves
        float half = MathF.Ceiling((MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 0.02f) * 8f) / 8f;
        var centre = (min + max) * 0.5f;
        float texel = half * 2 / size;
        centre.X = MathF.Round(centre.X / texel) * texel;
        centre.Y = MathF.Round(centre.Y / texel) * texel;
        float depth = max.Z - min.Z + 0.2f;
        shadowTexelWorld = half * 2 / size;

        // light camera: looks along +z in light space, at the near end of the casters' box
        var eyeLight = new Vector3(centre.X, centre.Y, min.Z - 0.1f);
        var eyeWorld = Vector3.Transform(eyeLight, rot);
        var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eyeWorld);
        Matrix4x4.Invert(world, out var view);
        view *= Matrix4x4.CreateScale(1, 1, -1);
        var proj = new Matrix4x4(
            1 / half, 0, 0, 0,
            0, 1 / half, 0, 0,
            0, 0, -2 / depth, 0,
            0, 0, -1, 1);
        lightViewProj = view * proj;

        // the casters this map would draw; when they, their meshes and the light's matrix are as last time,
        // the map already holds this picture
        casters.Clear();
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible || !r.CastShadows || r is not MeshRenderer mr) continue;
            var mesh = mr.Mesh;
            if (mesh == null || !InFrustum(r.Bounds, lightViewProj)) continue;
            casters.Add(new Caster(mesh, mesh.Version, r.Transform.LocalToWorldMatrix));
        }
        if (shadowValid && lightViewProj == drawnLightViewProj && CollectionsMarshal.AsSpan(casters).SequenceEqual(CollectionsMarshal.AsSpan(drawnCasters)))
        {
            ShadowMapReused = true;
            return true;
        }
        ShadowMapReused = false;
        (drawnCasters, casters) = (casters, drawnCasters);
        drawnLightViewProj = lightViewProj;
        shadowValid = true;

        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        var prog = gpu.Program(depthShader);
        if (prog != null)
        {
            Rlgl.EnableShader(prog.Shader.Id);
            int mvp = prog.Loc("mvp");
            foreach (var c in drawnCasters)
            {
                var m = gpu.Mesh(c.Mesh);
                if (m == null) continue;
                Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(c.Model * lightViewProj));
                Draw(m);
            }
        }
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableColorBlend();
        return true;
    }

    /// <summary>False only when the box lies wholly outside one side of the clip volume.</summary>
    static bool InFrustum(Bounds b, Matrix4x4 viewProj)
    {
        int outside = 0; // bit per side (6) set while every corner so far lies beyond it
        outside = 0x3F;
        var mn = b.Min; var mx = b.Max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            var c = Vector4.Transform(new Vector4(p, 1), viewProj);
            int bits = 0;
            if (c.X < -c.W) bits |= 1;
            if (c.X > c.W) bits |= 2;
            if (c.Y < -c.W) bits |= 4;
            if (c.Y > c.W) bits |= 8;
            if (c.Z < -c.W) bits |= 16;
            if (c.Z > c.W) bits |= 32;
            outside &= bits;
            if (outside == 0) return true;
        }
        return outside == 0;
    }

    static IEnumerable<Vector3> FrustumCorners(Camera cam, float far)
    {
        var rot = cam.Transform.Rotation;
        var pos = cam.Transform.Position;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float near = cam.NearClipPlane;
        far = MathF.Max(far, near + 0.01f);
        foreach (var d in new[] { near, far })
        {
            float h = cam.Orthographic ? cam.OrthographicSize : d * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            float w = h * cam.Aspect;
            foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                yield return pos + fwd * d + right * (w * sx) + up * (h * sy);
        }
    }

    void CreateShadowTarget(int size)
    {
        if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); shadowFbo = 0; }
        if (shadowDepth != 0) { Rlgl.UnloadTexture(shadowDepth); shadowDepth = 0; }
        shadowSize = size;
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(shadowDepth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (!ok)
        {
            gpu.Report("The shadow map framebuffer is incomplete; shadows are off.");
            Rlgl.UnloadFramebuffer(shadowFbo);
            shadowFbo = 0;
        }
    }

    void Draw(GpuResources.GpuMesh m)
    {
        Rlgl.EnableVertexArray(m.Vao);
        Rlgl.DrawVertexArrayElements(0, m.IndexCount, null);
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    void DrawCamera(Scene scene, Camera cam, float aspect, Light? first, Light? second, ColorGradeProfile? grade)
    {
        var view = cam.WorldToCameraMatrix;
        var viewProj = view * cam.Projection(aspect);
        var camPos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        passStamp++;
        var frame = new FrameConstants(scene.Lighting, first, second, grade, camPos, shadowReady ? lightViewProj : (Matrix4x4?)null, shadowTexelWorld, shadowSize);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // our front faces wind the other way round on screen (the view mirrors z): cull the GL front faces
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        transparent.Clear();
        opaque.Clear();
        foreach (var r in scene.AllRenderers)
        {
            if (!r.IsVisible) continue;
            var bounds = r.Bounds;
            if (!InFrustum(bounds, viewProj)) continue;
            var mat = r.Material;
            // distance to the nearest point of the box: big surfaces the camera stands over count as near
            var nearest = Vector3.Clamp(camPos, bounds.Min, bounds.Max);
            float dist = Vector3.Dot(nearest - camPos, fwd);
            if (r is LineRenderer || mat == null || mat.Transparent) transparent.Add((r, Vector3.Dot(bounds.Center - camPos, fwd)));
            else opaque.Add((r, dist));
        }
        // front to back, so hidden surfaces fail the depth test before they are shaded
        opaque.Sort((a, b) => a.dist.CompareTo(b.dist));
        foreach (var (r, _) in opaque) DrawRenderer(r, r.Material!, viewProj, frame);

        transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in transparent)
        {
            if (r is LineRenderer line)
            {
                if (!ribbons.TryGetValue(line, out var mesh)) ribbons[line] = mesh = new Mesh("Line ribbon");
                if (!line.BuildRibbon(camPos, mesh)) continue;
                Rlgl.DisableBackfaceCulling();
                DrawMesh(mesh, Matrix4x4.Identity, line.Material ?? DefaultLineMaterial, viewProj, frame, receive: false);
                Rlgl.EnableBackfaceCulling();
            }
            else if (r.Material != null)
            {
                DrawRenderer(r, r.Material, viewProj, frame);
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableShader();

    }

    static readonly Material DefaultLineMaterial = new(EShader.Unlit) { Name = "Line" };

    void DrawRenderer(Renderer r, Material mat, Matrix4x4 viewProj, in FrameConstants frame)
    {
        if (r is not MeshRenderer mr || mr.Mesh == null) return;
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        DrawMesh(mr.Mesh, r.Transform.LocalToWorldMatrix, mat, viewProj, frame, r.ReceiveShadows);
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    void DrawMesh(Mesh mesh, Matrix4x4 model, Material mat, Matrix4x4 viewProj, in FrameConstants frame, bool receive)
    {
        var m = gpu.Mesh(mesh);
        if (m == null) return;
        bool srgb = mat.MainTexture != null && !mat.MainTexture.Linear;
        bool normalMap = mat.NormalMapEnabled && mat.NormalMap != null;
        bool shadowed = receive && frame.LightViewProj.HasValue && frame.First != null && frame.First.Shadows != LightShadows.None;
        var prog = ProgramFor(mat.Shader, (srgb ? 1 : 0) | (normalMap ? 2 : 0) | (shadowed ? 4 : 0), out bool lit);
        if (prog == null) return;
        Rlgl.EnableShader(prog.Shader.Id);
        Rlgl.SetUniformMatrix(prog.Loc("mvp"), Matrix4x4.Transpose(model * viewProj));
        Rlgl.SetUniformMatrix(prog.Loc("matModel"), Matrix4x4.Transpose(model));
        Matrix4x4.Invert(model, out var inv);
        inv.M41 = inv.M42 = inv.M43 = 0;
        Rlgl.SetUniformMatrix(prog.Loc("matNormal"), inv); // transpose of the inverse, uploaded transposed: the inverse itself
        SetVec4(prog.Loc("uTiling"), new Vector4(mat.MainTextureScale, mat.MainTextureOffset.X, mat.MainTextureOffset.Y));
        SetVec4(prog.Loc("uBaseColor"), mat.Color.ToVector4());
        SetInt(prog.Loc("uBaseSrgb"), srgb ? 1 : 0);
        Bind(prog.Loc("texture0"), 0, gpu.Texture(mat.MainTexture));
        if (prog.PassStamp != passStamp)
        {
            // values that hold for the whole camera pass are set once per program
            prog.PassStamp = passStamp;
            SetGrade(prog, frame.Grade);
            if (lit) SetLitPass(prog, frame);
        }
        if (lit) SetLit(prog, mat, frame, receive);
        else if (!mat.Shader.IsBuiltIn) SetCustom(prog, mat);
        Draw(m);
    }

    /// <summary>Keys of the lit program's variants: 1 sRGB base texture, 2 normal map, 4 receives the sun's shadow.</summary>
    readonly EShader?[] litVariants = new EShader?[8];

    GpuResources.GpuProgram? ProgramFor(EShader shader, int litVariant, out bool lit)
    {
        lit = false;
        if (shader == EShader.Unlit) return gpu.Program(shader, ShaderSources.UnlitVertex, ShaderSources.WithGrade(ShaderSources.UnlitFragment));
        if (!shader.IsBuiltIn)
        {
            var custom = gpu.Program(shader);
            if (custom != null) return custom;
        }
        lit = true;
        if (litVariants[litVariant] is { } known) return gpu.Program(known);
        var key = litVariants[litVariant] = new EShader(EShader.Lit.Name + "#" + litVariant, null, null);
        var defines = new List<string>();
        if (Quality.TentShadow) defines.Add("TENT_SHADOW");
        if ((litVariant & 1) != 0) defines.Add("BASE_SRGB");
        if ((litVariant & 2) != 0) defines.Add("NORMAL_MAP");
        if ((litVariant & 4) != 0) defines.Add("RECEIVE_SHADOW");
        return gpu.Program(key, ShaderSources.LitVertex, ShaderSources.WithDefines(ShaderSources.WithGrade(ShaderSources.LitFragment), defines.ToArray()));
    }

    void SetLit(GpuResources.GpuProgram p, Material mat, in FrameConstants f, bool receive)
    {
        SetFloat(p.Loc("uMetallic"), Math.Clamp(mat.Metallic, 0, 1));
        SetFloat(p.Loc("uSmoothness"), Math.Clamp(mat.Smoothness, 0, 1));
        bool normal = mat.NormalMapEnabled && mat.NormalMap != null;
        SetInt(p.Loc("uUseNormalMap"), normal ? 1 : 0);
        SetFloat(p.Loc("uNormalStrength"), mat.NormalStrength);
        Bind(p.Loc("texture1"), 1, normal ? gpu.Texture(mat.NormalMap) : gpu.FlatNormalTexture);
        SetVec4(p.Loc("uEmission"), mat.EmissionColor.ToVector4());
        bool shadow = receive && f.LightViewProj.HasValue && f.First != null && f.First.Shadows != LightShadows.None;
        SetInt(p.Loc("uShadowOn"), shadow ? 1 : 0);
    }

    void SetLitPass(GpuResources.GpuProgram p, in FrameConstants f)
    {
        int count = 0;
        var dirs = stackalloc float[6];
        var cols = stackalloc float[6];
        for (int i = 0; i < 2; i++)
        {
            var l = i == 0 ? f.First : f.Second;
            if (l == null) continue;
            var d = Vector3.Normalize(l.Direction);
            dirs[3 * count] = d.X; dirs[3 * count + 1] = d.Y; dirs[3 * count + 2] = d.Z;
            cols[3 * count] = l.Color.R * l.Intensity; cols[3 * count + 1] = l.Color.G * l.Intensity; cols[3 * count + 2] = l.Color.B * l.Intensity;
            count++;
        }
        SetInt(p.Loc("uLightCount"), count);
        if (count > 0)
        {
            Rlgl.SetUniform(p.Loc("uLightDir"), dirs, (int)ShaderUniformDataType.Vec3, count);
            Rlgl.SetUniform(p.Loc("uLightColor"), cols, (int)ShaderUniformDataType.Vec3, count);
        }

        Bind(p.Loc("shadowMap"), ShadowUnit, shadowDepth != 0 ? shadowDepth : gpu.WhiteTexture);
        if (f.LightViewProj.HasValue && f.First != null)
        {
            Rlgl.SetUniformMatrix(p.Loc("uLightVP"), Matrix4x4.Transpose(f.LightViewProj.Value));
            SetFloat(p.Loc("uShadowStrength"), Math.Clamp(f.First.ShadowStrength, 0, 1));
            // biases are in texels of the shadow map, as light settings usually are
            SetFloat(p.Loc("uShadowBias"), 0.0015f + f.First.ShadowBias * 0.01f);
            SetFloat(p.Loc("uShadowNormalBias"), f.TexelWorld * (0.5f + f.First.ShadowNormalBias * 2f));
            SetFloat(p.Loc("uShadowTexel"), f.First.Shadows == LightShadows.Soft ? 1f / f.ShadowSize : 0.5f / f.ShadowSize);
        }

        var L = f.Lighting;
        bool flat = L.AmbientMode == AmbientMode.Flat;
        SetVec3(p.Loc("uAmbSky"), L.AmbientSkyColor);
        SetVec3(p.Loc("uAmbEquator"), flat ? L.AmbientSkyColor : L.AmbientEquatorColor);
        SetVec3(p.Loc("uAmbGround"), flat ? L.AmbientSkyColor : L.AmbientGroundColor);
        SetInt(p.Loc("uHasEnv"), L.CustomReflection != null ? 1 : 0);
        SetFloat(p.Loc("uReflIntensity"), L.ReflectionIntensity);
        SetVec3(p.Loc("uCamPos"), f.CameraPosition);
        var env = gpu.Cubemap(L.CustomReflection);
        BindCube(p.Loc("envMap"), EnvUnit, env.Sharp);
        BindCube(p.Loc("envBlur"), EnvBlurUnit, env.Blur);
        BindCube(p.Loc("envDiffuse"), EnvDiffuseUnit, env.Diffuse);
    }

    void SetCustom(GpuResources.GpuProgram p, Material mat)
    {
        int unit = 2;
        foreach (var (name, tex) in mat.Textures)
        {
            int loc = p.Loc(name);
            if (loc < 0 || unit > 11) continue;
            if (tex is Cubemap c) BindCube(loc, unit, gpu.Cubemap(c).Sharp);
            else Bind(loc, unit, gpu.Texture(tex as Texture2D));
            unit++;
        }
        foreach (var (name, v) in mat.Floats) SetFloat(p.Loc(name), v);
        foreach (var (name, c) in mat.Colors) SetVec4(p.Loc(name), c.ToVector4());
    }

    static void SetGrade(GpuResources.GpuProgram p, ColorGradeProfile? g)
    {
        SetFloat(p.Loc("uExposure"), g == null ? 1f : MathF.Pow(2f, g.PostExposure));
        SetFloat(p.Loc("uContrast"), g == null ? 1f : Math.Max(0f, 1f + g.Contrast / 100f));
        SetFloat(p.Loc("uSaturation"), g == null ? 1f : Math.Max(0f, 1f + g.Saturation / 100f));
        SetInt(p.Loc("uToneMap"), g != null && g.ToneMapping == ToneMappingMode.Neutral ? 1 : 0);
    }

    static void Bind(int loc, int unit, uint id)
    {
        if (loc < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(id);
        SetInt(loc, unit);
    }

    static void BindCube(int loc, int unit, uint id)
    {
        if (loc < 0) return;
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTextureCubemap(id);
        SetInt(loc, unit);
    }

    static void SetInt(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    static void SetFloat(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    static void SetVec3(int loc, Engine.Color c) { var v = new Vector3(c.R, c.G, c.B); SetVec3(loc, v); }
    static void SetVec3(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    static void SetVec4(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }

    readonly record struct FrameConstants(RenderSettings Lighting, Light? First, Light? Second, ColorGradeProfile? Grade,
        Vector3 CameraPosition, Matrix4x4? LightViewProj, float TexelWorld, int ShadowSize);

    public void Dispose()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        if (shadowDepth != 0) Rlgl.UnloadTexture(shadowDepth);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        gpu.Dispose();
    }
}
