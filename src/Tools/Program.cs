namespace Game.Packer;

/// <summary>
/// The content packer on the command line:
/// <code>
/// dotnet run --project src/Tools -- SOURCE OUTPUT [--platform win]... [--version N] [--app-copy DIR] [--keep-old]
/// </code>
/// SOURCE is a content folder with its build.json; OUTPUT receives "{platform}/{version}/".
/// </summary>
public static class PackerMain
{
    public static int Main(string[] args)
    {
        string? source = null, output = null, appCopy = null;
        var platforms = new List<string>();
        int? version = null;
        bool keepOld = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--platform" when i + 1 < args.Length: platforms.Add(args[++i]); break;
                case "--version" when i + 1 < args.Length && int.TryParse(args[i + 1], out var v): version = v; i++; break;
                case "--app-copy" when i + 1 < args.Length: appCopy = args[++i]; break;
                case "--keep-old": keepOld = true; break;
                case "-h" or "--help": Usage(Console.Out); return 0;
                case var a when a.StartsWith('-'): Console.Error.WriteLine($"Unknown option {a}."); Usage(Console.Error); return 2;
                case var a when source is null: source = a; break;
                case var a when output is null: output = a; break;
                default: Console.Error.WriteLine($"Unexpected argument {args[i]}."); Usage(Console.Error); return 2;
            }
        }
        if (source is null || output is null)
        {
            Usage(Console.Error);
            return 2;
        }
        try
        {
            var options = new ContentPackerOptions
            {
                Platforms = platforms.Count > 0 ? platforms : null,
                ResourceVersion = version,
                AppCopyFolder = appCopy,
                KeepOldFiles = keepOld,
            };
            var progress = new ConsoleProgress();
            var summary = ContentPacker.Build(source, output, options, progress);
            progress.End();
            Console.Write(summary.ToString());
            return 0;
        }
        catch (Exception e) when (e is PackerException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"Packing failed: {e.Message}");
            return 1;
        }
    }

    static void Usage(TextWriter w) => w.WriteLine("Usage: packer SOURCE OUTPUT [--platform android|ios|webgl|win]... [--version N] [--app-copy DIR] [--keep-old]");

    /// <summary>One line that is rewritten as the build moves on.</summary>
    sealed class ConsoleProgress : IProgress<PackProgress>
    {
        public void Report(PackProgress value)
        {
            if (Console.IsOutputRedirected) return;
            Console.Write($"\r{value.Step,-30} {value.Done}/{value.Total}   ");
        }

        public void End()
        {
            if (!Console.IsOutputRedirected) Console.WriteLine();
        }
    }
}
