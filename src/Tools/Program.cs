/*
 * Reads the packer's command line, picks one job and turns its outcome into an exit code: 0 for
 * success, 1 for a job that failed, 2 for a bad command line. Main first collects all arguments
 * into locals, then tests the jobs in a fixed order: new key, UI package, navigation, signing a
 * tree again, and last the build. Each job checks that the options given suit it before any work
 * begins. The failures a job expects become one line on the error stream; other exceptions pass
 * through. Results go to standard output, and a build also reports its progress there through
 * ConsoleProgress.
 */
using Assets;
namespace Tools;

/// <summary>
/// The content packer on the command line:
/// <code>
/// dotnet run --project src/Tools -- SOURCE OUTPUT --signing-key FILE [--platform win]... [--version N] [--app-copy DIR] [--keep-old] [--resign] [--sequence N] [--expires-days D]
/// dotnet run --project src/Tools -- --resign TREE --signing-key FILE [--platform win]... [--version N] [--sequence N] [--expires-days D]
/// dotnet run --project src/Tools -- --new-signing-key FILE
/// dotnet run --project src/Tools -- --bake-navigation SOURCE.navsource.json OUTPUT.asset
/// dotnet run --project src/Tools -- --compile-ui SOURCE_FOLDER OUTPUT_FOLDER
/// </code>
/// SOURCE is a content folder with its build.json; OUTPUT receives "{platform}/{version}/". With
/// one folder, --resign signs the version files of a built tree again with a new sequence number
/// and expiry, and changes nothing else.
/// The signing key may also come from the environment variable named by <see cref="SigningKey.PathVariable"/>.
/// </summary>
public static class PackerMain
{
    /// <summary>
    /// The order of the job tests matters. The jobs that need no signing key return before the
    /// environment variable is read, and the one-folder form of --resign must be caught before the
    /// build complains of a missing output folder.
    /// </summary>
    public static int Main(string[] args)
    {
        // Null means "not given", which the checks after the loop rely on to tell an absent option
        // from one with a value. An option given twice keeps its last value; only --platform
        // collects them.
        string? source = null, output = null, appCopy = null, signingKey = null, newKey = null;
        var platforms = new List<string>();
        int? version = null;
        long? sequence = null;
        double? expiresDays = null;
        bool keepOld = false, unsigned = false, bakeNavigation = false, compileUi = false, resign = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // An option that takes a value says so when the value is missing or looks like another
            // option, rather than being called unknown or taking "--unsigned" for a folder.
            string? Value()
            {
                // The increment moves the loop's own counter, so the value is not read again as an
                // argument of its own. A text such as "-5" counts as a value here and is left for
                // the option's own check to refuse.
                if (i + 1 < args.Length && args[i + 1].Length > 0 && !LooksLikeOption(args[i + 1])) return args[++i];
                // A next argument that is not empty can only have failed by looking like an
                // option, so it is quoted; a missing or empty one gets the shorter message.
                Console.Error.WriteLine(i + 1 < args.Length && args[i + 1].Length > 0
                    ? $"{arg} needs a value, not the option {args[i + 1]}.{SeeHelp}"
                    : $"{arg} needs a value.{SeeHelp}");
                return null;
            }
            switch (arg)
            {
                // Value has already printed the reason when it returns null, so this case and the
                // others like it only return 2.
                case "--platform": if (Value() is { } p) platforms.Add(p); else return 2; break;
                case "--version":
                    if (Value() is not { } text) return 2;
                    // NumberStyles.None allows digits alone: no sign, space or separator. A number
                    // too large for an int, such as 2147483648, fails here as well.
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v))
                    {
                        Console.Error.WriteLine($"--version needs a whole number from 0 to {int.MaxValue}, not \"{text}\".");
                        return 2;
                    }
                    version = v;
                    break;
                case "--app-copy": if ((appCopy = Value()) is null) return 2; break;
                case "--resign": resign = true; break;
                case "--sequence":
                    if (Value() is not { } seqText) return 2;
                    // Parsed as a long with digits only; 0 parses but is refused by the test after
                    // it.
                    if (!long.TryParse(seqText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) || s < 1)
                    {
                        Console.Error.WriteLine($"--sequence needs a whole number from 1 up, not \"{seqText}\".");
                        return 2;
                    }
                    sequence = s;
                    break;
                case "--expires-days":
                    if (Value() is not { } daysText) return 2;
                    // The invariant culture makes "1.5" mean 36 hours on every machine, whatever
                    // its decimal separator. Signs and exponents are not allowed by this number
                    // style.
                    if (!double.TryParse(daysText, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out var d) || d <= 0 || d > 3650)
                    {
                        Console.Error.WriteLine($"--expires-days needs a number of days above 0 and at most 3650, not \"{daysText}\".");
                        return 2;
                    }
                    expiresDays = d;
                    break;
                case "--keep-old": keepOld = true; break;
                case "--signing-key": if ((signingKey = Value()) is null) return 2; break;
                case "--unsigned": unsigned = true; break;
                case "--new-signing-key": if ((newKey = Value()) is null) return 2; break;
                case "--bake-navigation": bakeNavigation = true; break;
                case "--compile-ui": compileUi = true; break;
                // Help is printed as soon as it is met: a mistake before it on the line has
                // already returned 2, and what follows it is not looked at.
                case "-h" or "--help": Usage(Console.Out); return 0;
                // The option and empty-text cases must stand before the folder cases, or a
                // mistyped option such as "--platfrom" would be taken for the source folder.
                case var a when LooksLikeOption(a): Console.Error.WriteLine($"Unknown option {a}.{SeeHelp}"); return 2;
                case var a when a.Length == 0: Console.Error.WriteLine("An argument is empty; give a folder name."); return 2;
                // Folders are told apart by position alone: the first is the source, the second
                // the output, and a third is an error. For --resign with one folder, the tree
                // arrives in source.
                case var a when source is null: source = a; break;
                case var a when output is null: output = a; break;
                default: Console.Error.WriteLine($"Unexpected argument {arg}: SOURCE and OUTPUT are given already.{SeeHelp}"); return 2;
            }
        }
        if (newKey is not null)
        {
            // The output needs no test of its own, because it is only filled once source is.
            if (source is not null || platforms.Count > 0 || version is not null || appCopy is not null || signingKey is not null || keepOld || unsigned || resign || sequence is not null || expiresDays is not null)
            {
                Console.Error.WriteLine("--new-signing-key only makes a key; give it alone, then build with --signing-key.");
                return 2;
            }
            return NewSigningKey(newKey);
        }
        if (compileUi)
        {
            // Also refuses --bake-navigation, so when both jobs are named neither is run.
            if (source is null || output is null || bakeNavigation || platforms.Count > 0 || version is not null || appCopy is not null || signingKey is not null || keepOld || unsigned)
            {
                Console.Error.WriteLine("--compile-ui takes a UI package source folder and an output folder, and nothing else." + SeeHelp);
                return 2;
            }
            return CompileUi(source, output);
        }
        if (bakeNavigation)
        {
            // Missing files are reported apart from surplus options, since each has its own
            // remedy.
            if (source is null || output is null)
            {
                Console.Error.WriteLine("--bake-navigation needs the source file and the output file.");
                return 2;
            }
            if (platforms.Count > 0 || version is not null || appCopy is not null || signingKey is not null || keepOld || unsigned)
            {
                Console.Error.WriteLine("--bake-navigation only bakes one source; give it with the source and the output file alone.");
                return 2;
            }
            return BakeNavigation(source, output);
        }
        // The variable is only a fallback: a key on the command line wins, and an empty variable
        // counts as unset. With --unsigned it is left alone, or the test for contradicting options
        // below would refuse an unsigned build on a machine that has it set.
        if (signingKey is null && !unsigned && Environment.GetEnvironmentVariable(SigningKey.PathVariable) is { Length: > 0 } keyFromEnvironment)
            signingKey = keyFromEnvironment;
        var expiresAfter = expiresDays is { } days ? TimeSpan.FromDays(days) : ContentPackerOptions.DefaultExpiresAfter;
        // With one folder, --resign means an existing tree and no build. With two, this is skipped
        // and the flag travels to the build in its options.
        if (resign && source is not null && output is null)
        {
            if (appCopy is not null || keepOld || unsigned)
            {
                Console.Error.WriteLine("--resign TREE signs a built tree again; --app-copy, --keep-old and --unsigned belong to a build.");
                return 2;
            }
            // What was not given is passed on as null, and an empty platform list is turned into
            // null too, so that ContentPacker sees "no choice made" and not "no platforms".
            return ResignTree(source, new ContentPackerOptions
            {
                SigningKeyPath = signingKey,
                Platforms = platforms.Count > 0 ? platforms : null,
                ResourceVersion = version,
                Sequence = sequence,
                ExpiresAfter = expiresAfter,
            });
        }
        // Reached only by a build, or by --resign without a folder.
        if (source is null || output is null)
        {
            Console.Error.WriteLine((source is null ? "Give the content folder and the output folder." : "Give the output folder after the content folder.") + SeeHelp);
            return 2;
        }
        // This test comes after the fallback to the environment, so it fires only when both
        // options were typed.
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
                Resign = resign,
                Sequence = sequence,
                ExpiresAfter = expiresAfter,
            };
            var progress = new ConsoleProgress();
            var summary = ContentPacker.Build(source, output, options, progress);
            // Must come between the build and the summary: the progress line has no line break of
            // its own, and the summary would otherwise start on it.
            progress.End();
            Console.Write(summary.ToString());
            // Goes to the error stream so that it is still seen when the summary is redirected to
            // a file.
            if (!summary.Signed) Console.Error.WriteLine("Warning: the content is unsigned (--unsigned); no host will run it.");
            return 0;
        }
        catch (Exception e) when (e is PackerException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The types in the filter are failures whose message is enough for the user. Anything
            // else is not caught and ends the program with its stack trace.
            Console.Error.WriteLine($"Packing failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>Compiles one UI package source into a folder (the built-in packages of the program are made so).</summary>
    static int CompileUi(string source, string output)
    {
        try
        {
            // Compile is given only the source, and the output folder comes into play with
            // WriteTo, so a source that does not compile never gets as far as writing there.
            var compiled = UiPackageCompiler.Compile(source);
            compiled.WriteTo(output);
            // Lists sizes from the bytes in memory, after they were written.
            foreach (var (name, bytes) in compiled.Files) Console.WriteLine($"{Path.Combine(output, name)} ({bytes.Length} bytes)");
            return 0;
        }
        catch (Exception e) when (e is PackerException or IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine($"Compiling the UI package failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Prints one line for each version file signed. The loop stands inside the try, so a failure
    /// while the results are being walked through is reported like any other.
    /// </summary>
    static int ResignTree(string tree, ContentPackerOptions options)
    {
        try
        {
            foreach (var (folder, file) in ContentPacker.Resign(tree, options))
                Console.WriteLine($"Signed {Path.Combine(folder, PackageFormat.VersionFileName(file.Package))} again: version {file.Version}, sequence number {file.Sequence}, accepted until {file.ExpiresText}.");
            return 0;
        }
        catch (Exception e) when (e is PackerException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine($"Signing again failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Makes a key file and prints only the public half. That half stands on a line by itself so it
    /// can be copied whole, and it is printed only once the file has been made.
    /// </summary>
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

    /// <summary>
    /// Bakes in memory, reads the result back, and only then touches the output, so a source that
    /// cannot be baked leaves an earlier asset as it was.
    /// </summary>
    static int BakeNavigation(string source, string output)
    {
        try
        {
            // The data is named after the output file without folder or extension:
            // "maps/town.asset" gives "town".
            var bytes = NavigationBaker.BakeBytes(File.ReadAllBytes(source), Path.GetFileNameWithoutExtension(output));
            // Reading the bytes back with the engine's own reader stops the job here if that
            // reader throws, before anything is written. It also supplies the counts for the
            // message below.
            var data = Engine.NavigationData.Read(bytes);
            // The full path is needed because a bare "town.asset" has an empty folder name, which
            // CreateDirectory does not accept.
            var folder = Path.GetDirectoryName(Path.GetFullPath(output))!;
            Directory.CreateDirectory(folder);
            // The bytes go to a neighbouring file that then takes the output's name, so a write
            // that breaks off half way does not damage the existing asset. Being in the same
            // folder, the move needs no copy between drives. A leftover from a broken run is
            // overwritten by the next.
            var temp = output + ".writing";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, output, overwrite: true);
            Console.WriteLine($"Baked {source} into {output}: {data.PolygonCount} polygons, {data.VertexCount} vertices, {bytes.Length} bytes.");
            return 0;
        }
        catch (InvalidDataException e)
        {
            // Names the source because messages such as those of NavigationSource name a member
            // but not the file; they also carry no full stop, so one is added.
            Console.Error.WriteLine($"The navigation source {source} cannot be baked: {e.Message}.");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Baking failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>Ends every command-line error, which is one line.</summary>
    const string SeeHelp = " (--help lists the options)";

    /// <summary>"--name" or "-x": what a forgotten value leaves in its place (a negative number is a value).</summary>
    static bool LooksLikeOption(string text) => text.Length > 1 && text[0] == '-' && (text[1] == '-' || char.IsLetter(text[1]));

    /// <summary>
    /// In this raw text only doubled braces insert a value, so {platform} and {version} are printed
    /// as they stand. The key variable's name and the default expiry are inserted from the code and
    /// follow it when it changes.
    /// </summary>
    static void Usage(TextWriter w)
    {
        w.WriteLine($$"""
            Usage: packer SOURCE OUTPUT (--signing-key FILE | --unsigned) [options]
                   packer --resign TREE --signing-key FILE [--platform NAME]... [--version N] [--sequence N] [--expires-days D]
                   packer --new-signing-key FILE
                   packer --bake-navigation SOURCE.navsource.json OUTPUT.asset
                   packer --compile-ui SOURCE_FOLDER OUTPUT_FOLDER
              SOURCE                  a content folder with its build.json
              OUTPUT                  the package tree to write: OUTPUT/{platform}/{version}/
              --signing-key FILE      the PEM private key that signs the version file (also taken
                                      from the environment variable {{SigningKey.PathVariable}})
              --unsigned              write no signature, for experiments: no host runs the result
              --platform NAME         android, ios, webgl or win; repeat for several (default: the
                                      build.json's "platforms")
              --version N             the resource version folder (default: the build.json's
                                      "resourceVersion")
              --app-copy DIR          also write the application's own copy (streaming assets with
                                      the built-in bundles, and the built-in file manifest) into DIR
              --keep-old              keep the bundles and manifests of earlier builds in the version
                                      folder, for devices still on them
              --resign                sign the version file again (a new sequence number and expiry)
                                      even when nothing changed; with one folder, TREE, sign the
                                      version files of a built tree again and change nothing else
              --sequence N            the sequence number to sign with (default: the time of signing
                                      in seconds, or one more than the file it replaces); hosts refuse
                                      a version file older than one they accepted
              --expires-days D        hosts accept the version file for D days after signing
                                      (default {{ContentPackerOptions.DefaultExpiresAfter.TotalDays:0}}); sign it again before then
              --new-signing-key FILE  make a new private key in FILE and print its public key (for
                                      "ContentPublicKey" in build-settings.json); give it alone
              --bake-navigation       bake one navigation source (SOURCE.navsource.json) into the
                                      navigation data asset OUTPUT.asset; give it with those two alone
              --compile-ui            compile one UI package source folder (its package.json,
                                      components, images) into OUTPUT_FOLDER: the description and
                                      its atlas pages (docs/ui-packages.md); give it with those two alone
              --help                  print this list
            A value that begins with "-" is taken for a forgotten value; write a path such as
            ./-name to mean a folder of that name. A bad command line exits with 2.
            """);
    }

    /// <summary>One line that is rewritten as the build moves on.</summary>
    sealed class ConsoleProgress : IProgress<PackProgress>
    {
        /// <summary>
        /// The carriage return goes back to the start of the same line, and the padding and
        /// trailing spaces wipe what a slightly longer text left, as when 10/10 is followed by 1/8.
        /// In a redirected output the returns would only pile up, so nothing is written there.
        /// </summary>
        public void Report(PackProgress value)
        {
            if (Console.IsOutputRedirected) return;
            Console.Write($"\r{value.Step,-30} {value.Done}/{value.Total}   ");
        }

        /// <summary>
        /// Call it once after the last report. It makes the same test as Report, since without a
        /// progress line the break would leave an empty line in the redirected text.
        /// </summary>
        public void End()
        {
            if (!Console.IsOutputRedirected) Console.WriteLine();
        }
    }
}
