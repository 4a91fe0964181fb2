using Engine;

namespace Game.Tests;

/// <summary>The sample's arrival effect with the engine's own particle systems and animator: it ends once, can be reset and played again, and runs at the speed it is given.</summary>
public sealed class EffectFinishTests : EngineTest
{
    const string Arrival = "Assets/Res/Prefabs/Presentation/Arrival/Arrival.prefab";

    readonly List<(string, string, int)> _events = new();

    ParticleAutoDestruction Play(SampleFiles files)
    {
        var effect = files.Instantiate(Arrival).GetComponent<ParticleAutoDestruction>()!;
        effect.m_onEventCallback = (what, state) => _events.Add((what, state, Time.FrameCount));
        return effect;
    }

    [Fact]
    public void The_arrival_reports_its_finish_once_after_its_sparks_have_died_and_its_ring_has_grown()
    {
        var files = SampleFiles.Install();
        var effect = Play(files);
        var sparks = (ParticleSystem)effect.particleSystems.Single();
        var ring = (Animator)effect.animators.Single();
        Frames(30);  // 0.5 s: sparks flying, the ring at 0.62 of its clip
        Assert.Empty(_events);
        Assert.True(sparks.ParticleCount > 0);
        Assert.InRange(ring.GetCurrentStateNormalizedTime(0), 0.6f, 0.65f);
        Frames(120);
        Assert.Equal([("effect", "finish")], _events.Select(e => (e.Item1, e.Item2)));
        Assert.True(sparks.IsStopped);
        // The last spark lives at most 1.1 s after the cycle's end at 0.5 s: the finish comes by then.
        Assert.InRange(_events[0].Item3, 49, 97);
    }

    [Fact]
    public void A_reset_effect_stands_at_its_start_and_reports_again_once_played_anew()
    {
        var files = SampleFiles.Install();
        var effect = Play(files);
        var sparks = (ParticleSystem)effect.particleSystems.Single();
        Frames(150);
        Assert.Single(_events);
        effect.ParticlePlayStateReset();
        Assert.Equal((0, true, false), (sparks.ParticleCount, sparks.IsPaused, sparks.IsStopped));
        Frames(150);
        Assert.Single(_events);            // paused at its start: nothing ends
        // Played again as scripts do with a recycled effect: switched off and on.
        effect.SceneObject.SetActive(false);
        effect.SceneObject.SetActive(true);
        Frames(150);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void A_looping_system_keeps_the_effect_from_finishing()
    {
        var files = SampleFiles.Install();
        var effect = Play(files);
        ((ParticleSystem)effect.particleSystems.Single()).Looping = true;
        Frames(400);
        Assert.Empty(_events);
    }

    [Fact]
    public void At_double_speed_the_effect_ends_sooner()
    {
        var files = SampleFiles.Install();
        var slow = Play(files);
        var fast = Play(files);
        fast.SetSpeed(2);
        Assert.Equal(2, ((ParticleSystem)fast.particleSystems[0]).SimulationSpeed);
        Assert.Equal(2, ((Animator)fast.animators[0]).Speed);
        Frames(150);
        Assert.Equal(2, _events.Count);
        Assert.True(_events[0].Item3 < _events[1].Item3 - 15, $"the fast one finished first, well before the other ({_events[0].Item3} and {_events[1].Item3})");
        fast.SetScaleX(2);
        Assert.Equal(new System.Numerics.Vector3(2), fast.Transform.LocalScale);
    }
}
