using BenchmarkDotNet.Attributes;

namespace Game.Benchmarks;

/// <summary>Immediate delivery of one message to ten listeners; the goal is 0 bytes per send.</summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    sealed class Tick : IEventMessage { }

    readonly Tick _message = new();
    int _received;

    [GlobalSetup]
    public void Setup()
    {
        GameEvent.ClearAll();
        for (int i = 0; i < 10; i++)
        {
            var index = i;
            GameEvent.AddListener<Tick>(_ => _received += index);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => GameEvent.ClearAll();

    [Benchmark]
    public int SendMessageToTenListeners()
    {
        GameEvent.SendMessage(_message);
        return _received;
    }
}
