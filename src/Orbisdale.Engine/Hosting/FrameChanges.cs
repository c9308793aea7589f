using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.Hosting;

/// <summary>What a frame must do on screen: present at all, and if so, draw the 3D view anew or show the last picture.</summary>
public readonly record struct FramePlan(bool Present, bool Draw3D)
{
    public static readonly FramePlan Full = new(true, true);
}

/// <summary>Decides, frame by frame, whether the 3D picture and the UI differ from what is on screen. The 3D view is drawn
/// when its <see cref="PictureSignature"/> changed since the last drawn picture or something asked to animate, and never
/// while a camera is covered (the last picture stays); a frame whose 3D view and UI quads are both as last presented
/// presents nothing.</summary>
public sealed class FrameChanges
{
    ulong drawnSignature;
    bool hasPicture, hasUi, forceNext = true;
    readonly List<UiQuad> shownQuads = new();
    readonly List<Rect> shownClips = new();
    readonly List<int> shownTextureVersions = new();

    /// <summary>Present every frame in full (the behaviour before change detection; <c>ORBISDALE_REDRAW=always</c>).</summary>
    public bool Always { get; set; } = Environment.GetEnvironmentVariable("ORBISDALE_REDRAW") is "always";

    /// <summary>3D pictures drawn, and frames presented, since the host started.</summary>
    public int PicturesDrawn { get; private set; }
    public int FramesPresented { get; private set; }

    /// <summary>The next frame is drawn and presented in full (the window's contents were lost, a screenshot is wanted).</summary>
    public void Invalidate() => forceNext = true;

    /// <summary>The plan for this frame, given the scene after its updates and the UI stage's quads.</summary>
    public FramePlan Decide(Scene scene, int width, int height, RecordingUiPainter ui, bool animating)
    {
        bool force = forceNext || Always;
        forceNext = false;
        bool covered = false;
        foreach (var c in scene.AllCameras) if (c.IsActive && c.Covered) { covered = true; break; }

        bool draw3D;
        if (covered && hasPicture && !force)
        {
            draw3D = false;
        }
        else
        {
            var signature = PictureSignature.Of(scene, width, height);
            draw3D = force || animating || !hasPicture || signature != drawnSignature;
            if (draw3D) { drawnSignature = signature; hasPicture = true; }
        }
        bool uiChanged = !SameUi(ui);
        if (uiChanged) KeepUi(ui);
        bool present = force || draw3D || uiChanged;
        if (draw3D) PicturesDrawn++;
        if (present) FramesPresented++;
        return new FramePlan(present, draw3D);
    }

    bool SameUi(RecordingUiPainter ui)
    {
        if (!hasUi || ui.Quads.Count != shownQuads.Count) return false;
        var quads = ui.Quads;
        var clips = ui.QuadClips;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            if (!q.Equals(shownQuads[i]) || !clips[i].Equals(shownClips[i]) || (q.Texture?.Version ?? 0) != shownTextureVersions[i]) return false;
        }
        return true;
    }

    void KeepUi(RecordingUiPainter ui)
    {
        shownQuads.Clear(); shownClips.Clear(); shownTextureVersions.Clear();
        for (int i = 0; i < ui.Quads.Count; i++)
        {
            shownQuads.Add(ui.Quads[i]);
            shownClips.Add(ui.QuadClips[i]);
            shownTextureVersions.Add(ui.Quads[i].Texture?.Version ?? 0);
        }
        hasUi = true;
    }
}
