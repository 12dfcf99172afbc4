using System.Collections;
using Marrowlake.Engine.Hosting;
using Marrowlake.Engine.Physics;

namespace Marrowlake.Engine.Scenes;

/// <summary>
/// Game code attached to an object. The app calls, in order: <see cref="Awake"/> once (the first time the
/// object is active in the hierarchy), <see cref="OnEnable"/>, <see cref="Start"/> once before the first
/// update, then <see cref="FixedUpdate"/> on fixed 1/60 s steps and <see cref="Update"/> every frame, and
/// <see cref="OnDisable"/> / <see cref="OnDestroy"/> on the way out.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool EnableCalled;
    internal bool Started;
    internal long Order;
    internal readonly LifecycleFlags Overrides;

    protected Component() => Overrides = LifecycleFlags.Of(GetType());

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Enabled components get updates; disabling one calls OnDisable but keeps its routines.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.App.SyncComponent(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal void Bind(GameObject go) => _gameObject = go;

    internal void ResetLifecycleForClone(GameObject owner)
    {
        _gameObject = owner;
        TakeNewIdentity();
        Awoken = EnableCalled = Started = false;
        IsDestroyed = false;
    }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    /// <summary>A liquid particle touched <paramref name="other"/>; called on the emitter's object.</summary>
    protected internal virtual void OnParticleCollision(GameObject other) { }

    /// <summary>Pointer pressed on this object's collider (world objects; UI uses its own pointer events).</summary>
    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseDrag() { }
    protected internal virtual void OnMouseUp() { }
    protected internal virtual void OnMouseUpAsButton() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // Timed calls by name. They belong to this component, fire even while its object is hidden,
    // and die with the component.
    public void Invoke(string methodName, float delay) => gameObject.App.Invokes.Add(this, methodName, delay, -1);
    public void CancelInvoke(string methodName) => gameObject.App.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => gameObject.App.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => gameObject.App.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => gameObject.App.Invokes.IsInvoking(this, null);

    // Waiting routines. They end for good when the object is hidden or destroyed.
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.App.Coroutines.Start(this, routine);

    /// <summary>Calls a method by name on this component.</summary>
    public bool SendMessage(string method, object? argument = null) => MethodCaller.TryCall(this, method, argument);
}

[Flags]
internal enum LifecycleFlag
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4,
}

/// <summary>Which per-frame callbacks a component type overrides, so the loops skip the rest.</summary>
internal readonly struct LifecycleFlags
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LifecycleFlag> Cache = new();
    public readonly LifecycleFlag Value;
    private LifecycleFlags(LifecycleFlag v) => Value = v;

    public bool Has(LifecycleFlag f) => (Value & f) != 0;

    public static LifecycleFlags Of(Type t) => new(Cache.GetOrAdd(t, static type =>
    {
        var f = LifecycleFlag.None;
        if (Overrides(type, nameof(Component.Update))) f |= LifecycleFlag.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) f |= LifecycleFlag.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) f |= LifecycleFlag.LateUpdate;
        return f;
    }));

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
