/*
 * Checks ParticleAutoDestruction against hand-written particle systems and animators whose state
 * the tests set directly, and ActorUI against plain scene objects. Effect builds the object tree,
 * adds the effect component last and routes its callback into _events; a test then changes Left or
 * NormalizedTime, steps frames and reads what was recorded. The order matters, because the effect
 * gathers its systems and animators at creation and does not pick up ones added later.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>An effect's finish as its particle systems and animators report it, its speed and scale; an actor's parts.</summary>
public sealed class EffectAndActorTests : EngineTest
{
    /// <summary>A particle system as the effect sees it: stopped or not, and the calls it received.</summary>
    sealed class TestParticles : Component, IParticleSystem
    {
        public bool Looping;
        /// <summary>
        /// Starts at 1 so that a new system counts as running. Nothing counts it down: a test ends
        /// the system by writing 0.
        /// </summary>
        public float Left = 1;
        public readonly List<string> Calls = new();

        public bool IsStopped => !Looping && Left <= 0;

        public float SimulationSpeed { get; set; } = 1;

        public void Stop(bool withChildren, bool clear) => Calls.Add($"stop {withChildren} {clear}");

        public void Clear(bool withChildren) => Calls.Add($"clear {withChildren}");

        /// <summary>
        /// A restart refills Left, so IsStopped turns false again. The reset test depends on this
        /// to get a second finish.
        /// </summary>
        public void Simulate(float seconds, bool withChildren, bool restart)
        {
            Calls.Add($"simulate {seconds} {withChildren} {restart}");
            if (restart) Left = 1;
        }
    }

    sealed class TestAnimator : Component, IAnimator
    {
        public float NormalizedTime;

        public float Speed { get; set; } = 1;

        /// <summary>
        /// Layers other than 0 give NaN, so a caller asking for the wrong layer gets no usable
        /// time.
        /// </summary>
        public float GetCurrentStateNormalizedTime(int layer) => layer == 0 ? NormalizedTime : float.NaN;
    }

    readonly List<string> _events = new();

    /// <summary>
    /// The build callback must run before AddComponent so that its components are there to be
    /// collected. The event callback is attached afterwards, so only events raised from then on are
    /// recorded.
    /// </summary>
    ParticleAutoDestruction Effect(Action<SceneObject> build)
    {
        var root = new SceneObject("effect");
        build(root);
        var effect = root.AddComponent<ParticleAutoDestruction>();
        effect.m_onEventCallback = (what, state) => _events.Add(what + " " + state);
        return effect;
    }

    [Fact]
    public void The_finish_is_reported_once_when_every_system_has_stopped_and_every_animator_reached_0_99()
    {
        TestParticles sparks = null!, smoke = null!;
        TestAnimator flash = null!;
        var effect = Effect(root =>
        {
            sparks = root.AddComponent<TestParticles>();
            smoke = new SceneObject("smoke", root.Transform).AddComponent<TestParticles>();
            flash = new SceneObject("flash", root.Transform).AddComponent<TestAnimator>();
        });
        Assert.Equal(2, effect.particleSystems.Length);
        Assert.Single(effect.animators);

        Frame();
        // The conditions are met one at a time: first one system stopped, then both stopped with
        // the animator just short at 0.989. None of these frames may report.
        sparks.Left = 0;
        Frame();
        smoke.Left = 0;
        flash.NormalizedTime = 0.989f;
        Frame();
        Assert.Empty(_events);
        flash.NormalizedTime = 0.99f;   // exactly 0.99 counts as played out
        Frame();
        // Three further frames show that the finish is not repeated while everything stays ended.
        Frames(3);
        Assert.Equal(["effect finish"], _events);
    }

    [Fact]
    public void A_looping_system_never_finishes_and_an_empty_effect_finishes_on_its_first_frame()
    {
        Effect(root => root.AddComponent<TestParticles>().Looping = true);
        Frames(10);
        Assert.Empty(_events);
        // The looping effect is still alive and writes to the same list, so the single entry below
        // must come from this one, which has nothing to wait for.
        Effect(_ => { });
        Frame();
        Assert.Equal(["effect finish"], _events);
    }

    [Fact]
    public void A_reset_puts_the_systems_back_to_their_start_and_lets_the_finish_be_reported_again()
    {
        TestParticles sparks = null!;
        var effect = Effect(root => sparks = root.AddComponent<TestParticles>());
        sparks.Left = 0;
        Frame();
        Assert.Single(_events);
        effect.ParticlePlayStateReset();
        Assert.Equal(["stop True True", "clear True", "simulate 0 True True"], sparks.Calls);
        Frame();
        Assert.Single(_events);   // running again
        sparks.Left = 0;
        Frame();
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void Speed_goes_to_every_system_and_animator_seen_at_creation_and_scale_to_all_three_axes()
    {
        TestParticles sparks = null!;
        TestAnimator flash = null!;
        SceneObject root = null!;
        var effect = Effect(r =>
        {
            root = r;
            sparks = r.AddComponent<TestParticles>();
            flash = r.AddComponent<TestAnimator>();
            var off = new SceneObject("off", r.Transform);
            off.AddComponent<TestParticles>();
            off.SetActive(false);   // inactive objects are not collected
        });
        // Added after the effect was created, so it keeps its speed of 1 when SetSpeed hands out
        // 2.5.
        var late = new SceneObject("late", root.Transform).AddComponent<TestParticles>();
        effect.SetSpeed(2.5f);
        Assert.Equal((2.5f, 2.5f, 1f), (sparks.SimulationSpeed, flash.Speed, late.SimulationSpeed));
        effect.SetScaleX(3);
        Assert.Equal(new Vector3(3, 3, 3), root.Transform.LocalScale);
        Assert.Single(effect.particleSystems);
    }

    [Fact]
    public void An_actors_parts_come_by_index_and_go_with_the_actor()
    {
        var actor = new SceneObject("actor");
        var parts = actor.AddComponent<ActorUI>();
        // Before m_Objects is assigned the lookup gives null instead of throwing, just as index 2
        // does below, one past a list of two.
        Assert.Null(parts.GetObject(0));
        var visual = new SceneObject("visual", actor.Transform);
        var plate = new SceneObject("name plate");   // not a child: goes with the actor all the same
        parts.m_Objects = [visual, plate];
        Assert.Same(visual, parts.GetObject(0));
        Assert.Same(plate, parts.GetObject(1));
        Assert.Null(parts.GetObject(2));

        EngineObject.Destroy(actor);
        // Destroy is followed by a frame before the results are read; the parts component can
        // still be asked for its list, which is now null.
        Frame();
        Assert.False(plate.IsAlive);
        Assert.Null(parts.m_Objects);
    }
}
