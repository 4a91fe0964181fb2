using BenchmarkDotNet.Running;

namespace Game.Benchmarks;

public static class BenchmarkMain
{
    // Run one benchmark class by filter, for example:
    //   dotnet run -c Release --project bench/Game.Benchmarks -- --filter '*EventBus*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(BenchmarkMain).Assembly).Run(args);
}
