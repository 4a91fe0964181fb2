namespace Engine;

/// <summary>
/// Drives components through creation, enabling, disabling and destruction as their
/// objects are added, activated, deactivated and torn down.
/// </summary>
internal static class Lifecycle
{
    static int s_creationCounter;

    public static void Added(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy) return;
        Create(c);
        Refresh(c);
    }

    static void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        c.Hooks = ComponentHookTable.For(c.GetType());
        c.CreationOrder = ++s_creationCounter;
        Guard.Call(c, static x => x.OnCreate());
    }

    /// <summary>Brings the enabled state in line with Enabled and the object's activity.</summary>
    public static void Refresh(Component c)
    {
        if (c is Transform || !c.Created) return;
        bool wanted = c.Enabled && !c.IsDestroyed && c.OwnerOrNull is { ActiveInHierarchy: true };
        if (wanted && !c.EnabledState)
        {
            c.EnabledState = true;
            FrameLoop.Register(c);
            Guard.Call(c, static x => x.OnEnable());
        }
        else if (!wanted && c.EnabledState)
        {
            c.EnabledState = false;
            FrameLoop.Unregister(c);
            Guard.Call(c, static x => x.OnDisable());
        }
    }

    [NotProcessState("scratch lists, each emptied when its activation is done")]
    static readonly Stack<List<SceneObject>> s_activationLists = new();

    public static void SetHierarchyActive(SceneObject o, bool active)
    {
        if (o.ActiveInHierarchyRaw == active) return;
        if (active) Activate(o);
        else Deactivate(o);
    }

    /// <summary>
    /// The whole hierarchy turns active first, then its objects' components are created and
    /// enabled, parents before children: so a component made with its object already finds the
    /// active objects below it (an effect collecting its particle systems), as they will be.
    /// </summary>
    static void Activate(SceneObject top)
    {
        var objects = s_activationLists.Count > 0 ? s_activationLists.Pop() : new List<SceneObject>();
        try
        {
            MarkActive(top, objects);
            foreach (var o in objects)
            {
                // A callback may have switched it (or an ancestor) off again; then it was put back as it was.
                if (!o.ActiveInHierarchyRaw || o.IsDestroyed) continue;
                // Callbacks may remove components at once, which shifts the list under the walk;
                // then it starts over, which is safe because every step is idempotent.
                var components = o.ComponentList;
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.IsDestroyed) continue;
                    Create(c);
                    Refresh(c);
                    if (!o.ActiveInHierarchyRaw) break; // a callback switched it off again
                    if (i >= components.Count || components[i] != c) i = -1;
                }
            }
        }
        finally
        {
            objects.Clear();
            s_activationLists.Push(objects);
        }
    }

    static void MarkActive(SceneObject o, List<SceneObject> into)
    {
        if (o.ActiveInHierarchyRaw) return;
        o.ActiveInHierarchyRaw = true;
        into.Add(o);
        foreach (var child in o.Transform.ChildList)
            if (child.SceneObject.ActiveSelf) MarkActive(child.SceneObject, into);
    }

    static void Deactivate(SceneObject o)
    {
        o.ActiveInHierarchyRaw = false;
        // Callbacks may remove components or children at once, which shifts the lists under the
        // walk; then it starts over, which is safe because every step below is idempotent.
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            Routines.StopAll(c);
            Refresh(c);
            if (o.ActiveInHierarchyRaw) return; // a callback changed it again
            if (i >= components.Count || components[i] != c) i = -1;
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            SetHierarchyActive(child.SceneObject, false);
            if (o.ActiveInHierarchyRaw) return; // a child's callback changed this object
            if (i >= children.Count || children[i] != child) i = -1;
        }
    }

    public static void TearDown(SceneObject o)
    {
        // Last first, one at a time: the callbacks may create children under the object or
        // destroy other children at once. One still in its own teardown is left to finish it.
        var children = o.Transform.ChildList;
        var components = o.ComponentList;
        while (true)
        {
            if (LastToTearDown(children) is { } child) child.SceneObject.TearDown();
            else if (LastToTearDown(components) is { } c) c.TearDown();
            else break;
        }
        o.Transform.TearDown();
        o.Transform.DetachFromParent();
        o.Scene.RemoveRoot(o);
        o.ActiveInHierarchyRaw = false;
    }

    public static void TearDown(Component c)
    {
        var owner = c.OwnerOrNull;
        if (c is Transform) return; // goes with its scene object
        if (c.EnabledState)
        {
            c.EnabledState = false;
            FrameLoop.Unregister(c);
            Guard.Call(c, static x => x.OnDisable());
        }
        Routines.StopAll(c);
        if (c.Created) Guard.Call(c, static x => x.OnDestroy());
        owner?.RemoveComponentEntry(c);
    }

    static Transform? LastToTearDown(List<Transform> children)
    {
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var o = children[i].SceneObject;
            if (!o.IsDestroyed && !o.IsTearingDown) return children[i];
        }
        return null;
    }

    static Component? LastToTearDown(List<Component> components)
    {
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c is not Transform && !c.IsDestroyed && !c.IsTearingDown) return c;
        }
        return null;
    }

    [ProcessReset]
    internal static void ResetCounters() => s_creationCounter = 0;
}
