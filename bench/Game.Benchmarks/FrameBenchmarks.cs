using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Benchmarks;

/// <summary>One headless frame with 1,000 components that update and do nothing; the goal is 0 bytes per frame.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    sealed class Idle : Component
    {
        protected internal override void OnUpdate() { }
        protected internal override void OnAfterUpdates() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
        for (int i = 0; i < 1000; i++) new SceneObject("idle" + i).AddComponent<Idle>();
        GameDriver.Initialize(); // the driver pumps the (empty) bus each frame, as in the game
        for (int i = 0; i < 3; i++) FrameLoop.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => ProcessState.Reset();

    [Benchmark]
    public int HeadlessFrameWithThousandIdleComponents()
    {
        Input.BeginFrame();
        FrameLoop.Tick(1f / 60f);
        return Time.FrameCount;
    }
}
