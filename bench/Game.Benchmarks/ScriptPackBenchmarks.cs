using System.Text;
using BenchmarkDotNet.Attributes;
using Assets;
using Engine;

namespace Game.Benchmarks;

/// <summary>
/// The script pack's load path exactly as <see cref="FsmLoadLua"/> runs it once the 20 MB pack
/// of 2,000 scripts has loaded (unscramble the asset's bytes in place, find every entry, store
/// it, let the asset go), against copying the same bytes into an array that already exists.
/// Goal: a time ratio of at most 2 (aimed at 1.2).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class ScriptPackBenchmarks
{
    const int ScriptCount = 2000;
    const int PackBytes = 20 << 20;

    byte[] _pack = [];
    byte[] _input = [];
    byte[] _existing = [];
    TextAsset _asset = null!;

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
        _existing = new byte[_pack.Length];
    }

    /// <summary>The asset as the package hands it over: fresh bytes of the file.</summary>
    [IterationSetup]
    public void FreshInput()
    {
        _pack.CopyTo(_input, 0);
        _asset = new TextAsset(_input, "data");
        LuaCacheTools.ReleaseAllData();
    }

    [Benchmark]
    public int LoadPathOfTheState()
    {
        FsmLoadLua.TakeScripts(_asset);
        return _input.Length;
    }

    [Benchmark(Baseline = true)]
    public int CopyIntoAnExistingArray()
    {
        _pack.CopyTo(_existing, 0);
        return _existing.Length;
    }
}
