/*
 * Keeps the list of game objects and drives their behaviours through Awake, OnEnable, Start, the
 * update steps, OnDisable and OnDestroy. A new component enters through ComponentAdded, which
 * lists it by kind and wakes it if its object is active; Wake then queues it for Start. Each
 * RunStep first runs the waiting starts and then calls one update method on the started
 * behaviours. Destruction is queued by QueueDestroy and carried out by ProcessDestroyQueue, which
 * takes components out of the same lists again. Behaviour code may add, disable or destroy things
 * from inside these calls, so loops over behaviours run on copies.
 */
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine;

/// <summary>The objects of one running game, and the lifecycle calls of their behaviours.
/// Not thread-safe: everything happens on the thread that runs the host.</summary>
public sealed class Scene
{
    /// <summary>
    /// One value per thread, null until MakeActive or the setter is used on that thread.
    /// </summary>
    [ThreadStatic] static Scene? active;

    readonly List<GameObject> objects = new();
    readonly List<Behaviour> behaviours = new();
    /// <summary>
    /// Behaviours that had Awake but not Start, including disabled ones waiting to be enabled.
    /// </summary>
    readonly List<Behaviour> pendingStart = new();
    /// <summary>
    /// Scratch copy shared by RunStep and Broadcast, so neither may be called from inside the
    /// other: the inner one would clear the list the outer is walking.
    /// </summary>
    readonly List<Behaviour> iteration = new();
    readonly List<Behaviour> startIteration = new();
    readonly List<object> destroyQueue = new();

    /// <summary>
    /// These lists hold disabled and inactive components too; readers must filter, as the shadow
    /// code does with IsVisible.
    /// </summary>
    internal readonly List<Renderer> Renderers = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<Light> Lights = new();
    internal readonly List<ColorGradeVolume> Volumes = new();
    internal readonly List<AudioSource> AudioSources = new();

    public Scene(string name = "Main")
    {
        Name = name;
        Lighting = new RenderSettings();
    }

    public string Name { get; }

    /// <summary>Ambient light, reflections, the sun light and the shadow region of this scene.</summary>
    public RenderSettings Lighting { get; }

    /// <summary>The host running the scene, when one does.</summary>
    public Hosting.GameHost? Host { get; internal set; }

    /// <summary>The scene of the host running on this thread.</summary>
    public static Scene Active
    {
        get => active ?? throw new InvalidOperationException("No scene is active on this thread: create a GameHost first.");
        internal set => active = value;
    }

    public static Scene? ActiveOrNull => active;

    /// <summary>Makes <paramref name="scene"/> the thread's active scene (a host does this for its own).</summary>
    public static void MakeActive(Scene? scene) => active = scene;

    public IReadOnlyList<GameObject> Objects => objects;
    /// <summary>
    /// Evaluated lazily over the live list, so copy it before adding or destroying objects while
    /// walking it.
    /// </summary>
    public IEnumerable<GameObject> RootObjects => objects.Where(o => o.Transform.Parent == null);

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in objects) if (o.ActiveInHierarchy && !o.DestroyQueued && o.Name == name) return o;
        return null;
    }

    /// <summary>Every object with this name, active or not.</summary>
    public List<GameObject> FindAll(string name) => objects.Where(o => o.Name == name && !o.DestroyQueued).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.DestroyQueued || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.DestroyQueued || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components) if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    public IReadOnlyList<Camera> AllCameras => Cameras;
    public IReadOnlyList<Renderer> AllRenderers => Renderers;
    public IReadOnlyList<Light> AllLights => Lights;
    public IReadOnlyList<ColorGradeVolume> AllVolumes => Volumes;

    internal void Add(GameObject o) => objects.Add(o);

    internal void ParentChanged(GameObject o, bool wasRoot, bool isRoot) { }

    /// <summary>
    /// Lists the component before waking it, so its own Awake already finds it in the scene's
    /// lists. On an inactive object Awake waits until ActiveChanged.
    /// </summary>
    internal void ComponentAdded(Component c)
    {
        switch (c)
        {
            case Renderer r: Renderers.Add(r); break;
            case Camera cam: Cameras.Add(cam); break;
            case Light l: Lights.Add(l); break;
            case ColorGradeVolume v: Volumes.Add(v); break;
            case AudioSource s: AudioSources.Add(s); break;
        }
        if (c is Behaviour b)
        {
            b.DetectOverrides();
            behaviours.Add(b);
            if (c.GameObject.ActiveInHierarchy) Wake(b);
        }
    }

    /// <summary>
    /// Awake needs only an active object, while OnEnable also needs the behaviour enabled. Both
    /// flags are set before their call, so a nested Wake, say from an Awake that changes the
    /// enabled state, does not repeat it.
    /// </summary>
    void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, "Awake", static x => x.CallAwake());
            // Awake may have destroyed its own component, which must then get neither OnEnable nor
            // Start.
            if (b.IsDestroyed) return;
            pendingStart.Add(b);
        }
        if (b.IsActiveAndEnabled && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Invoke(b, "OnEnable", static x => x.CallOnEnable());
        }
    }

    /// <summary>
    /// Covers the components of this object alone; children whose state changes with it need their
    /// own call.
    /// </summary>
    internal void ActiveChanged(GameObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (o.ActiveInHierarchy) Wake(b);
            else if (b.EnabledCalled) { b.EnabledCalled = false; Invoke(b, "OnDisable", static x => x.CallOnDisable()); }
        }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.IsActiveAndEnabled) Wake(b);
        else if (b.EnabledCalled) { b.EnabledCalled = false; Invoke(b, "OnDisable", static x => x.CallOnDisable()); }
    }

    /// <summary>Calls one lifecycle step; an exception is logged with the component's description and swallowed.</summary>
    internal static void Invoke(Behaviour b, string step, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { Log.Exception(ex, step + " of " + b); }
    }

    internal void RunStarts()
    {
        // A Start may create behaviours that need starting too. If A's Start adds B to an active
        // object, round one starts A and round two starts B, within the same call. The cap of 64
        // ends endless chains; what is left waits for the next step.
        for (int round = 0; round < 64 && pendingStart.Count > 0; round++)
        {
            startIteration.Clear();
            startIteration.AddRange(pendingStart);
            pendingStart.Clear();
            bool any = false;
            foreach (var b in startIteration)
            {
                if (b.Started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) { pendingStart.Add(b); continue; }
                b.Started = true;
                any = true;
                Invoke(b, "Start", static x => x.CallStart());
            }
            startIteration.Clear();
            // Only disabled behaviours were left, and another round would just put them back.
            if (!any) break;
        }
    }

    internal void RunFixedUpdate() => RunStep(0);
    internal void RunUpdate() => RunStep(1);
    internal void RunLateUpdate() => RunStep(2);

    void RunStep(int step)
    {
        RunStarts();
        iteration.Clear();
        iteration.AddRange(behaviours);
        foreach (var b in iteration)
        {
            // Checked at each behaviour's turn, because an earlier call in this step may have
            // disabled it or queued its object.
            if (!b.Started || !b.IsActiveAndEnabled || b.GameObject.DestroyQueued) continue;
            switch (step)
            {
                case 0: if (b.HasFixedUpdate) Invoke(b, "FixedUpdate", static x => x.CallFixedUpdate()); break;
                case 1: if (b.HasUpdate) Invoke(b, "Update", static x => x.CallUpdate()); break;
                default: if (b.HasLateUpdate) Invoke(b, "LateUpdate", static x => x.CallLateUpdate()); break;
            }
        }
        iteration.Clear();
    }

    /// <summary>
    /// Unlike RunStep this does not require Started, so a behaviour can be reached before its
    /// Start.
    /// </summary>
    internal void Broadcast(string step, Action<Behaviour> call)
    {
        iteration.Clear();
        iteration.AddRange(behaviours);
        foreach (var b in iteration)
            if (b.Awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && b.Enabled) Invoke(b, step, call);
        iteration.Clear();
    }

    internal void QueueDestroy(object target)
    {
        // The mark hides the object from searches and update steps at once; a component queued
        // alone gets no mark here and runs on until the queue is processed.
        if (target is GameObject g) g.DestroyQueued = true;
        destroyQueue.Add(target);
    }

    /// <summary>Runs the destruction steps queued during the frame.</summary>
    internal void ProcessDestroyQueue()
    {
        // OnDisable and OnDestroy can queue more, so batches are taken until none is left. A
        // target queued twice is skipped by its IsDestroyed check.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is GameObject g) DestroyNow(g);
                else if (t is Component c) DestroyComponent(c);
            }
        }
    }

    internal void DestroyNow(GameObject g)
    {
        if (g.IsDestroyed) return;
        // Children go before their parent, and backwards so that removals do not shift the indexes
        // still to come.
        for (int i = g.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(g.Transform.GetChild(i).GameObject);
        // Stops before index 0; the transform is not passed to DestroyComponent but marked
        // destroyed below.
        for (int i = g.Components.Count - 1; i >= 1; i--) DestroyComponent(g.Components[i]);
        g.IsDestroyed = true;
        g.DestroyQueued = true;
        g.Transform.IsDestroyed = true;
        g.Transform.DetachForDestroy();
        objects.Remove(g);
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            // OnDisable comes before OnDestroy and only if OnEnable was called; a behaviour that
            // never woke gets neither.
            if (b.EnabledCalled) { b.EnabledCalled = false; Invoke(b, "OnDisable", static x => x.CallOnDisable()); }
            if (b.Awoken) Invoke(b, "OnDestroy", static x => x.CallOnDestroy());
            behaviours.Remove(b);
            pendingStart.Remove(b);
        }
        c.IsDestroyed = true;
        // A failure here is logged, so the component still leaves the lists below.
        try { c.DestroyedInternal(); } catch (Exception ex) { Log.Exception(ex, "Destruction of " + c); }
        // Mirrors the switch in ComponentAdded: a kind listed there must be removed here.
        switch (c)
        {
            case Renderer r: Renderers.Remove(r); break;
            case Camera cam: Cameras.Remove(cam); break;
            case Light l: Lights.Remove(l); break;
            case ColorGradeVolume v: Volumes.Remove(v); break;
            case AudioSource s: AudioSources.Remove(s); break;
        }
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>Destroys every object (roots first in creation order), running their destruction steps.</summary>
    internal void DestroyAll()
    {
        ProcessDestroyQueue();
        // Copied first, because DestroyNow removes from the list being queried.
        foreach (var root in objects.Where(o => o.Transform.Parent == null).ToList()) DestroyNow(root);
    }
}
