namespace Game.Packer;

/// <summary>
/// The content packer on the command line:
/// <code>
/// dotnet run --project src/Tools -- SOURCE OUTPUT --signing-key FILE [--platform win]... [--version N] [--app-copy DIR] [--keep-old]
/// dotnet run --project src/Tools -- --new-signing-key FILE
/// </code>
/// SOURCE is a content folder with its build.json; OUTPUT receives "{platform}/{version}/".
/// The signing key may also come from the environment variable named by <see cref="SigningKey.PathVariable"/>.
/// </summary>
public static class PackerMain
{
    public static int Main(string[] args)
    {
        string? source = null, output = null, appCopy = null, signingKey = null, newKey = null;
        var platforms = new List<string>();
        int? version = null;
        bool keepOld = false, unsigned = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--platform" when i + 1 < args.Length: platforms.Add(args[++i]); break;
                case "--version" when i + 1 < args.Length && int.TryParse(args[i + 1], out var v): version = v; i++; break;
                case "--app-copy" when i + 1 < args.Length: appCopy = args[++i]; break;
                case "--keep-old": keepOld = true; break;
                case "--signing-key" when i + 1 < args.Length: signingKey = args[++i]; break;
                case "--unsigned": unsigned = true; break;
                case "--new-signing-key" when i + 1 < args.Length: newKey = args[++i]; break;
                case "-h" or "--help": Usage(Console.Out); return 0;
                case var a when a.StartsWith('-'): Console.Error.WriteLine($"Unknown option {a}."); Usage(Console.Error); return 2;
                case var a when source is null: source = a; break;
                case var a when output is null: output = a; break;
                default: Console.Error.WriteLine($"Unexpected argument {args[i]}."); Usage(Console.Error); return 2;
            }
        }
        if (newKey is not null) return NewSigningKey(newKey);
        if (source is null || output is null)
        {
            Usage(Console.Error);
            return 2;
        }
        if (signingKey is null && !unsigned && Environment.GetEnvironmentVariable(SigningKey.PathVariable) is { Length: > 0 } fromEnvironment)
            signingKey = fromEnvironment;
        if (signingKey is not null && unsigned)
        {
            Console.Error.WriteLine("--signing-key and --unsigned contradict each other; give one.");
            return 2;
        }
        try
        {
            var options = new ContentPackerOptions
            {
                SigningKeyPath = signingKey,
                Unsigned = unsigned,
                Platforms = platforms.Count > 0 ? platforms : null,
                ResourceVersion = version,
                AppCopyFolder = appCopy,
                KeepOldFiles = keepOld,
            };
            var progress = new ConsoleProgress();
            var summary = ContentPacker.Build(source, output, options, progress);
            progress.End();
            Console.Write(summary.ToString());
            if (!summary.Signed) Console.Error.WriteLine("Warning: the content is unsigned (--unsigned); no host will run it.");
            return 0;
        }
        catch (Exception e) when (e is PackerException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"Packing failed: {e.Message}");
            return 1;
        }
    }

    static int NewSigningKey(string path)
    {
        try
        {
            var publicKey = SigningKey.CreateFile(path);
            Console.WriteLine($"Wrote the private signing key to {Path.GetFullPath(path)}; keep it out of the repository.");
            Console.WriteLine("Public key (for \"ContentPublicKey\" in build-settings.json):");
            Console.WriteLine(publicKey);
            return 0;
        }
        catch (Exception e) when (e is PackerException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"No key was written: {e.Message}");
            return 1;
        }
    }

    static void Usage(TextWriter w)
    {
        w.WriteLine("Usage: packer SOURCE OUTPUT (--signing-key FILE | --unsigned) [--platform android|ios|webgl|win]... [--version N] [--app-copy DIR] [--keep-old]");
        w.WriteLine("       packer --new-signing-key FILE");
        w.WriteLine($"The signing key may also be named by the environment variable {SigningKey.PathVariable}.");
    }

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
