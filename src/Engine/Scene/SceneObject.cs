using System.Reflection;

namespace Engine;

/// <summary>
/// A named node of a scene: it has a transform, a layer, an active flag and components.
/// New objects are roots of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> _components = new(4);
    bool _activeSelf = true;
    bool _activeInHierarchy;
    int _layer;

    [LuaExposed] public SceneObject(string name = "Object") : this(name, null) { }

    /// <summary>Creates the object under a parent (or as a root of the active scene when null).</summary>
    [LuaExposed] public SceneObject(string name, Transform? parent) : base(name)
    {
        Transform = new Transform();
        Transform.Attach(this);
        Transform.Created = true;
        _components.Add(Transform);
        if (parent is not null && parent.IsAlive)
        {
            Scene = parent.SceneObject.Scene;
            Transform.SetParentInternal(parent);
            _activeInHierarchy = parent.SceneObject.ActiveInHierarchy;
        }
        else
        {
            Scene = SceneManager.ActiveScene;
            Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    [LuaExposed] public Transform Transform { get; }

    public Scene Scene { get; internal set; }

    /// <summary>The render layer, 0..31.</summary>
    [LuaExposed] public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer lies in 0..31.");
            _layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    [LuaExposed] public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    [LuaExposed] public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>
    /// True while the object is kept when another scene loads: it belongs to a root marked so.
    /// Moved under an object of the loaded scene, it goes with that scene again.
    /// </summary>
    public bool SurvivesSceneLoads => !IsDestroyed && Scene == SceneManager.SurvivorScene;

    public IReadOnlyList<Component> Components => _components;

    [LuaExposed] public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        var parent = Transform.Parent;
        bool parentActive = parent is null || parent.SceneObject.ActiveInHierarchy;
        Lifecycle.SetHierarchyActive(this, parentActive && value);
    }

    internal bool ActiveInHierarchyRaw { get => _activeInHierarchy; set => _activeInHierarchy = value; }

    /// <summary>Keeps the object (moved to its root) alive when another scene loads.</summary>
    [LuaExposed] public void KeepAcrossSceneLoads()
    {
        SceneManager.MoveToSurvivors(Transform.Root.SceneObject);
    }

    // --- components ------------------------------------------------------------------
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    [LuaExposed] public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("A scene object has exactly one transform.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        return AddComponent(component);
    }

    Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        if (IsTearingDown) throw new InvalidOperationException($"Cannot add a component to {Name} while it is being destroyed.");
        component.Attach(this);
        _components.Add(component);
        Lifecycle.Added(component);
        return component;
    }

    /// <summary>First component assignable to T, or null. Destroyed components are skipped.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    [LuaExposed] public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Appends every live component assignable to T to the list (no allocation).</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(into, includeInactive);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // --- lookup ----------------------------------------------------------------------
    /// <summary>
    /// The first active object with that name in any loaded scene (roots first, then depth-first).
    /// A name with "/" is a path from a root object.
    /// </summary>
    [LuaExposed] public static SceneObject? Find(string name) => SceneManager.Find(name);

    // --- engine messages -------------------------------------------------------------
    /// <summary>
    /// Calls the public instance method of that name, taking one string (or no argument),
    /// on every live component of this object. Returns whether any component had it.
    /// </summary>
    [LuaExposed] public bool SendMessage(string method, string? argument)
    {
        bool any = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = MessageMethodCache.Find(c.GetType(), method);
            if (m is null) continue;
            any = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException);
            }
        }
        return any;
    }

    List<Action>? _whenTornDown;

    /// <summary>Runs the action once, when the object is torn down (after its children and components); at once if it already was.</summary>
    public void WhenTornDown(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsDestroyed) action();
        else (_whenTornDown ??= new List<Action>(1)).Add(action);
    }

    protected override void OnTearDown()
    {
        Lifecycle.TearDown(this);
        if (_whenTornDown is null) return;
        foreach (var action in _whenTornDown)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _whenTornDown = null;
    }

    internal List<Component> ComponentList => _components;
}
