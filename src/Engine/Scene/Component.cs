using System.Collections;

namespace Engine;

/// <summary>
/// A piece of behaviour attached to a scene object. The engine calls the lifecycle methods:
/// <see cref="OnCreate"/> once when the object is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> as it becomes active-and-enabled or stops being so,
/// <see cref="OnFirstFrame"/> before the first <see cref="OnUpdate"/>, <see cref="OnUpdate"/>
/// each frame, <see cref="OnAfterUpdates"/> after every component's update and every routine
/// step, and <see cref="OnDestroy"/> when torn down (only if it was created).
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    SceneObject? _owner;

    protected Component() : base("") { }

    [LuaExposed] public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    [LuaExposed] public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the scene object it is on; setting it renames that object.</summary>
    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is not null) _owner.Name = value;
            else base.Name = value;
        }
    }

    /// <summary>Disabled components receive no per-frame calls.</summary>
    [LuaExposed] public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !IsDestroyed) Lifecycle.Refresh(this);
        }
    }

    [LuaExposed] public bool IsActiveAndEnabled => _enabled && _owner is not null && !IsDestroyed && _owner.ActiveInHierarchy;

    // --- lifecycle hooks -------------------------------------------------------------
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnAfterUpdates() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The application gained (true) or lost (false) the input focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnPauseChanged(bool paused) { }

    // --- routines --------------------------------------------------------------------
    /// <summary>Runs the first step now, inside this call; later steps once per frame.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Starts the parameterless routine method of that name on this component.</summary>
    public Routine StartRoutine(string methodName) => Routines.Start(this, methodName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine started from the method of that name on this component.</summary>
    public void StopRoutine(string methodName) => Routines.StopByName(this, methodName);

    public void StopAllRoutines() => Routines.StopAll(this);

    // --- lifecycle bookkeeping (used by Lifecycle and FrameLoop) ---------------------
    internal bool Created;
    internal bool EnabledState;
    internal bool Started;
    internal ComponentHooks Hooks;
    internal byte ListBits;
    internal byte PresentBits;
    internal int CreationOrder;

    internal void Attach(SceneObject owner) => _owner = owner;

    protected override void OnTearDown() => Lifecycle.TearDown(this);

    internal void DetachOwner() => _owner = null;

    internal SceneObject? OwnerOrNull => _owner;

    public T? GetComponent<T>() where T : class => _owner?.GetComponent<T>();
}
