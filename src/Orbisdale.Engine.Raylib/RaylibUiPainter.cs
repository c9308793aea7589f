/*
 * Draws UI quads through rlgl's shared vertex batch, in pixels with the origin at the bottom left.
 * Begin sets the size, projection and blend state that the other calls rely on, Replay walks a
 * recorded list, and End submits what is left. Vertices wait in the batch until it is flushed, so
 * state that affects them all, such as projection or scissor, changes only after a flush.
 */
using System.Numerics;
using Orbisdale.Engine.Rendering;
using Raylib_cs;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>UI quads through rlgl's batch, in a bottom-left pixel projection, with scissor clipping.</summary>
internal sealed class RaylibUiPainter : IUiPainter
{
    readonly GpuResources gpu;
    readonly Stack<Rect> clips = new();
    int width, height;

    public RaylibUiPainter(GpuResources gpu) { this.gpu = gpu; }

    public Vector2 ScreenSize => new(width, height);

    public void Begin(int w, int h)
    {
        width = w;
        height = h;
        clips.Clear();
        // Whatever is still batched must be drawn under the old projection, before the matrices
        // change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>Draws the quads <paramref name="ui"/> recorded, each under the clip it was recorded with.</summary>
    public void Replay(RecordingUiPainter ui)
    {
        var screen = new Rect(0, 0, width, height);
        // Null stands for the whole screen, which needs no scissor. Consecutive quads with equal
        // clips share one push: clips A, A, screen, B give push A, pop, push B, pop.
        Rect? clip = null;
        for (int i = 0; i < ui.Quads.Count; i++)
        {
            var c = ui.QuadClips[i];
            if (c != (clip ?? screen))
            {
                if (clip != null) PopClip();
                clip = null;
                if (c != screen) { PushClip(c); clip = c; }
            }
            DrawQuad(ui.Quads[i]);
        }
        if (clip != null) PopClip();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        clips.Clear();
    }

    public void DrawQuad(in UiQuad q)
    {
        uint tex = gpu.Texture(q.Texture);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
        // rlgl samples textures with v = 0 at the first uploaded row, which is our bottom row
        Corner(q.BottomLeft, q.Uv.XMin, q.Uv.YMin);
        Corner(q.BottomRight, q.Uv.XMax, q.Uv.YMin);
        Corner(q.TopRight, q.Uv.XMax, q.Uv.YMax);
        Corner(q.TopLeft, q.Uv.XMin, q.Uv.YMax);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(Vector2 p, float u, float v)
    {
        // The coordinate goes first because rlgl stores the current one with each vertex.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void PushClip(Rect pixels)
    {
        var current = clips.Count > 0 ? clips.Peek() : new Rect(0, 0, width, height);
        // Intersecting with the enclosing clip means a nested clip can only narrow it.
        var r = RecordingUiPainter.Intersect(current, pixels);
        clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Apply(clips.Peek());
        else { Rlgl.DrawRenderBatchActive(); Rlgl.DisableScissorTest(); }
    }

    static void Apply(Rect r)
    {
        // Without this flush, quads batched under the previous clip would be cut by the new one.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }
}
