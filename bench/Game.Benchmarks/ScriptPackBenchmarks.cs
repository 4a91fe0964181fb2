using System.Text;
using BenchmarkDotNet.Attributes;
using Assets;

namespace Game.Benchmarks;

/// <summary>
/// Reading a 20 MB script pack (unscramble in place, split into 2,000 scripts, store them)
/// against copying the same 20 MB into a new array. Goal: at least half the copy's speed, that
/// is a time ratio of at most 2.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class ScriptPackBenchmarks
{
    const int ScriptCount = 2000;
    const int PackBytes = 20 << 20;

    byte[] _pack = [];
    byte[] _input = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20);
        var line = Encoding.UTF8.GetBytes("local value = math.floor(x * 42) + table.unpack(items) -- script line\n");
        var scripts = new List<(string, byte[])>(ScriptCount);
        for (int i = 0; i < ScriptCount; i++)
        {
            var content = new byte[PackBytes / ScriptCount - 32];
            for (int j = 0; j < content.Length; j++) content[j] = line[(j + random.Next(3)) % line.Length];
            scripts.Add(($"game/module{i:D4}", content));
        }
        _pack = ScriptPack.WriteScrambled(scripts, ContentKeys.Current);
        _input = new byte[_pack.Length];
    }

    [IterationSetup]
    public void FreshInput()
    {
        _pack.CopyTo(_input, 0);
        Game.LuaCacheTools.ReleaseAllData();
    }

    [Benchmark]
    public int ReadAllLuaFiles()
    {
        Game.LuaCacheTools.ReadAllLuaFiles(_input);
        return _input.Length;
    }

    [Benchmark(Baseline = true)]
    public int CopyTheSameBytes() => _input.ToArray().Length;
}
