
namespace Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays a valid reference but counts as gone: host code asks
/// <see cref="IsAlive"/> (or <see cref="Exists"/>) and the script binding shows it as nil.
/// </summary>
public abstract class EngineObject
{
    // Never restarted, so an id kept from before a reset never names a new object.
    [NotProcessState("instance ids are unique for the whole process")]
    static int s_nextId;

    string _name;

    protected EngineObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    [LuaExposed] public virtual string Name { get => _name; set => _name = value; }

    // The script binding's handle for this object in the binding's object table that owns it,
    // so handing the object to scripts again needs no lookup. Set and cleared by that table.
    internal object? ScriptHandleOwner;
    internal int ScriptHandle;

    /// <summary>Unique for the life of the process; never reused.</summary>
    [LuaExposed] public int InstanceId { get; }

    /// <summary>True once the object has really been torn down (not merely marked).</summary>
    [LuaExposed] public bool IsDestroyed { get; private set; }

    /// <summary>True while marked for destruction at the end of the current frame.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    [LuaExposed] public bool IsAlive => !IsDestroyed;

    /// <summary>Null and destroyed objects are both "no object".</summary>
    [LuaExposed] public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Marks the object; it is torn down after the after-updates phase of this frame.</summary>
    [LuaExposed] public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed || o.IsMarkedForDestroy) return;
        RefuseTransform(o);
        if (!Application.IsPlaying)
        {
            DestroyNow(o);
            return;
        }
        o.IsMarkedForDestroy = true;
        FrameLoop.MarkForDestroy(o);
    }

    /// <summary>Tears the object down at once. Meant for teardown and tests.</summary>
    public static void DestroyNow(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        RefuseTransform(o);
        o.TearDown();
    }

    static void RefuseTransform(EngineObject o)
    {
        if (o is Transform)
            throw new InvalidOperationException("A transform goes only with its scene object; destroy the object instead.");
    }

    /// <summary>Runs the object's own destruction work, then flags it destroyed.</summary>
    internal void TearDown()
    {
        // Destruction work may come back here (a child's OnDestroy destroying its parent at once);
        // an object already going is left to the teardown under way.
        if (IsDestroyed || IsTearingDown) return;
        IsTearingDown = true;
        OnTearDown();
        IsDestroyed = true;
        IsMarkedForDestroy = false;
    }

    /// <summary>True while the object's own destruction work runs.</summary>
    internal bool IsTearingDown { get; private set; }

    /// <summary>Subclasses release what they hold; called once.</summary>
    protected virtual void OnTearDown() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
