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
/// trilight ambient, cube-map reflections and the colour grade. The picture is kept in a target: while only the movers
/// change, only their part of it is drawn again; a picture at rest is drawn once more with MSAA (see <see cref="RestingMsaa"/>).</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int MoversShadowUnit = 11, ShadowUnit = 12, EnvUnit = 13, EnvBlurUnit = 14, EnvDiffuseUnit = 15;
    readonly GpuResources gpu = new();
    readonly EShader depthShader = new("Orbisdale/ShadowDepth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
    readonly Dictionary<LineRenderer, Mesh> ribbons = new();
    // the collection each ribbon was last built for: the boxes of one frame share it
    readonly Dictionary<LineRenderer, int> ribbonBuilt = new();
    int collected;
    readonly RenderList drawList = new();
    readonly List<Camera> cameras = new();
    uint shadowFbo, shadowDepth;
    int shadowSize;
    ShadowProjection shadow;
    bool shadowReady;
    readonly ShadowCasters casters = new();
    /// <summary>Whether the last frame kept the shadow map of the frame before (nothing it shows had moved).</summary>
    public bool ShadowMapReused { get; private set; }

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

    /// <summary>Draws the scene's cameras, or with <paramref name="draw3D"/> false shows the last picture again (drawing it
    /// once more when none is kept, as after a frame drawn straight into the window).</summary>
    public void Render(Scene scene, int width, int height, bool draw3D = true)
    {
        DrawCalls = 0;
        if (++frames % 300 == 0)
        {
            // ribbons of destroyed lines, then GPU copies of meshes and textures nothing refers to any more
            foreach (var dead in ribbons.Keys.Where(l => l.IsDestroyed).ToList())
            {
                gpu.Release(ribbons[dead]);
                ribbons.Remove(dead);
                ribbonBuilt.Remove(dead);
            }
            gpu.Sweep();
        }
        Rlgl.DrawRenderBatchActive();
        RenderList.ActiveCameras(scene, cameras);
        MoverRegion.Track(scene);

        PictureReused = false;
        PictureLowered = false;
        ShadowSeconds = 0;
        ShadowMapReused = true;
        if (cameras.Count == 0) { keptValid = false; ClearWindow(width, height); return; }

        // a lower internal resolution: the cameras draw into a smaller target that is stretched over the window
        float scale = Quality.RenderScale;
        bool scaled = scale < 0.999f && width > 1 && height > 1;
        int iw = scaled ? Math.Max(1, (int)MathF.Round(width * scale)) : width;
        int ih = scaled ? Math.Max(1, (int)MathF.Round(height * scale)) : height;
        // with MSAA at rest a changing view is drawn single-sampled into a target (edge-smoothed as it is shown); once the
        // view rests it is drawn once more with MSAA and that picture is kept
        bool covered = false;
        foreach (var c in cameras) covered |= c.Covered;
        bool refine = !scaled && RestingMsaa && !draw3D && keptValid && !keptRefined && !covered;
        if (!scaled && RestingMsaa && draw3D) { scaled = true; iw = width; ih = height; }
        // while the view itself moves (not only the movers in it) the picture is drawn at the tier's moving scale; once it
        // holds still the full-size picture is drawn again (in bands over a few frames where the tier says so)
        bool lowered = false, settling = false;
        bool travelled = travelledLastFrame;
        travelledLastFrame = false;
        int lw = Math.Max(1, (int)MathF.Round(width * Quality.MovingScale)), lh = Math.Max(1, (int)MathF.Round(height * Quality.MovingScale));
        if (draw3D && Quality.MovingScale < scale - 0.001f && width > 1 && height > 1)
        {
            if (!keptStillValid || PictureSignature.Of(scene, width, height, withoutMovers: true) != keptStill)
            {
                lowered = scaled = travelledLastFrame = true;
                (iw, ih) = (lw, lh);
            }
            // the view came to rest after travelling: the full-size picture is built over the next frames; after
            // frames that showed no travelling picture (the view covered, a new window) it is drawn at once
            else settling = keptLowered && Quality.RestBands > 1 && (travelled || restBand >= 0);
        }
        if (!settling) restBand = -1;

        if (!draw3D && !refine && keptValid && (keptLowered || (keptScaled == scaled && keptTarget.Texture.Width == iw && keptTarget.Texture.Height == ih)))
        {
            PictureReused = true;
            if (RestingMsaa && !keptScaled && !keptRefined) PresentSmoothed(width, height, null);
            else PresentTarget(keptTarget, width, height);
            RestoreUiState(width, height);
            return;
        }

        var (first, second) = RenderList.Lights(scene);
        var main = Camera.MainOf(scene) ?? cameras[^1];
        watch.Restart();
        shadowReady = first != null && first.Shadows != LightShadows.None && RenderShadowMap(scene, first, main, width, height);
        ShadowSeconds = watch.Elapsed.TotalSeconds;

        var grade = ColorGradeVolume.Current(scene);
        if (settling)
        {
            if (SettleStep(scene, width, height, lw, lh, first, second, grade)) { RestoreUiState(width, height); return; }
            // the movers changed too much to redraw alone: the travelling picture is drawn again
            if (restBand >= 0) { lowered = true; (iw, ih) = (lw, lh); }
        }
        if (scaled && TryRedrawMovers(scene, width, height, iw, ih, first, second, grade)) { RestoreUiState(width, height); return; }

        if (scaled && !BindTarget(ref sceneTarget, iw, ih)) scaled = false;
        // a picture drawn in a target covers the whole window when shown; drawn straight into the window, it is cleared
        // first; a resting picture is drawn multisampled into a target of its own
        bool intoMsaa = !scaled && refine && BindMsaaTarget(width, height);
        if (!scaled && !intoMsaa) ClearWindow(width, height);
        float kx = scaled ? iw / (float)width : 1, ky = scaled ? ih / (float)height : 1;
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
        if (scaled)
        {
            // the scaled target is the kept picture itself
            (keptTarget, sceneTarget) = (sceneTarget, keptTarget);
            KeepStill(scene, width, height, iw, ih, first);
            keptValid = true;
            keptScaled = iw != width || ih != height;
            keptLowered = lowered;
            PictureLowered = lowered;
            keptRefined = false;
            smoothedValid = false;
            if (RestingMsaa && !keptScaled) PresentSmoothed(width, height, null);
            else PresentTarget(keptTarget, width, height);
        }
        else if (!draw3D && BindTarget(ref keptTarget, width, height, clear: false))
        {
            // drawn into the multisampled target (or straight into the window): resolve a copy to show while nothing changes
            Rlgl.DisableScissorTest();
            Rlgl.BindFramebuffer(GlReadFramebuffer, intoMsaa ? msaaFbo : 0);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, keptTarget.Id);
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
            Rlgl.DisableFramebuffer();
            keptValid = true;
            keptScaled = false;
            keptLowered = false;
            keptRefined = intoMsaa;
            keptStillValid = false;
            smoothedValid = false;
            if (intoMsaa) { Refines++; PresentTarget(keptTarget, width, height); }
        }
        else
        {
            keptValid = false;
            smoothedValid = false;
        }
        RestoreUiState(width, height);
    }

    // the full-size picture being built in bands while the travelling one is shown: the next band (-1: none), the rows
    // smoothed so far, and every box the movers covered in the bands drawn
    RenderTexture2D restTarget;
    int restBand = -1, restSmoothedRows;
    // whether the last frame showed the travelling picture
    bool travelledLastFrame;
    readonly List<Rect> restBoxes = new(), bandBoxes = new();

    /// <summary>Frames that drew a band of a resting picture, and resting pictures shown once built.</summary>
    public int RestBandDraws { get; private set; }

    /// <summary>One frame of a view come to rest after travelling: draws the next band of the full-size picture (smoothed as
    /// far as its neighbours are drawn) and shows the travelling picture with its movers redrawn; after the last band,
    /// redraws the movers of the built picture where they were while it was built and where they are now, and shows it.
    /// False when the movers cannot be redrawn alone (the caller draws a whole picture).</summary>
    bool SettleStep(Scene scene, int width, int height, int lw, int lh, Light? first, Light? second, ColorGradeProfile? grade)
    {
        if (!ShadowMapReusedForStill || cameras.Count != 1) { restBand = -1; return false; }
        int bands = Quality.RestBands;
        if (restBand < 0) { restBand = 0; restSmoothedRows = 0; restBoxes.Clear(); }
        if (restBand >= bands)
        {
            // the built picture becomes the kept one, with its movers where they were drawn into it
            restBand = -1;
            // (the travelling picture's target is the right size for the next travel)
            (keptTarget, restTarget, sceneTarget) = (restTarget, sceneTarget, keptTarget);
            keptScaled = keptLowered = keptRefined = false;
            keptBoxes.Clear();
            keptBoxes.AddRange(restBoxes);
            smoothedValid = restSmoothedRows >= height;
            if (!TryRedrawMovers(scene, width, height, width, height, first, second, grade)) { keptValid = false; return false; }
            FullDraws++;
            RestBandDraws++;
            return true;
        }
        if (!BindTarget(ref restTarget, width, height, clear: restBand == 0)) { restBand = -1; return false; }
        var cam = cameras[0];
        var viewport = MoversOnScreen(scene, 1, 1, first, bandBoxes);
        restBoxes.AddRange(bandBoxes);
        int y0 = height * restBand / bands, y1 = height * (restBand + 1) / bands;
        var band = new Rect(viewport.X, MathF.Max(viewport.Y, y0), viewport.Width, MathF.Min(viewport.YMax, y1) - MathF.Max(viewport.Y, y0));
        bandBoxes.Clear();
        if (band.Width > 0 && band.Height > 0) bandBoxes.Add(band);
        Rlgl.EnableFramebuffer(restTarget.Id);
        DrawBoxes(scene, cam, viewport, bandBoxes, first, second, cam.PostProcessing ? grade : null);
        // a smoothed row reads the rows next to it: the band's last rows wait for the next band
        int smoothTo = restBand == bands - 1 ? height : Math.Max(restSmoothedRows, y1 - 2);
        if (RestingMsaa && smoothTo > restSmoothedRows && BindTarget(ref smoothedTarget, width, height, clear: false))
        {
            smoothQuads.Clear();
            smoothQuads.Add(new Rect(0, restSmoothedRows, width, smoothTo - restSmoothedRows));
            PresentTarget(restTarget, width, height, smooth: true, into: smoothedTarget.Id, quads: smoothQuads);
            restSmoothedRows = smoothTo;
        }
        restBand++;
        RestBandDraws++;
        // meanwhile the travelling picture is shown with its movers where they are now
        return keptTarget.Texture.Width == lw && keptTarget.Texture.Height == lh
            && TryRedrawMovers(scene, width, height, lw, lh, first, second, grade);
    }

    ulong keptStill;
    bool keptStillValid;
    float keptFloorY;
    // the movers' screen boxes in the kept picture, and this frame's boxes and the boxes to redraw
    List<Rect> keptBoxes = new(), nowBoxes = new();
    readonly List<Rect> dirtyBoxes = new();

    /// <summary>Frames that redrew only the movers' part of the kept picture, and full 3D pictures drawn.</summary>
    public int MoverRedraws { get; private set; }
    public int FullDraws { get; private set; }

    /// <summary>Remembers what the kept target now shows: the still scene's signature and where the movers are.</summary>
    void KeepStill(Scene scene, int width, int height, int iw, int ih, Light? sun)
    {
        FullDraws++;
        keptStillValid = cameras.Count == 1;
        if (!keptStillValid) return;
        keptStill = PictureSignature.Of(scene, width, height, withoutMovers: true);
        float floor = float.MaxValue;
        foreach (var r in scene.AllRenderers) if (r.IsVisible && !MoverRegion.IsMover(r)) floor = MathF.Min(floor, r.Bounds.Min.Y);
        keptFloorY = floor == float.MaxValue ? 0 : floor;
        MoversOnScreen(scene, iw / (float)width, ih / (float)height, sun, keptBoxes);
    }

    /// <summary>The single camera's viewport in target pixels, with the movers' boxes in <paramref name="into"/>.</summary>
    Rect MoversOnScreen(Scene scene, float kx, float ky, Light? sun, List<Rect> into)
    {
        into.Clear();
        var cam = cameras[0];
        var r = cam.PixelRect;
        int x = (int)MathF.Round(r.X * kx), y = (int)MathF.Round(r.Y * ky);
        int w = (int)MathF.Round(r.XMax * kx) - x, h = (int)MathF.Round(r.YMax * ky) - y;
        if (w <= 0 || h <= 0) return default;
        var viewProj = cam.WorldToCameraMatrix * cam.Projection(w / (float)h);
        MoverRegion.Each(scene, viewProj, w, h, shadowReady ? sun?.Direction : null, keptFloorY, into);
        for (int i = 0; i < into.Count; i++) into[i] = new Rect(into[i].X + x, into[i].Y + y, into[i].Width, into[i].Height);
        return new Rect(x, y, w, h);
    }

    /// <summary>While only movers changed, draws the kept picture anew inside their old and new screen boxes alone.</summary>
    bool TryRedrawMovers(Scene scene, int width, int height, int iw, int ih, Light? first, Light? second, ColorGradeProfile? grade)
    {
        if (!keptStillValid || !keptValid || keptRefined || cameras.Count != 1 || !ShadowMapReusedForStill
            || keptTarget.Texture.Width != iw || keptTarget.Texture.Height != ih
            || Environment.GetEnvironmentVariable("ORBISDALE_REDRAW") is "full") return false;
        if (PictureSignature.Of(scene, width, height, withoutMovers: true) != keptStill) return false;
        var viewport = MoversOnScreen(scene, iw / (float)width, ih / (float)height, first, nowBoxes);
        dirtyBoxes.Clear();
        dirtyBoxes.AddRange(nowBoxes);
        dirtyBoxes.AddRange(keptBoxes);
        MoverRegion.Merge(dirtyBoxes, 6);
        float area = 0;
        foreach (var b in dirtyBoxes) area += b.Width * b.Height;
        if (area > 0.6f * viewport.Width * viewport.Height) return false;
        (keptBoxes, nowBoxes) = (nowBoxes, keptBoxes);
        MoverRedraws++;
        var cam = cameras[0];
        Rlgl.EnableFramebuffer(keptTarget.Id);
        DrawBoxes(scene, cam, viewport, dirtyBoxes, first, second, cam.PostProcessing ? grade : null);
        if (RestingMsaa && !keptScaled) PresentSmoothed(width, height, dirtyBoxes);
        else PresentTarget(keptTarget, width, height);
        return true;
    }

    /// <summary>Whether this frame's shadow pass left the still scene's map as it was.</summary>
    bool ShadowMapReusedForStill => !shadowReady || !casters.StillChanged;

    // the binding declares rlBlitFramebuffer without its parameters
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100;
    RenderTexture2D keptTarget;
    bool keptValid, keptScaled, keptRefined, keptLowered;

    /// <summary>Whether a picture at rest is drawn once more with 4× MSAA (set before the first frame; the window itself is
    /// single-sampled, and a changing view is drawn single-sampled and edge-smoothed as it is shown).</summary>
    public bool RestingMsaa { get; set; }

    uint msaaFbo, msaaColor, msaaDepth;
    int msaaWidth, msaaHeight;

    bool BindMsaaTarget(int w, int h)
    {
        if (msaaFbo == 0 || msaaWidth != w || msaaHeight != h)
        {
            GlCalls.DeleteMultisampleTarget(msaaFbo, msaaColor, msaaDepth);
            (msaaFbo, msaaColor, msaaDepth) = GlCalls.CreateMultisampleTarget(w, h, 4);
            (msaaWidth, msaaHeight) = (w, h);
            if (msaaFbo == 0)
            {
                gpu.Report("A multisampled target could not be made; pictures at rest keep the edge-smoothed look.");
                RestingMsaa = false;
                return false;
            }
        }
        Rlgl.EnableFramebuffer(msaaFbo);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Whether the kept picture was drawn single-sampled and a resting frame would draw it again with MSAA (not
    /// behind a covering screen).</summary>
    public bool RefinePending(Scene scene)
    {
        if (!RestingMsaa || !keptValid || keptRefined || (keptScaled && !keptLowered)) return false;
        foreach (var c in scene.AllCameras) if (c.IsActive && c.Covered) return false;
        return true;
    }

    /// <summary>How often a resting view has been drawn once more with MSAA.</summary>
    public int Refines { get; private set; }

    /// <summary>Whether the last frame drew the view at the tier's moving scale (the camera travelling).</summary>
    public bool PictureLowered { get; private set; }

    /// <summary>Whether the last frame showed the kept 3D picture instead of drawing it.</summary>
    public bool PictureReused { get; private set; }

    static void ClearWindow(int width, int height)
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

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

    bool BindTarget(ref RenderTexture2D target, int w, int h, bool clear = true)
    {
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0) { gpu.Report("A scene target could not be made; the 3D pass draws at full size and is not kept."); return false; }
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }
        if (!clear) return true;
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    readonly EShader smoothShader = new("Orbisdale/EdgeSmooth", ShaderSources.PresentVertex, ShaderSources.EdgeSmoothFragment);

    // the kept full-size picture edge-smoothed, shown as it is: while only the movers change, only their boxes are
    // smoothed again (the pass costs about a core over the whole window at 60 frames a second on a software renderer)
    RenderTexture2D smoothedTarget;
    bool smoothedValid;

    /// <summary>Shows the kept picture edge-smoothed: smooths it into <see cref="smoothedTarget"/> inside
    /// <paramref name="boxes"/> (the whole picture when null or when the copy is not current), then shows that copy.</summary>
    void PresentSmoothed(int width, int height, List<Rect>? boxes)
    {
        int w = keptTarget.Texture.Width, h = keptTarget.Texture.Height;
        if (smoothedTarget.Id == 0 || smoothedTarget.Texture.Width != w || smoothedTarget.Texture.Height != h) smoothedValid = false;
        if (!smoothedValid || boxes != null)
        {
            if (!BindTarget(ref smoothedTarget, w, h, clear: false)) { PresentTarget(keptTarget, width, height, smooth: true); return; }
            if (!smoothedValid || boxes == null)
            {
                PresentTarget(keptTarget, w, h, smooth: true, into: smoothedTarget.Id);
            }
            else
            {
                // a pixel's smoothing reads its neighbours a pixel away: each box grows by two; all in one pass (one quad a
                // box: a pass a box under its own scissor left all but the first box unsmoothed)
                smoothQuads.Clear();
                foreach (var b in boxes)
                {
                    int x0 = Math.Max(0, (int)MathF.Floor(b.X) - 2), y0 = Math.Max(0, (int)MathF.Floor(b.Y) - 2);
                    int x1 = Math.Min(w, (int)MathF.Ceiling(b.X + b.Width) + 2), y1 = Math.Min(h, (int)MathF.Ceiling(b.Y + b.Height) + 2);
                    if (x1 > x0 && y1 > y0) smoothQuads.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                }
                if (smoothQuads.Count > 0) PresentTarget(keptTarget, w, h, smooth: true, into: smoothedTarget.Id, quads: smoothQuads);
            }
            smoothedValid = true;
        }
        if (w == width && h == height)
        {
            // same size: a copy, not a textured pass
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            Rlgl.BindFramebuffer(GlReadFramebuffer, smoothedTarget.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
            Rlgl.DisableFramebuffer();
        }
        else PresentTarget(smoothedTarget, width, height);
    }

    /// <summary>Stretches a scene target over the window (bilinear, no blending: its alpha is not coverage); with
    /// <paramref name="smooth"/> through the edge-smoothing pass that stands in for MSAA while the view changes.</summary>
    readonly List<Rect> smoothQuads = new();

    void PresentTarget(RenderTexture2D target, int width, int height, bool smooth = false, uint into = 0, List<Rect>? quads = null)
    {
        var prog = smooth ? gpu.Program(smoothShader) : null;
        Rlgl.DisableShader();
        if (into == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(into);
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
        if (prog != null)
        {
            // the batch draws with the shader set here; its texel size comes from the target
            Rlgl.SetShader(prog.Shader.Id, prog.Shader.Locs);
            var texel = new Vector2(1f / target.Texture.Width, 1f / target.Texture.Height);
            int loc = prog.Loc("uTexel");
            if (loc >= 0) Rlgl.SetUniform(loc, &texel, (int)ShaderUniformDataType.Vec2, 1);
        }
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        if (quads == null)
        {
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(width, 0);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(width, height);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, height);
        }
        else
        {
            // parts of the target, each where it lies (the target has the size drawn into)
            foreach (var q in quads)
            {
                float u0 = q.X / width, v0 = q.Y / height, u1 = q.XMax / width, v1 = q.YMax / height;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(q.X, q.Y);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(q.XMax, q.Y);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(q.XMax, q.YMax);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(q.X, q.YMax);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (prog != null) Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.SetTexture(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.EnableColorBlend();
    }

    static byte Srgb(float linear) => (byte)Math.Clamp((int)MathF.Round(MathF.Pow(Math.Clamp(linear, 0, 1), 1 / 2.2f) * 255), 0, 255);

    bool RenderShadowMap(Scene scene, Light light, Camera main, int width, int height)
    {
        int size = ShadowFit.MapSize(Math.Min(scene.Lighting.ShadowResolution, Quality.ShadowMapLimit), width, height);
        if (size != shadowSize) { CreateShadowTargets(size); casters.Invalidate(); fitted = null; }
        if (shadowFbo == 0) return false;
        if (!ShadowFit.TryFit(scene, light, main, size, fitted, out shadow)) { fitted = null; return false; }
        fitted = shadow;
        // the still casters are drawn into their map only when they or the light's matrix change; the movers have a map
        // of their own, cleared where they were before (the lit shader looks up both)
        if (!casters.Update(scene, shadow.ViewProjection, size)) return true;
        ShadowMapReused = false;
        Rlgl.DisableScissorTest();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        var prog = gpu.Program(depthShader);
        if (casters.StillChanged)
        {
            Rlgl.EnableFramebuffer(stillFbo);
            Rlgl.Viewport(0, 0, size, size);
            Rlgl.ClearScreenBuffers();
            DrawCasters(prog, casters.Drawn);
        }
        var restore = casters.RestoreRect;
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        if (!restore.IsEmpty)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(restore.X, restore.Y, restore.Width, restore.Height);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        if (casters.Movers.Length > 0)
        {
            Rlgl.EnableDepthTest();
            DrawCasters(prog, casters.Movers);
        }
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.EnableColorBlend();
        return true;
    }

    ShadowProjection? fitted;
    uint stillFbo, stillDepth;

    /// <summary>How often the kept shadow map of the still scene has been drawn.</summary>
    public int StillShadowDraws => casters.StillDraws;

    void DrawCasters(GpuResources.GpuProgram? prog, ReadOnlySpan<ShadowCaster> list)
    {
        if (prog == null) return;
        Rlgl.EnableShader(prog.Shader.Id);
        int mvp = prog.Loc("mvp");
        foreach (var c in list)
        {
            var m = gpu.Mesh(c.Mesh);
            if (m == null) continue;
            Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(c.Model * shadow.ViewProjection));
            Draw(m);
        }
    }

    void CreateShadowTargets(int size)
    {
        DeleteShadowTargets();
        shadowSize = size;
        (shadowFbo, shadowDepth) = CreateDepthTarget(size);
        (stillFbo, stillDepth) = CreateDepthTarget(size);
        // the lit shader compares in the sampler
        if (shadowDepth != 0 && stillDepth != 0 && !(GlCalls.MakeShadowSampler(shadowDepth) && GlCalls.MakeShadowSampler(stillDepth)))
            shadowFbo = 0;
        if (shadowFbo == 0 || stillFbo == 0)
        {
            gpu.Report("The shadow map framebuffer is incomplete; shadows are off.");
            DeleteShadowTargets();
            shadowSize = size;
        }
    }

    void DeleteShadowTargets()
    {
        if (shadowFbo != 0) { Rlgl.UnloadFramebuffer(shadowFbo); shadowFbo = 0; }
        if (shadowDepth != 0) { Rlgl.UnloadTexture(shadowDepth); shadowDepth = 0; }
        if (stillFbo != 0) { Rlgl.UnloadFramebuffer(stillFbo); stillFbo = 0; }
        if (stillDepth != 0) { Rlgl.UnloadTexture(stillDepth); stillDepth = 0; }
    }

    static (uint Fbo, uint Depth) CreateDepthTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (ok) return (fbo, depth);
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(depth);
        return (0, 0);
    }

    void Draw(GpuResources.GpuMesh m)
    {
        Rlgl.EnableVertexArray(m.Vao);
        Rlgl.DrawVertexArrayElements(0, m.IndexCount, null);
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    readonly List<Rect> opaqueBoxes = new(), transparentBoxes = new();

    /// <summary>Draws <paramref name="cam"/> into the bound target's <paramref name="viewport"/> anew inside each of
    /// <paramref name="boxes"/> (target pixels): each box is cleared to the camera's background and gets only the renderers
    /// whose screen box reaches into it.</summary>
    void DrawBoxes(Scene scene, Camera cam, Rect viewport, List<Rect> boxes, Light? first, Light? second, ColorGradeProfile? grade)
    {
        int vx = (int)viewport.X, vy = (int)viewport.Y, vw = (int)viewport.Width, vh = (int)viewport.Height;
        drawList.Collect(scene, cam, vw / (float)vh);
        collected++;
        ScreenBoxes(drawList.Opaque, opaqueBoxes, vx, vy, vw, vh);
        ScreenBoxes(drawList.Transparent, transparentBoxes, vx, vy, vw, vh);
        var bg = cam.ClearFlags == CameraClearFlags.SolidColor ? cam.BackgroundColor : new Engine.Color(0, 0, 0, 1);
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.ClearColor(Srgb(bg.R), Srgb(bg.G), Srgb(bg.B), 255);
        foreach (var box in boxes)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
            Rlgl.ClearScreenBuffers();
            DrawCollected(scene, first, second, grade, box);
            Rlgl.DisableScissorTest();
        }
    }


    void ScreenBoxes(ReadOnlySpan<DrawItem> items, List<Rect> into, int vx, int vy, int vw, int vh)
    {
        into.Clear();
        var viewProj = drawList.ViewProjection;
        foreach (var (r, _) in items)
        {
            var b = MoverRegion.ScreenBox(r.Bounds, viewProj, vw, vh);
            into.Add(new Rect(b.X + vx, b.Y + vy, b.Width, b.Height));
        }
    }

    void DrawCamera(Scene scene, Camera cam, float aspect, Light? first, Light? second, ColorGradeProfile? grade)
    {
        drawList.Collect(scene, cam, aspect);
        collected++;
        DrawCollected(scene, first, second, grade, null);
    }

    /// <summary>Draws the collected list; with <paramref name="box"/> only the renderers whose screen box reaches into it.</summary>
    void DrawCollected(Scene scene, Light? first, Light? second, ColorGradeProfile? grade, Rect? box)
    {
        var viewProj = drawList.ViewProjection;
        var camPos = drawList.CameraPosition;
        passStamp++;
        var frame = new FrameConstants(scene.Lighting, first, second, grade, camPos, shadowReady ? shadow.ViewProjection : (Matrix4x4?)null, shadow.TexelWorld, shadowSize);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        // our front faces wind the other way round on screen (the view mirrors z): cull the GL front faces
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        var opaque = drawList.Opaque;
        for (int i = 0; i < opaque.Length; i++)
            if (box is not { } b || MoverRegion.Overlap(opaqueBoxes[i], b)) DrawRenderer(opaque[i].Renderer, opaque[i].Renderer.Material!, viewProj, frame);

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        var transparent = drawList.Transparent;
        for (int i = 0; i < transparent.Length; i++)
        {
            var r = transparent[i].Renderer;
            if (box is { } c && !MoverRegion.Overlap(transparentBoxes[i], c)) continue;
            if (r is LineRenderer line)
            {
                if (!ribbons.TryGetValue(line, out var mesh)) ribbons[line] = mesh = new Mesh("Line ribbon");
                if (!ribbonBuilt.TryGetValue(line, out int built) || built != collected)
                {
                    ribbonBuilt[line] = collected;
                    if (!line.BuildRibbon(camPos, mesh)) mesh.Clear();
                }
                if (mesh.VertexCount == 0) continue;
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
        var prog = ProgramFor(mat.Shader, (srgb ? 1 : 0) | (normalMap ? 2 : 0) | (shadowed ? 4 : 0) | EnvLevels(mat, frame)
            | (frame.Grade != null ? GradeVariant : 0), out bool lit);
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
        else if (!mat.Shader.IsBuiltIn)
        {
            SetCustom(prog, mat);
            // a custom shader gets the lights and shadow maps too (the baked club surfaces show the balls' shadows); they
            // and the base texture are bound after its own textures, whose first upload unbinds the active unit's
            Bind(prog.Loc("texture0"), 0, gpu.Texture(mat.MainTexture));
            SetLitPass(prog, frame);
            SetInt(prog.Loc("uShadowOn"), shadowed ? 1 : 0);
        }
        Draw(m);
    }

    /// <summary>Keys of the lit program's variants: 1 sRGB base texture, 2 normal map, 4 receives the sun's shadow,
    /// 8/16/32 the sharp, blurred and diffuse reflection levels, 64 a reflection cube map at all, 128 a colour grade.</summary>
    readonly EShader?[] litVariants = new EShader?[256];
    readonly EShader?[] unlitVariants = new EShader?[2];
    const int GradeVariant = 128;

    /// <summary>The reflection levels a material's roughness mixes (the lit shader's weights: sharp (1 − s1)(1 − s2), blurred
    /// s1 (1 − s2), diffuse s2).</summary>
    static int EnvLevels(Material mat, in FrameConstants frame)
    {
        if (frame.Lighting.CustomReflection == null) return 0;
        float rough = Math.Clamp(1f - Math.Clamp(mat.Smoothness, 0, 1), 0.03f, 1f);
        float s1 = Math.Clamp(rough * 2.5f, 0f, 1f), s2 = Math.Clamp(rough * 2f - 0.6f, 0f, 1f);
        int v = 64;
        if ((1f - s1) * (1f - s2) > 0f) v |= 8;
        if (s1 * (1f - s2) > 0f) v |= 16;
        if (s2 > 0f) v |= 32;
        return v;
    }

    GpuResources.GpuProgram? ProgramFor(EShader shader, int litVariant, out bool lit)
    {
        lit = false;
        if (shader == EShader.Unlit)
        {
            int g = (litVariant & GradeVariant) != 0 ? 1 : 0;
            var unlitKey = unlitVariants[g] ??= g == 0 ? shader : new EShader(EShader.Unlit.Name + "#graded", null, null);
            var fragment = ShaderSources.WithGrade(ShaderSources.UnlitFragment);
            return gpu.Program(unlitKey, ShaderSources.UnlitVertex, g == 0 ? fragment : ShaderSources.WithDefines(fragment, "GRADE"));
        }
        if (!shader.IsBuiltIn)
        {
            var custom = gpu.Program(shader);
            if (custom != null) return custom;
        }
        lit = true;
        if (litVariants[litVariant] is { } known) return gpu.Program(known);
        var key = litVariants[litVariant] = new EShader(EShader.Lit.Name + "#" + litVariant, null, null);
        var defines = new List<string>();
        if ((litVariant & 1) != 0) defines.Add("BASE_SRGB");
        if ((litVariant & 2) != 0) defines.Add("NORMAL_MAP");
        if ((litVariant & 4) != 0) defines.Add("RECEIVE_SHADOW");
        if ((litVariant & 8) != 0) defines.Add("ENV_SHARP");
        if ((litVariant & 16) != 0) defines.Add("ENV_BLUR");
        if ((litVariant & 32) != 0) defines.Add("ENV_DIFFUSE");
        if ((litVariant & 64) != 0) defines.Add("HAS_ENV");
        if ((litVariant & GradeVariant) != 0) defines.Add("GRADE");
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

        Bind(p.Loc("shadowMap"), ShadowUnit, stillDepth != 0 ? stillDepth : gpu.WhiteTexture);
        Bind(p.Loc("shadowMovers"), MoversShadowUnit, shadowDepth != 0 ? shadowDepth : gpu.WhiteTexture);
        SetInt(p.Loc("uShadowStill"), casters.Drawn.Length > 0 ? 1 : 0);
        if (f.LightViewProj.HasValue && f.First != null)
        {
            Rlgl.SetUniformMatrix(p.Loc("uLightVP"), Matrix4x4.Transpose(f.LightViewProj.Value));
            SetFloat(p.Loc("uShadowStrength"), Math.Clamp(f.First.ShadowStrength, 0, 1));
            // biases are in texels of the shadow map, as light settings usually are
            SetFloat(p.Loc("uShadowBias"), 0.0015f + f.First.ShadowBias * 0.01f);
            SetFloat(p.Loc("uShadowNormalBias"), f.TexelWorld * (0.5f + f.First.ShadowNormalBias * 2f));
            // the four bilinear taps' spread: soft is a 4 × 4 tent (3 × 3 from the smaller map of the tent tier), hard 2.5 × 2.5
            float spread = f.First.Shadows != LightShadows.Soft ? 0.25f : Quality.TentShadow ? 0.5f : 1f;
            SetFloat(p.Loc("uShadowTexel"), spread / f.ShadowSize);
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
            if (loc < 0 || unit > 10) continue;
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
        DeleteShadowTargets();
        GlCalls.DeleteMultisampleTarget(msaaFbo, msaaColor, msaaDepth);
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        if (keptTarget.Id != 0) Raylib.UnloadRenderTexture(keptTarget);
        if (restTarget.Id != 0) Raylib.UnloadRenderTexture(restTarget);
        if (smoothedTarget.Id != 0) Raylib.UnloadRenderTexture(smoothedTarget);
        gpu.Dispose();
    }
}
