namespace Services;

public static class ServicesMain
{
    /// <summary>
    /// Runs the local services on their own:
    /// dotnet run --project src/Services -- [--port 5080] [--content DIR] [--settings DIR]
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var options = new LocalServicesOptions { Port = 5080, LogRequests = true, FaultControl = true };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) || port > 65535)
                    {
                        Console.Error.WriteLine($"--port takes a port number from 0 to 65535, not \"{args[i]}\".");
                        return 2;
                    }
                    options.Port = port;
                    break;
                case "--content" when i + 1 < args.Length: options.ContentRoot = Path.GetFullPath(args[++i]); break;
                case "--settings" when i + 1 < args.Length: options.SettingsRoot = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}. Options: --port N, --content DIR, --settings DIR");
                    return 2;
            }
        }
        LocalServices services;
        try
        {
            services = await LocalServices.StartAsync(options);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"The services could not start: {e.Message}");
            return 1;
        }
        await using var running = services;
        Console.WriteLine($"Local services listening on {services.BaseUri} (Ctrl+C to stop)");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context => { context.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }
}
