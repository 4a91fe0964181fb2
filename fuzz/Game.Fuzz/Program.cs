using SharpFuzz;

namespace Game.Fuzz;

/// <summary>
/// The fuzzing harness. fuzz/run.sh drives it:
/// <code>
/// Game.Fuzz seeds CONTENT WORK     pack the sample content; write each target's seeds to WORK/corpus/{target}/
/// Game.Fuzz instrument DIR         add afl's coverage to our assemblies in DIR (in place)
/// Game.Fuzz run TARGET             one target under afl-fuzz (its fork server), or once on standard input
/// Game.Fuzz replay TARGET FILE...  each file through the target once, reporting what escapes
/// </code>
/// </summary>
public static class FuzzMain
{
    /// <summary>Our assemblies that read outside bytes; afl sees branches in these only.</summary>
    static readonly string[] s_instrumented = ["Assets.dll", "Game.dll", "Engine.dll", "UI.dll"];

    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["seeds", var content, var work]:
                var seeds = SeedContent.Pack(content, work);
                foreach (var target in FuzzTarget.All)
                {
                    var folder = Path.Combine(work, "corpus", target.Name);
                    Directory.CreateDirectory(folder);
                    foreach (var (name, bytes) in target.Seeds(seeds)) File.WriteAllBytes(Path.Combine(folder, name), bytes);
                }
                Console.WriteLine($"Seeds written to {Path.Combine(work, "corpus")}; version signatures check under {seeds.PublicKey}");
                return 0;
            case ["instrument", var dir]:
                foreach (var name in s_instrumented)
                {
                    var path = Path.Combine(dir, name);
                    var prefix = Path.GetFileNameWithoutExtension(name) + ".";
                    var types = Fuzzer.Instrument(path, type => type.StartsWith(prefix, StringComparison.Ordinal), Options.Value);
                    Console.WriteLine($"Instrumented {types.Count()} types of {name}");
                }
                return 0;
            case ["run", var name]:
                var run = FuzzTarget.Find(name);
                if (run is null) return Unknown(name);
                Fuzzer.OutOfProcess.Run(stream =>
                {
                    using var buffer = new MemoryStream();
                    stream.CopyTo(buffer);
                    run.Run(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
                });
                return 0;
            case ["replay", var name, .. var files]:
                var replay = FuzzTarget.Find(name);
                if (replay is null) return Unknown(name);
                int failed = 0;
                foreach (var file in files)
                {
                    try { replay.Run(File.ReadAllBytes(file)); }
                    catch (Exception e)
                    {
                        failed++;
                        Console.WriteLine($"{file}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                    }
                }
                Console.WriteLine($"{files.Length - failed} of {files.Length} inputs passed {name}");
                return failed == 0 ? 0 : 1;
            default:
                Console.Error.WriteLine("Usage: Game.Fuzz seeds CONTENT WORK | instrument DIR | run TARGET | replay TARGET FILE...");
                Console.Error.WriteLine($"Targets: {string.Join(", ", FuzzTarget.All.Select(t => t.Name))}");
                return 2;
        }
    }

    static int Unknown(string name)
    {
        Console.Error.WriteLine($"No target {name}; the targets are {string.Join(", ", FuzzTarget.All.Select(t => t.Name))}.");
        return 2;
    }
}
