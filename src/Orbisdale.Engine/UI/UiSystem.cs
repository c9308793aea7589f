/*
 * Ties one scene's canvases and event systems to its host's frame. There is one instance per
 * scene, which subscribes to the host's events when it is made. After input is polled it lays out
 * the canvases and lets the current event system process; in the UI stage it lays out again, walks
 * the root canvases and sends their graphics to the painter as quads. Layout and drawing both go
 * down the transform tree, parents first, because a child's rectangle is worked out from its
 * parent's.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.UI;

/// <summary>The canvas machinery of one scene: it runs the layout pass and the event system after input is polled,
/// and draws the canvases in the host's UI stage.</summary>
public sealed class UiSystem
{
    /// <summary>
    /// Keys are held weakly, so the table by itself does not keep a scene alive, even though the
    /// system refers back to it.
    /// </summary>
    static readonly ConditionalWeakTable<Scene, UiSystem> systems = new();

    readonly Scene scene;
    readonly List<Canvas> canvases = new();
    readonly List<EventSystem> eventSystems = new();
    /// <summary>
    /// This list and the mesh are shared buffers, refilled for each graphic while drawing, so their
    /// contents do not outlast one graphic.
    /// </summary>
    readonly List<UiVertex> scratch = new();
    readonly UiMesh mesh = new();
    int registrations;
    Font? defaultFont;
    bool defaultFontSearched;

    UiSystem(Scene scene)
    {
        this.scene = scene;
        if (scene.Host != null)
        {
            scene.Host.InputPolled += OnInputPolled;
            scene.Host.RenderUi += OnRenderUi;
        }
    }

    /// <summary>The scene's UI system (made on first use).</summary>
    public static UiSystem For(Scene scene) => systems.GetValue(scene, s => new UiSystem(s));

    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>
    /// The earliest registered one still in the list; when it unregisters, the next takes over.
    /// </summary>
    public EventSystem? CurrentEventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    internal void Register(Canvas c)
    {
        if (canvases.Contains(c)) return;
        // The counter only goes up, so canvases of equal sorting order draw in the order they
        // registered, and one that registers again goes last among them.
        c.RegistrationOrder = registrations++;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(EventSystem e) { if (!eventSystems.Contains(e)) eventSystems.Add(e); }
    internal void Unregister(EventSystem e) => eventSystems.Remove(e);

    /// <summary>Active root canvases, lowest sorting order first.</summary>
    public List<Canvas> SortedRootCanvases() =>
        canvases.Where(c => c.IsActiveAndEnabled && c.IsRootCanvas).OrderBy(c => c.SortingOrder).ThenBy(c => c.RegistrationOrder).ToList();

    /// <summary>The label font when a label sets none: a system sans with Cyrillic through the backend's decoder, else the metrics-only fallback.</summary>
    public static Font DefaultFont(Scene scene) => For(scene).ResolveDefaultFont();

    Font ResolveDefaultFont()
    {
        if (defaultFont != null) return defaultFont;
        if (!defaultFontSearched)
        {
            // Set before the attempt, so a missing font or a failed load is not tried and logged
            // again on each call; the fallback is returned instead.
            defaultFontSearched = true;
            var host = scene.Host;
            var path = SystemFonts.FindSansWithCyrillic();
            if (host != null && path != null)
            {
                try { defaultFont = host.Backend.Decoder.LoadFont(path, ResourceStore.DefaultFontSize, Font.StandardCodepoints()); }
                catch (Exception ex) { Log.Exception(ex, "Default UI font"); }
            }
        }
        return defaultFont ?? UiFonts.Fallback;
    }

    void OnInputPolled()
    {
        // Layout comes first, so that events are processed against this frame's positions.
        RunLayout();
        var es = CurrentEventSystem;
        if (es != null && es.IsActiveAndEnabled) es.Process();
    }

    void OnRenderUi()
    {
        var host = scene.Host;
        if (host == null) return;
        // Repeated because event handlers and other code may have changed the tree since input was
        // polled.
        RunLayout();
        var painter = host.UiPainter;
        foreach (var canvas in SortedRootCanvases())
            Walk(canvas, (g, toScreen, rect) =>
            {
                mesh.Clear();
                g.PopulateMesh(mesh, rect);
                if (mesh.QuadCount == 0) return;
                scratch.Clear();
                mesh.CopyTransformed(toScreen, scratch);
                var texture = g.MainTexture;
                for (int i = 0; i + 3 < scratch.Count; i += 4)
                {
                    // Each run of four vertices is one quad. UiQuad takes the corners in a
                    // different order, and a single colour, read from the first vertex.
                    UiVertex bl = scratch[i], tl = scratch[i + 1], tr = scratch[i + 2], br = scratch[i + 3];
                    var uv = Rect.MinMax(bl.UV.X, bl.UV.Y, tr.UV.X, tr.UV.Y);
                    painter.DrawQuad(new UiQuad(bl.Position, br.Position, tr.Position, tl.Position, uv, texture, bl.Color));
                }
            });
    }

    /// <summary>Places the children of every active layout group, parents before children.</summary>
    public void RunLayout()
    {
        foreach (var canvas in SortedRootCanvases()) LayoutTree(canvas.Transform);
    }

    static void LayoutTree(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var group = t.GameObject.GetComponent<HorizontalLayoutGroup>();
        // The group places its children before the descent, so a nested group runs after its
        // parent has placed it.
        if (group != null && group.IsActiveAndEnabled) group.SetLayout();
        for (int i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i));
    }

    /// <summary>Visits the active, enabled graphics of a canvas in drawing order with their local-to-screen matrix and rectangle.</summary>
    internal static void Walk(Canvas canvas, Action<Graphic, Matrix3x2, Rect> visit)
    {
        var root = canvas.RectTransform;
        Visit(root.Transform, canvas.RootToScreen, canvas.RootRect, visit);
    }

    static void Visit(Transform t, Matrix3x2 toScreen, Rect rect, Action<Graphic, Matrix3x2, Rect> visit)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        // An object's own graphics come before its children, and children go in sibling order, so
        // later siblings and descendants draw on top.
        foreach (var c in go.Components)
            if (c is Graphic g && g.IsActiveAndEnabled) visit(g, toScreen, rect);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var rt = child.GameObject.GetComponent<RectTransform>();
            // A child without a RectTransform is left out together with its whole subtree.
            if (rt == null) continue;
            var childRect = rt.ComputeRect(rect.Size);
            // System.Numerics applies the left matrix first: child space to parent space, then on
            // to the screen.
            Visit(child, rt.LocalToParent(rect) * toScreen, childRect, visit);
        }
    }
}
