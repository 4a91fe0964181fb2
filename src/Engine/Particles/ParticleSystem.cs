using System.Numerics;

namespace Engine;

/// <summary>
/// Makes, moves and draws particles: camera-facing squares born at a rate and in bursts from a
/// shape, each living a lifetime with a speed, a size and a colour that change over its life
/// (<see cref="SizeOverLife"/>, <see cref="BirthColor"/> to <see cref="DeathColor"/>). A cycle
/// lasts <see cref="Duration"/>; a looping system starts the next one at once, one that does not
/// loop stops making particles at its end and stops once the last one has died.
/// </summary>
/// <remarks>
/// It is its own renderer (<see cref="Renderer.IsParticleRenderer"/>, tinted by "_TintColor"):
/// all its particles draw in one batch, and systems that share a material batch together.
/// Simulation runs once a frame after the routines, at <see cref="SimulationSpeed"/> times the
/// frame time; particles live in the system's space (they move with it) unless
/// <see cref="WorldSpace"/>. Random numbers start from <see cref="Seed"/> on every restart, so a
/// system plays the same way each time. Nothing is allocated once it is created.
/// <para>
/// States: playing (making particles, or waiting for the live ones to die), paused (held by
/// <see cref="Pause"/> or left after <see cref="Simulate"/>) and stopped (nothing to make and
/// nothing alive). <see cref="Play"/> resumes a paused system and restarts a stopped one. The
/// operations with <c>withChildren</c> also act on the systems of the object's descendants.
/// </para>
/// </remarks>
public sealed class ParticleSystem : Renderer, IParticleSystem
{
    // --- authored values ---------------------------------------------------------------------
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnEnable = true;

    /// <summary>Seconds after a start before the first particle.</summary>
    public float StartDelay;

    /// <summary>Lifetime in seconds, drawn between x and y.</summary>
    public Vector2 LifetimeRange = new(1f, 1f);

    /// <summary>Speed in units per second, drawn between x and y.</summary>
    public Vector2 SpeedRange = new(1f, 1f);

    /// <summary>Size in units at birth, drawn between x and y.</summary>
    public Vector2 SizeRange = new(0.5f, 0.5f);

    public Color StartColor = Color.White;

    /// <summary>Particles per second while a cycle runs.</summary>
    public float EmissionRate = 10f;

    public List<ParticleBurst> Bursts = new();

    public int MaxParticles = 200;

    float _simulationSpeed = 1f;

    /// <summary>Multiplies the frame time the system runs on: 0 holds it, 2 runs it twice as fast.</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A simulation speed is a finite number, 0 or more.");
    }

    /// <summary>Units per second squared pulling particles down the world's y.</summary>
    public float Gravity;

    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 0.1f;

    /// <summary>Degrees between the cone's axis and its side.</summary>
    public float ConeAngle = 25f;

    /// <summary>Size multiplier at birth (x) and at death (y), in a straight line between.</summary>
    public Vector2 SizeOverLife = Vector2.One;

    /// <summary>Multiplies the colour at birth, going over to <see cref="DeathColor"/> at death.</summary>
    public Color BirthColor = Color.White;

    public Color DeathColor = Color.White;

    public bool WorldSpace;

    public int Seed = 1;

    // --- state --------------------------------------------------------------------------------
    Particle[] _particles = [];
    int _count;
    float _time;
    float _emitCarry;
    bool _alive;     // emitting, or particles alive
    bool _emitting;
    bool _paused;
    ParticleRandom _random;
    Bounds _bounds;

    public override bool IsParticleRenderer => true;

    public override bool HasGeometry => _count > 0;

    public override Bounds Bounds => _bounds;

    /// <summary>Making particles, or waiting for the live ones to die, and not paused.</summary>
    public bool IsPlaying => _alive && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Nothing left to make and nothing alive (and not paused).</summary>
    public bool IsStopped => !_alive && !_paused;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, oldest first after a fresh start (a death moves the last one into its place).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds since the system last started.</summary>
    public float PlaybackTime => _time;

    protected internal override void OnCreate() => Allocate();

    void Allocate()
    {
        int max = Math.Max(MaxParticles, 0);
        if (_particles.Length != max) Array.Resize(ref _particles, max);
        _count = Math.Min(_count, max);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ParticleSystems.Add(this);
        if (PlayOnEnable) Play(withChildren: false);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        ParticleSystems.Remove(this);
    }

    // --- control --------------------------------------------------------------------------------
    /// <summary>Resumes a paused system; restarts a stopped one from time 0; leaves a playing one.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            if (s._paused) s._paused = false;
            else if (!s._alive) s.Restart();
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
            if (s._alive) s._paused = true;
    }

    /// <summary>Stops making particles; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> the live ones go too, and the system is stopped at once.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var s in Systems(withChildren))
        {
            s._emitting = false;
            s._paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) s.ClearParticles();
            s._alive = s._count > 0;
        }
    }

    void IParticleSystem.Stop(bool withChildren, bool clear) =>
        Stop(withChildren, clear ? ParticleStopBehavior.StopEmittingAndClear : ParticleStopBehavior.StopEmitting);

    /// <summary>Removes the live particles; whether the system goes on making more does not change.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Systems(withChildren))
        {
            s.ClearParticles();
            if (!s._emitting) s._alive = false;
        }
    }

    /// <summary>
    /// Runs the simulation for <paramref name="seconds"/> now, from a fresh start at time 0 when
    /// <paramref name="restart"/> is set, and leaves the system paused there (<see cref="Play"/>
    /// goes on from it). Simulating 0 seconds from a restart stands the system at its start.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Simulated time is a finite number of seconds, 0 or more.");
        foreach (var s in Systems(withChildren))
        {
            if (restart) s.Restart();
            // Steps of at most a thirtieth of a second, so long simulations are made as frames would make them.
            float left = seconds;
            while (left > 0 && s._alive)
            {
                float step = MathF.Min(left, 1f / 30f);
                s.Advance(step);
                left -= step;
            }
            s._paused = s._alive;
        }
    }

    /// <summary>Makes that many particles now (as many as there is room for).</summary>
    public void Emit(int count)
    {
        if (_particles.Length != Math.Max(MaxParticles, 0)) Allocate();
        var toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(toWorld, 0);
        if (_count > 0) _alive = true;
        UpdateBounds();
    }

    void Restart()
    {
        if (_particles.Length != Math.Max(MaxParticles, 0)) Allocate();
        ClearParticles();
        _time = 0;
        _emitCarry = 0;
        _random = new ParticleRandom(Seed);
        _emitting = true;
        _alive = true;
        _paused = false;
    }

    void ClearParticles()
    {
        _count = 0;
        _bounds = new Bounds(Transform.Position, default);
    }

    [NotProcessState("a scratch list, emptied after each use")]
    static readonly List<ParticleSystem> s_scratch = new();

    /// <summary>This system, with those of its descendants; valid until the next call.</summary>
    List<ParticleSystem> Systems(bool withChildren)
    {
        s_scratch.Clear();
        if (withChildren && OwnerOrNull is not null) SceneObject.GetComponentsInChildren(s_scratch, includeInactive: true);
        if (!s_scratch.Contains(this)) s_scratch.Insert(0, this);
        return s_scratch;
    }

    // --- simulation ------------------------------------------------------------------------------
    /// <summary>One frame's step (run by the frame loop).</summary>
    internal void Step(float deltaTime)
    {
        if (!_alive || _paused) return;
        Advance(deltaTime * _simulationSpeed);
    }

    void Advance(float dt)
    {
        if (dt <= 0) return;
        float before = _time;
        _time += dt;
        var toWorld = Transform.LocalToWorldMatrix;
        AgeParticles(dt);
        if (_emitting) EmitBetween(before, _time, toWorld);
        if (!_emitting && _count == 0) _alive = false;
        UpdateBounds();
    }

    void AgeParticles(float dt)
    {
        var down = new Vector3(0, -Gravity * dt, 0);
        if (!WorldSpace && Gravity != 0)
        {
            // Gravity pulls down the world, which in the system's space may point elsewhere.
            Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal);
            down = Vector3.TransformNormal(down, toLocal);
        }
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += down;
            p.Position += p.Velocity * dt;
        }
    }

    void EmitBetween(float from, float to, in Matrix4x4 toWorld)
    {
        float duration = MathF.Max(Duration, 0.0001f);
        float start = MathF.Max(from - StartDelay, 0), end = to - StartDelay;
        if (end <= 0) return;
        if (!Looping && end >= duration)
        {
            end = duration;
            _emitting = false;
        }
        if (end <= start) return;
        // By rate: whole particles as the time running fills them (a hair of rounding forgiven, so
        // 20 a second make 20 in a second of twentieths), the rest carried to the next step. They
        // are born evenly through the step and have lived the part of it after their birth.
        float rate = MathF.Max(EmissionRate, 0);
        _emitCarry += rate * (end - start);
        int byRate = (int)(_emitCarry + 1e-4f);
        _emitCarry -= byRate;
        for (int i = 0; i < byRate && _count < _particles.Length; i++) Spawn(toWorld, (end - start) * (i + 0.5f) / byRate);
        // Bursts whose time in their cycle falls within (start, end], the first cycle's at 0 included.
        if (Bursts.Count == 0) return;
        int firstCycle = (int)(start / duration), lastCycle = (int)(end / duration);
        for (int cycle = firstCycle; cycle <= lastCycle && cycle - firstCycle < 64; cycle++)
        {
            for (int b = 0; b < Bursts.Count; b++)
            {
                float at = cycle * duration + Bursts[b].Time;
                // A burst at 0 fires in the step that begins the first cycle.
                bool inside = at > start && at <= end || at == 0 && start == 0;
                if (!inside || Bursts[b].Time >= duration) continue;
                for (int i = 0; i < Bursts[b].Count && _count < _particles.Length; i++) Spawn(toWorld, end - at);
            }
        }
    }

    /// <summary>One particle, born <paramref name="age"/> seconds ago (within this step), moved on by that much.</summary>
    void Spawn(in Matrix4x4 toWorld, float age)
    {
        ref var r = ref _random;
        Vector3 position, direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = RandomDirection(ref r);
                position = direction * (ShapeRadius * MathF.Cbrt(r.Next()));
                break;
            case ParticleShape.Circle:
            {
                float angle = r.Next() * MathF.Tau;
                direction = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                position = direction * (ShapeRadius * MathF.Sqrt(r.Next()));
                break;
            }
            case ParticleShape.Cone:
            {
                float angle = r.Next() * MathF.Tau;
                float across = MathF.Sqrt(r.Next());
                var spoke = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
                position = spoke * (ShapeRadius * across);
                float tilt = ConeAngle * (MathF.PI / 180f) * across;
                direction = Vector3.Normalize(spoke * MathF.Sin(tilt) + new Vector3(0, 0, MathF.Cos(tilt)));
                break;
            }
            default:
                position = Vector3.Zero;
                direction = RandomDirection(ref r);
                break;
        }
        var velocity = direction * r.Range(SpeedRange.X, SpeedRange.Y);
        if (WorldSpace)
        {
            position = Vector3.Transform(position, toWorld);
            velocity = Vector3.TransformNormal(velocity, toWorld);
        }
        _particles[_count++] = new Particle
        {
            Position = position + velocity * age,
            Velocity = velocity,
            Age = age,
            Lifetime = MathF.Max(r.Range(LifetimeRange.X, LifetimeRange.Y), 0.0001f),
            StartSize = r.Range(SizeRange.X, SizeRange.Y),
            StartColor = StartColor,
        };
    }

    static Vector3 RandomDirection(ref ParticleRandom r)
    {
        float z = r.Next() * 2 - 1, angle = r.Next() * MathF.Tau;
        float ring = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
    }

    void UpdateBounds()
    {
        if (_count == 0)
        {
            _bounds = new Bounds(Transform.Position, default);
            return;
        }
        var toWorld = Transform.LocalToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float reach = 0;
        for (int i = 0; i < _count; i++)
        {
            GetDrawn(i, toWorld, out var centre, out float size, out _);
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
            reach = MathF.Max(reach, size);
        }
        // Half a size on every side holds a square of that size turned any way... nearly: its corners reach 0.71 of it.
        var margin = new Vector3(reach * 0.75f);
        _bounds = Bounds.FromMinMax(min - margin, max + margin);
    }

    /// <summary>Where particle <paramref name="index"/> is drawn this frame: its centre in the world, its size and its colour (before the renderer's tint).</summary>
    public void GetDrawn(int index, in Matrix4x4 toWorld, out Vector3 centre, out float size, out Color color)
    {
        ref readonly var p = ref _particles[index];
        float life = p.Life;
        centre = WorldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
        size = p.StartSize * (SizeOverLife.X + (SizeOverLife.Y - SizeOverLife.X) * life);
        if (!WorldSpace)
        {
            var s = Transform.LossyScale;
            size *= MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
        color = p.StartColor * Color.LerpUnclamped(BirthColor, DeathColor, life);
    }
}
