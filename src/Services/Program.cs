namespace Game.Services;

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
                case "--port" when i + 1 < args.Length: options.Port = int.Parse(args[++i]); break;
                case "--content" when i + 1 < args.Length: options.ContentRoot = Path.GetFullPath(args[++i]); break;
                case "--settings" when i + 1 < args.Length: options.SettingsRoot = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]}. Options: --port N, --content DIR, --settings DIR");
                    return 2;
            }
        }
        await using var services = await LocalServices.StartAsync(options);
        Console.WriteLine($"Local services listening on {services.BaseUri} (Ctrl+C to stop)");
        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context => { context.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }
}
