/*
 * Pins the order in which the host calls a Behaviour's callbacks over a frame, on activation, on
 * window events and at shutdown. Recorder components write each callback as "tag:event" into one
 * static list, and the tests step the host by hand with chosen frame times and compare the list.
 * Events left from the set-up are cleared before the part under test. Probe is the lighter tool,
 * for tests that only need to run code inside a frame.
 */
using Orbisdale.Engine;

namespace Orbisdale.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so that callbacks of different objects land in one list and their relative order
        /// can be checked. Each test that uses it puts in a new list first; xunit runs the tests of
        /// one class one after another, so they don't mix.
        /// </summary>
        public static List<string> Events = new();
        public string Tag = "";
        public bool ThrowInUpdate;
        void Add(string s) => Events.Add(Tag + ":" + s);
        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void Start() => Add("Start");
        protected override void FixedUpdate() => Add("Fixed");
        protected override void Update()
        {
            Add("Update");
            if (ThrowInUpdate) throw new InvalidOperationException("boom in update");
        }
        protected override void LateUpdate() => Add("Late");
        protected override void OnDisable() => Add("OnDisable");
        protected override void OnDestroy() => Add("OnDestroy");
        protected override void OnApplicationQuit() => Add("Quit");
        protected override void OnApplicationFocus(bool focused) => Add("Focus " + focused);
        protected override void OnApplicationPause(bool paused) => Add("Pause " + paused);
    }

    static Recorder Add(GameObject go, string tag)
    {
        // Tag is set after Awake, so record the object's name instead
        var r = go.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void AFrameRunsFixedStepsFirstThenEveryUpdateThenEveryLateUpdateThenDestruction()
    {
        using var g = new HeadlessGame();
        Recorder.Events = new();
        var a = Add(new GameObject("a"), "a");
        var b = Add(new GameObject("b"), "b");
        // Awake and OnEnable ran inside AddComponent, before the tag was set
        Assert.Equal(new[] { ":Awake", ":OnEnable", ":Awake", ":OnEnable" }, Recorder.Events);
        Recorder.Events.Clear();

        g.Host.RunFrame(0.025); // two fixed steps of 0.01, 0.005 left over
        // Both Starts come before the first fixed step, and a step reaches both objects before the
        // next begins: a, b, a, b and not a, a, b, b.
        Assert.Equal(new[]
        {
            "a:Start", "b:Start",
            "a:Fixed", "b:Fixed", "a:Fixed", "b:Fixed",
            "a:Update", "b:Update",
            "a:Late", "b:Late",
        }, Recorder.Events);

        Recorder.Events.Clear();
        GameObject.Destroy(a.GameObject);
        g.Host.RunFrame(0.006); // leftover 0.005 + 0.006: one step
        // a destroyed object gets no more steps; its destruction runs at the end of the frame
        Assert.Equal(new[] { "b:Fixed", "b:Update", "b:Late", "a:OnDisable", "a:OnDestroy" }, Recorder.Events);
        Assert.True(a.IsDestroyed);
        Assert.Null(g.Scene.Find("a"));
    }

    [Fact]
    public void ABehaviourOnAnInactiveObjectWakesWhenTheObjectIsActivated()
    {
        using var g = new HeadlessGame();
        Recorder.Events = new();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The parent is inactive, so adding the component does not run Awake. The tag is therefore
        // set in time, and the later events read "c:Awake" where an active object gives ":Awake".
        var r = Add(child, "c");
        g.Host.RunFrame(0.02);
        Assert.Empty(Recorder.Events);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Only this frame's single step is recorded: the 0.02 seconds that passed while the object
        // was inactive are not made up.
        g.Host.RunFrame(0.01);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Fixed", "c:Update", "c:Late" }, Recorder.Events);

        Recorder.Events.Clear();
        r.Enabled = false;
        g.Host.RunFrame(0.01);
        Assert.Equal(new[] { "c:OnDisable" }, Recorder.Events);
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedAndTheOthersAndTheLoopGoOn()
    {
        using var g = new HeadlessGame();
        using var log = new LogCapture();
        Recorder.Events = new();
        // The throwing object is created first, so its exception comes before the other object's
        // Update in the same frame.
        var bad = Add(new GameObject("bad"), "bad");
        bad.ThrowInUpdate = true;
        Add(new GameObject("good"), "good");
        Recorder.Events.Clear();

        // A frame time of zero still runs Update and LateUpdate once per frame, which gives the
        // counts of 3 below.
        g.Host.RunFrames(3, 0.0);
        Assert.Equal(3, Recorder.Events.Count(e => e == "good:Update"));
        Assert.Equal(3, Recorder.Events.Count(e => e == "good:Late"));
        // The exception ends only that one Update call: the same object still gets its LateUpdate
        // and is updated again in the next frame, hence three logged errors.
        Assert.Equal(3, Recorder.Events.Count(e => e == "bad:Late"));
        var errors = log.Entries.Where(e => e.Level == LogLevel.Exception).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Contains("Update of Recorder on \"bad\"", errors[0].Message);
        Assert.Contains("boom in update", errors[0].Message);
    }

    [Fact]
    public void WindowEventsReachBehavioursAndQuitRunsQuitThenDestruction()
    {
        using var g = new HeadlessGame();
        Recorder.Events = new();
        var parent = new GameObject("parent");
        Add(parent, "p");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Add(child, "c");
        g.Host.RunFrame(0);
        Recorder.Events.Clear();

        g.Script.SetFocus(false);
        g.Host.RunFrame(0);
        g.Script.SetPaused(true);
        g.Host.RunFrame(0);
        // The filter removes only Update and Late, so a fixed step would show up here and fail the
        // check; frames of zero length run none.
        Assert.Equal(new[] { "p:Focus False", "c:Focus False", "p:Pause True", "c:Pause True" }, Recorder.Events.Where(e => !e.EndsWith("Update") && !e.EndsWith("Late")));
        Assert.False(g.Host.IsFocused);

        Recorder.Events.Clear();
        g.Script.CloseWindow();
        g.Host.RunFrame(0);
        Assert.True(g.Host.IsShutDown);
        Assert.Equal(0, g.Host.ExitCode);
        // Skips what the closing frame recorded before the first Quit, so only the shutdown order
        // is compared.
        var tail = Recorder.Events.SkipWhile(e => !e.EndsWith("Quit")).ToList();
        // Quit goes from parent to child, destruction from child to parent, and each object
        // finishes OnDisable and OnDestroy before the next one starts.
        Assert.Equal(new[] { "p:Quit", "c:Quit", "c:OnDisable", "c:OnDestroy", "p:OnDisable", "p:OnDestroy" }, tail);

        // frames after shutdown do nothing
        Recorder.Events.Clear();
        g.Host.RunFrames(2, 0.1);
        Assert.Empty(Recorder.Events);
    }

    [Fact]
    public void QuitWithAnExitCodeStopsAfterTheFrame()
    {
        using var g = new HeadlessGame();
        int updates = 0;
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.OnUpdate = () => { updates++; if (updates == 2) Services.Application.Quit(3); };
        // The condition never holds, so only the quit or the limit of 10 can end the run. Two
        // updates show that it was the quit, and the false result that the condition was not met.
        Assert.False(g.Host.RunUntil(() => false, 10));
        Assert.Equal(2, updates);
        Assert.Equal(3, g.Host.ExitCode);
        Assert.True(g.Host.IsShutDown);
    }

    [Fact]
    public void FindsObjectsByNameAndComponentsByType()
    {
        using var g = new HeadlessGame();
        var a = new GameObject("Cue stick");
        var hidden = new GameObject("Hidden");
        hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var p = new GameObject("Other").AddComponent<Probe>();
        Assert.Same(a, GameObject.Find("Cue stick"));
        // Find passes over inactive objects, while FindAll still returns them.
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Single(g.Scene.FindAll("Hidden"));
        // The hidden object's Probe was added earlier, so getting p shows that inactive objects
        // are left out unless includeInactive is set.
        Assert.Same(p, g.Scene.FindObjectOfType<Probe>());
        Assert.Equal(2, g.Scene.FindObjectsOfType<Probe>(includeInactive: true).Count);
        // A transform without a parent is its own root.
        Assert.Same(hidden.Transform, hidden.Transform.Root);
    }
}

/// <summary>
/// Runs the given delegates from Update and FixedUpdate, so a test can act inside a frame without a
/// Behaviour of its own. A delegate left null is skipped.
/// </summary>
public sealed class Probe : Behaviour
{
    public Action? OnUpdate;
    public Action? OnFixed;
    protected override void Update() => OnUpdate?.Invoke();
    protected override void FixedUpdate() => OnFixed?.Invoke();
}
