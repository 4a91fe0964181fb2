using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Owner of the hidden scene object "[GameDriver]", whose <see cref="DriverBehaviour"/> runs the
/// routines of the patch states (plain objects) and pumps the event bus each frame.
/// </summary>
public static class GameDriver
{
    static bool _isInitialize;
    static SceneObject? _driver;
    static DriverBehaviour? _behaviour;

    public static bool IsInitialized => _isInitialize;

    /// <summary>Creates the driver object once; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_isInitialize) return;
        _isInitialize = true;
        _driver = new SceneObject("[GameDriver]");
        _behaviour = _driver.AddComponent<DriverBehaviour>();
    }

    /// <summary>Stops every routine and destroys the driver object.</summary>
    [ProcessReset]
    public static void Dispose()
    {
        if (!_isInitialize) return;
        if (EngineObject.Exists(_behaviour)) _behaviour!.StopAllRoutines();
        if (EngineObject.Exists(_driver))
        {
            if (Application.IsPlaying) EngineObject.Destroy(_driver);
            else EngineObject.DestroyNow(_driver);
        }
        _isInitialize = false;
        _driver = null;
        _behaviour = null;
    }

    /// <summary>Starts the routine on the driver: its first step runs now, inside this call.</summary>
    public static Routine StartRoutine(IEnumerator routine) => Behaviour.StartRoutine(routine);

    /// <summary>Starts the routine method of that name on the driver component.</summary>
    public static Routine StartRoutine(string methodName) => Behaviour.StartRoutine(methodName);

    public static void StopRoutine(Routine routine) => Behaviour.StopRoutine(routine);

    public static void StopRoutine(string methodName) => Behaviour.StopRoutine(methodName);

    public static void StopAllRoutines() => Behaviour.StopAllRoutines();

    static DriverBehaviour Behaviour =>
        EngineObject.Exists(_behaviour) ? _behaviour! : throw new InvalidOperationException("GameDriver is not initialised: call GameDriver.Initialize first.");
}
