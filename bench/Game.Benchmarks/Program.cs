using BenchmarkDotNet.Running;

namespace Game.Benchmarks;

public static class BenchmarkMain
{
    // Run one benchmark class by filter, for example:
    //   dotnet run -c Release --project bench/Game.Benchmarks -- --filter '*EventBus*'
    public static void Main(string[] args)
    {
        // The sprite frames against the C peer, alternated rather than one after the other (see SpriteBenchmarks.Interleaved).
        if (args.Length > 0 && args[0] == "--sprites-interleaved")
        {
            SpriteBenchmarks.Interleaved(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkMain).Assembly).Run(args);
    }
}
