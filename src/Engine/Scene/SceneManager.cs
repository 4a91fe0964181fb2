namespace Engine;

/// <summary>
/// Holds the active scene and the objects kept across scene loads. Loading a scene destroys
/// every root of the previous one that is not marked to survive.
/// </summary>
public static class SceneManager
{
    static Scene s_active = new("Boot");
    static readonly Scene s_survivors = new("KeptAcrossLoads");

    public static Scene ActiveScene => s_active;

    /// <summary>Objects that survive scene loads live here.</summary>
    public static Scene SurvivorScene => s_survivors;

    /// <summary>Makes a new empty scene active and tears down the old one's roots.</summary>
    public static Scene LoadScene(string name)
    {
        var old = s_active;
        s_active = new Scene(name);
        foreach (var root in old.RootObjects.ToArray())
            EngineObject.DestroyNow(root);
        return s_active;
    }

    internal static void MoveToSurvivors(SceneObject root)
    {
        if (root.Scene == s_survivors) return;
        root.Scene.RemoveRoot(root);
        SetScene(root.Transform, s_survivors);
        s_survivors.AddRoot(root);
    }

    static void SetScene(Transform t, Scene scene)
    {
        t.SceneObject.Scene = scene;
        foreach (var c in t.ChildList) SetScene(c, scene);
    }

    /// <summary>The first active object of that name (or "root/child" path) in the loaded scenes.</summary>
    public static SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var rootName = name[..slash];
            foreach (var scene in Loaded())
                foreach (var root in scene.RootObjects)
                    if (root.Name == rootName && root.ActiveInHierarchy)
                    {
                        var t = root.Transform.Find(name[(slash + 1)..]);
                        if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                    }
            return null;
        }
        foreach (var scene in Loaded())
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also finds inactive objects.</summary>
    public static SceneObject? FindIncludingInactive(string name)
    {
        foreach (var scene in Loaded())
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name, includeInactive: true);
                if (found is not null) return found;
            }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name, bool includeInactive = false)
    {
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        if (o.Name == name && !o.IsDestroyed) return o;
        foreach (var child in o.Transform.ChildList)
        {
            var found = FindIn(child.SceneObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    static IEnumerable<Scene> Loaded()
    {
        yield return s_active;
        yield return s_survivors;
    }

    /// <summary>Destroys every object of every scene at once.</summary>
    internal static void DestroyAll()
    {
        foreach (var root in s_active.RootObjects.ToArray()) EngineObject.DestroyNow(root);
        foreach (var root in s_survivors.RootObjects.ToArray()) EngineObject.DestroyNow(root);
    }

    /// <summary>Destroys every object of every scene and starts a fresh boot scene.</summary>
    [ProcessReset]
    internal static void Reset()
    {
        DestroyAll();
        s_active = new Scene("Boot");
    }
}
