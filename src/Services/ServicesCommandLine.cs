using System.Globalization;

namespace Services;

/// <summary>
/// The command line of the stand-alone services. A bad one is an <see cref="ArgumentException"/>
/// whose message is one line naming the option.
/// </summary>
public static class ServicesCommandLine
{
    public const string Usage = """
        Usage: Services [options]
          --port N          the loopback port to listen on (default 5080; 0 picks a free one)
          --content DIR     a package tree as the packer writes it ("{platform}/{version}/..."),
                            served under /content/; the built-in settings document names its
                            newest version as "resourceVer"
          --settings DIR    settings documents served under /file/json/ by their relative path
                            (any "a.json" missing there is the built-in document)
          --qqgame FILE     the QQ Game stand-ins' secrets: a JSON file with "QQGameAppId",
                            "QQGameAppKey" and "QQGameReportSalt" (without it they refuse all)
          --quiet           no line per request (for measurements, where writing the console
                            would be most of the server's work)
          --help            print this list

        The services listen on 127.0.0.1 only, log every request to the console and take fault
        switches at /_faults (see src/Services/README.md). A value that begins with "-" is taken
        for a forgotten value; write a path such as ./-name to mean a folder of that name.
        """;

    const string SeeHelp = " (--help lists the options)";

    /// <summary>The options of a run, or null when the command line asks for <see cref="Usage"/>.</summary>
    public static LocalServicesOptions? Parse(string[] args)
    {
        var options = new LocalServicesOptions { Port = 5080, LogRequests = true, FaultControl = true };
        for (int i = 0; i < args.Length; i++)
        {
            var option = args[i];
            // A value that looks like an option is a forgotten value, not a folder named "--port".
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{option} needs a value.{SeeHelp}");
                var value = args[++i];
                return LooksLikeOption(value) ? throw new ArgumentException($"{option} needs a value, not the option {value}.{SeeHelp}") : value;
            }
            switch (option)
            {
                case "--port":
                    var text = Next();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException($"--port takes a port number from 0 to 65535, not \"{text}\".");
                    options.Port = port;
                    break;
                case "--content": options.ContentRoot = ExistingFolder(Next(), option); break;
                case "--settings": options.SettingsRoot = ExistingFolder(Next(), option); break;
                case "--qqgame": options.QQGame = QQGameSecrets(Next()); break;
                case "--quiet": options.LogRequests = false; break;
                case "--help" or "-h": return null;
                default: throw new ArgumentException($"Unknown option {option}.{SeeHelp}");
            }
        }
        return options;
    }

    static QQGameOptions QQGameSecrets(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0')) throw new ArgumentException($"--qqgame takes a file, not \"{text}\".");
        var full = Path.GetFullPath(text);
        try
        {
            return QQGameOptions.Load(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            throw new ArgumentException($"--qqgame {full} cannot be read: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    /// <summary>"--name" or "-x": what a forgotten value leaves in its place (a negative number is a value).</summary>
    static bool LooksLikeOption(string text) => text.Length > 1 && text[0] == '-' && (text[1] == '-' || char.IsLetter(text[1]));

    /// <summary>A folder the user names must be there: a misspelt one would be served as empty.</summary>
    static string ExistingFolder(string text, string option)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0')) throw new ArgumentException($"{option} takes a folder, not \"{text}\".");
        var full = Path.GetFullPath(text);
        return Directory.Exists(full) ? full : throw new ArgumentException($"{option} {full} is not a folder.");
    }
}
