using Engine;

namespace Game;

/// <summary>
/// The result of one of the resource manager's loads: the caller's token untouched, the path as
/// the caller passed it, and the asset, or null when the load failed. The callee owns one
/// reference to the asset and gives it back with <see cref="ResMgr.UnloadAsset"/>.
/// </summary>
public delegate void ResLoadBackFunc(object? data, string path, EngineObject? obj);
