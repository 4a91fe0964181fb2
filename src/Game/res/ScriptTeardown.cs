using Engine;
using UI;

namespace Game;

/// <summary>
/// What the Lua game found when it started, so that a restart can take away what the scripts
/// made since: scene objects (roots of the loaded scenes and children of the game node),
/// screens on the UI root, UI packages, tweens, the callbacks they installed and the resource
/// manager's values they changed.
/// Assets the scripts still hold stay loaded: they are counted, and a restarted game loads
/// them again through the same counts.
/// </summary>
internal sealed class ScriptTeardown
{
    readonly HashSet<SceneObject> _objects = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Element> _screens = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> _packages;
    readonly List<string> _searchDir;
    readonly string _luaFileName;
    readonly int _gcIntervals, _resGcInterval;
    readonly SceneObject? _fightBg;
    readonly object? _image;

    ScriptTeardown(ResMgr owner)
    {
        foreach (var root in Roots()) _objects.Add(root);
        foreach (var child in owner.Transform.Children) _objects.Add(child.SceneObject);
        if (UiRoot.Exists) _screens.UnionWith(UiRoot.Instance.Children);
        _packages = [.. UiPackageTools.AddedPackages];
        _searchDir = [.. owner.m_searchDir];
        _luaFileName = owner.luaFileName;
        _gcIntervals = owner.m_GCIntervals;
        _resGcInterval = owner.m_ResGCInterval;
        _fightBg = owner.m_FightBG;
        _image = owner.m_Image;
    }

    public static ScriptTeardown Capture(ResMgr owner) => new(owner);

    static IEnumerable<SceneObject> Roots() =>
        SceneManager.ActiveScene.RootObjects.Concat(SceneManager.SurvivorScene.RootObjects);

    public void Run(ResMgr owner)
    {
        owner.m_LuaUpdate = null;
        owner.m_onKeyDownFunc = null;
        owner.m_onErrorLog = null;
        owner.m_LuaApplicationFocus = null;
        owner.m_LuaApplicationPause = null;
        owner.m_searchDir.Clear();
        owner.m_searchDir.AddRange(_searchDir);
        owner.luaFileName = _luaFileName;
        owner.m_GCIntervals = _gcIntervals;
        owner.m_ResGCInterval = _resGcInterval;
        owner.m_FightBG = _fightBg;
        owner.m_Image = _image;
        if (SdkManager.Instance is { } sdk) sdk.m_LuaCallback = null;
        Tweens.KillAll();
        var made = Roots().Concat(owner.Transform.Children.Select(c => c.SceneObject))
            .Where(o => !_objects.Contains(o)).ToList();
        foreach (var o in made) EngineObject.DestroyNow(o);
        if (UiRoot.Exists)
            foreach (var screen in UiRoot.Instance.Children.Where(c => !_screens.Contains(c)).ToList()) screen.Dispose();
        foreach (var package in UiPackageTools.AddedPackages.Where(p => !_packages.Contains(p)).ToList()) UiPackageTools.RemovePackage(package);
    }
}
