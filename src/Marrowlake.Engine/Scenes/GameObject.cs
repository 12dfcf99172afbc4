/*
 * Ties a transform and a list of components into one scene object and reports its changes to the
 * App that was current when it was made. Active state is computed on demand from the object's own
 * flag and those of its ancestors, so SetActive and a parent change both compare the computed
 * state before and after and call the App only when it flipped. Components join the list through
 * an attach method, and the lookups read that list, skip destroyed entries and follow the
 * transform tree for children and parents. The static searches scan the current App's AllObjects.
 */
using Marrowlake.Engine.Hosting;

namespace Marrowlake.Engine.Scenes;

/// <summary>A named object in the scene with a transform, children and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        _name = name;
        transform = new Transform(this);
        App = App.Current;
        App.Register(this);
        // Parenting comes last because SetParent calls back into OnParentChanged, which needs App:
        // under an inactive parent the new object flips to inactive at once. Passing false keeps
        // the local values, so the object starts at the parent's origin.
        if (parent is not null) transform.SetParent(parent, false);
    }

    // An object kept outside the scene's lists: found by no search and cleared by no scene load. The liquid
    // uses these to stand for single particles in contact reports.
    private GameObject(string name, bool detached)
    {
        _name = name;
        transform = new Transform(this);
        App = App.Current;
        if (!detached) App.Register(this);
    }

    internal static GameObject CreateDetached(string name) => new(name, detached: true);

    /// <summary>Adds a component to a detached object: it counts as awake and enabled but gets no updates.</summary>
    internal T AttachDetachedComponent<T>(T c) where T : Component
    {
        c.Bind(this);
        _components.Add(c);
        // These flags are set by hand because the component is never passed to
        // App.RegisterComponent.
        c.Awoken = c.EnableCalled = c.Started = true;
        return c;
    }

    internal App App { get; }

    public override string name { get => _name; set => _name = value ?? ""; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }
    public Transform transform { get; }
    public GameObject gameObject => this;
    public bool KeepAcrossLoads { get; internal set; }
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The same list, for the engine's own loops that must not allocate an enumerator.</summary>
    internal List<Component> ComponentList => _components;

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walks up to the root on each read. In root &gt; panel &gt; button, switching panel off makes
    /// this false for button while button.activeSelf stays true.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so the flag is stored and the App is not called. The call names this object alone,
        // though its descendants' computed state can flip with it.
        bool was = activeInHierarchy;
        _activeSelf = value;
        if (was != activeInHierarchy) App.OnActiveChanged(this, activeInHierarchy);
    }

    /// <summary>
    /// Transform.SetParent calls this after relinking, with the state it read before.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        if (wasActive != activeInHierarchy) App.OnActiveChanged(this, activeInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> sets its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        // Attach registers the component before configure runs, so the scope must span both for
        // the fields to be set before waking. If configure throws, the component stays attached.
        using (App.BeginConstruction())
        {
            Attach(c);
            configure?.Invoke(c);
        }
        return c;
    }

    /// <summary>
    /// Opens no construction scope of its own. The type needs a public parameterless constructor
    /// and must not be abstract, or CreateInstance throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed '{name}'");
        c.Bind(this);
        _components.Add(c);
        App.RegisterComponent(c);
    }

    /// <summary>
    /// Leaves out the Bind and the destroyed check that Attach makes, so the caller must pass a
    /// component already bound to this live object.
    /// </summary>
    internal void AttachClone(Component c)
    {
        _components.Add(c);
        App.RegisterComponent(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in attachment order; T may be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children. Unless includeInactive is set, an
    /// inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.Children) Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself, and inactive objects count too, unlike in the child
        // searches.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls a method by name on every component of this object that has it.</summary>
    public void SendMessage(string method, object? argument = null)
    {
        // The copy lets a called method add or remove components without breaking the loop. One
        // destroyed by an earlier call is skipped, and one added meanwhile is not called.
        foreach (var c in _components.ToArray())
            if (!c.IsDestroyed) MethodCaller.TryCall(c, method, argument);
    }

    /// <summary>An active object with this name, or null (hidden objects are not found).</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/Canvas/Menu/Play" becomes "Canvas" and "Menu/Play": the first active root named
            // Canvas is taken, then Transform.Find walks the rest. Later roots of the same name
            // are not tried.
            var parts = name.TrimStart('/').Split('/', 2);
            var root = App.Current.AllObjects.FirstOrDefault(g => g.transform.parent is null && g.name == parts[0] && g.activeInHierarchy);
            var t = root?.transform.Find(parts[1]);
            return t is not null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }
        foreach (var go in App.Current.AllObjects)
            if (!go.IsDestroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
        => App.Current.AllObjects.Where(g => !g.IsDestroyed && g.tag == tag && g.activeInHierarchy).ToArray();
}
