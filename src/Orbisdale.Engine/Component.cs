namespace Orbisdale.Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component
{
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => GameObject.GetComponentInChildren<T>();

    /// <summary>Runs when the component is destroyed (directly, with its object, or at application quit).</summary>
    internal virtual void DestroyedInternal() { }

    public override string ToString() => GetType().Name + " on \"" + (gameObject?.Name ?? "?") + "\"";
}

/// <summary>A component with the per-frame lifecycle. Override what you need:
/// <list type="bullet">
/// <item><see cref="Awake"/> when added to an active object (or when its object first becomes active),</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and enabled or stops being so,</item>
/// <item><see cref="Start"/> once, before its first fixed step or update,</item>
/// <item><see cref="FixedUpdate"/> every fixed step, <see cref="Update"/> every frame, <see cref="LateUpdate"/> after all updates,</item>
/// <item><see cref="OnDestroy"/> on destruction, and the application notifications.</item>
/// </list></summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    /// <summary>Disabled behaviours get no updates; the object and its other components are unaffected.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>True when the application goes to the background (minimised), false when it comes back.</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    /// <summary>True when the application gains the input focus, false when it loses it.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Runs once before the application quits, before the destruction steps.</summary>
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    // Overridden-method flags, so the loop skips behaviours that do not use a step.
    internal bool HasFixedUpdate, HasUpdate, HasLateUpdate;

    internal void DetectOverrides()
    {
        var t = GetType();
        HasFixedUpdate = Overrides(t, nameof(FixedUpdate));
        HasUpdate = Overrides(t, nameof(Update));
        HasLateUpdate = Overrides(t, nameof(LateUpdate));
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
