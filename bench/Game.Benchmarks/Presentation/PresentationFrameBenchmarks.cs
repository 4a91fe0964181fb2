using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Benchmarks;

/// <summary>
/// A headless frame of the presentation: 60 of the sample's skinned actors (actor.glb) walking
/// or idling, half of them in the middle of a long cross-fade (two clips mixed every frame), 12
/// looping spark effects of 80 particles, and the
/// main camera's draw list (the skinned copies moved to this frame's pose, the particles'
/// boxes, the sort). The goal is 0 bytes allocated per frame once everything has played once.
/// </summary>
[MemoryDiagnoser]
public class PresentationFrameBenchmarks
{
    const int Actors = 60, Effects = 12;

    readonly DrawList _list = new();
    Camera _camera = null!;
    ClipPlayer[] _players = [];

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
        Screen.Width = 1280;
        Screen.Height = 720;
        Engine.Desktop.DesktopHost.InstallImageCodec();
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Game.slnx"))) root = Path.GetDirectoryName(root)!;
        var file = ModelFile.FromGlb(File.ReadAllBytes(Path.Combine(root, "content", "sample", "Res", "Prefabs", "Presentation", "Actor", "actor.glb")), "actor");
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        _camera.OrthographicSize = 10;
        _camera.Transform.Position = new Vector3(0, 15, -15);
        _camera.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        _players = new ClipPlayer[Actors];
        for (int i = 0; i < Actors; i++)
        {
            var actor = new SceneObject("actor");
            actor.Transform.Position = new Vector3(-12 + i % 10 * 2.6f, 0, -6 + i / 10 * 2.4f);
            file.PlaceUnder(actor);
            _players[i] = actor.GetComponent<ClipPlayer>()!;
            _players[i].PlayNow(i % 2 == 0 ? "walk" : "idle")!.Time = i * 0.1f;
        }
        var sparks = new Material(Shader.Find(Shader.ParticlesAdditive)!);
        for (int i = 0; i < Effects; i++)
        {
            var o = new SceneObject("sparks");
            o.Transform.Position = new Vector3(-11 + i * 2, 0.2f, 4);
            o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var system = o.AddComponent<ParticleSystem>();
            system.Material = sparks;
            system.EmissionRate = 60;
            system.MaxParticles = 80;
            system.LifetimeRange = new Vector2(0.6f, 1.2f);
            system.SpeedRange = new Vector2(1, 3);
            system.Gravity = 3;
            system.SizeOverLife = new Vector2(1, 0.2f);
            system.DeathColor = new Color(1, 0.4f, 0.1f, 0);
        }
        // A cross-fade that lasts for the whole run: both clips are sampled and mixed each frame.
        for (int i = 0; i < Actors; i += 2) _players[i].CrossFadeTo("idle", 10_000);
        // Every clip played once, the particles at their full number.
        for (int i = 0; i < 240; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        FrameLoop.Tick(1f / 60);
        _list.Build(_camera);
        return _list.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => ProcessState.Reset();
}
