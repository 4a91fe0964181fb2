using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Sits on the root of an effect: sets the speed and scale of the particle systems and animators
/// under it, and tells the script once, with ("effect", "finish"), when every particle system has
/// stopped and every animator has played its current state to the end. The script then recycles
/// or destroys the effect; this component destroys nothing.
/// </summary>
public sealed class ParticleAutoDestruction : Component
{
    /// <summary>A state counts as played out from this normalised time on.</summary>
    const float PlayedOut = 0.99f;

    /// <summary>The particle systems under the effect when it was created (active objects only).</summary>
    public IParticleSystem[] particleSystems = [];

    /// <summary>The animators under the effect when it was created (active objects only).</summary>
    public IAnimator[] animators = [];

    bool _bEnd;

    /// <summary>Called with ("effect", "finish") once the effect has ended.</summary>
    [LuaExposed] public Action<string, string>? m_onEventCallback;

    protected override void OnCreate()
    {
        // Collected once: objects added to the effect later are not watched.
        var systems = new List<IParticleSystem>();
        SceneObject.GetComponentsInChildren(systems);
        particleSystems = systems.ToArray();
        var found = new List<IAnimator>();
        SceneObject.GetComponentsInChildren(found);
        animators = found.ToArray();
    }

    protected override void OnUpdate()
    {
        if (_bEnd) return;
        foreach (var system in particleSystems)
            if (!system.IsStopped) return;
        foreach (var animator in animators)
            if (animator.GetCurrentStateNormalizedTime(0) < PlayedOut) return;
        _bEnd = true;
        m_onEventCallback?.Invoke("effect", "finish");
    }

    /// <summary>The simulation speed of every particle system, then the playback speed of every animator.</summary>
    [LuaExposed]
    public void SetSpeed(float speed)
    {
        foreach (var system in particleSystems) system.SimulationSpeed = speed;
        foreach (var animator in animators) animator.Speed = speed;
    }

    /// <summary>Scales the effect evenly on all three axes.</summary>
    [LuaExposed]
    public void SetScaleX(float scale) => Transform.LocalScale = new Vector3(scale, scale, scale);

    /// <summary>Puts every particle system back to its start, with no live particles, and lets the effect report its finish again.</summary>
    [LuaExposed]
    public void ParticlePlayStateReset()
    {
        _bEnd = false;
        foreach (var system in particleSystems)
        {
            system.Stop(withChildren: true, clear: true);
            system.Clear(withChildren: true);
            system.Simulate(0, withChildren: true, restart: true);
        }
    }

    protected override void OnDestroy() => m_onEventCallback = null;
}
