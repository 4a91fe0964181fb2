using BenchmarkDotNet.Attributes;
using Engine;

namespace Game.Benchmarks;

/// <summary>
/// Immediate delivery of one message to ten listeners, and posted messages in a running frame
/// loop: a component that updates before the driver posts some messages each frame, and the
/// driver's pump delivers the ones of the frame before to one listener. Goals: 0 bytes per send
/// and per frame; the cost per posted message stays the same from 10 to 100 a frame.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    sealed class Tick : IEventMessage { }

    sealed class Posted : IEventMessage { }

    /// <summary>Posts <see cref="Count"/> messages in each of its updates, before the driver's pump.</summary>
    sealed class Poster : Component
    {
        public int Count;
        readonly Posted _message = new();

        protected internal override void OnUpdate()
        {
            for (int i = 0; i < Count; i++) GameEvent.PostMessage(_message);
        }
    }

    readonly Tick _message = new();
    Poster _poster = null!;
    int _received;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.Reset();
        Application.IsPlaying = true;
        for (int i = 0; i < 10; i++)
        {
            var index = i;
            GameEvent.AddListener<Tick>(_ => _received += index);
        }
        GameEvent.AddListener<Posted>(_ => _received++);
        _poster = new SceneObject("poster").AddComponent<Poster>();
        GameDriver.Initialize();
        for (int i = 0; i < 3; i++) FrameLoop.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => ProcessState.Reset();

    [Benchmark]
    public int SendMessageToTenListeners()
    {
        GameEvent.SendMessage(_message);
        return _received;
    }

    [Benchmark]
    [Arguments(0)]
    [Arguments(10)]
    [Arguments(100)]
    public int FramePostingAndPumping(int messages)
    {
        _poster.Count = messages;
        Input.BeginFrame();
        FrameLoop.Tick(1f / 60f);
        return _received;
    }
}
