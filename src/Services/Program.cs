/*
 * Starts the local services from a command line, keeps the process alive until a stop signal, then
 * shuts them down by disposal. The exit code tells the outcome: 0 after printing the usage or a
 * normal stop, 2 for rejected arguments, 1 when starting fails with an IOException, such as a port
 * already in use.
 */
namespace Services;

public static class ServicesMain
{
    /// <summary>
    /// Runs the local services on their own until Ctrl+C or SIGTERM:
    /// dotnet run --project src/Services -- [--port 5080] [--content DIR] [--settings DIR]
    /// (<see cref="ServicesCommandLine.Usage"/>). A bad command line exits with 2.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        LocalServicesOptions? options;
        try
        {
            options = ServicesCommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options is null)
        {
            Console.WriteLine(ServicesCommandLine.Usage);
            return 0;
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
        // Disposed when Main returns, which closes the game connections before the server stops;
        // the signal handlers below therefore complete a task instead of exiting.
        await using var running = services;
        Console.WriteLine($"Local services listening on {services.BaseUri}, game server on {services.GameServerUri} (Ctrl+C to stop)");
        if (options.ContentRoot is { } content)
            Console.WriteLine($"Content from {content}; the built-in settings document names resource version {ContentVersions.Newest(content)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "1 (no version folder there yet)"}.");
        var stop = new TaskCompletionSource();
        // Without Cancel the runtime would end the process before disposal. TrySetResult lets a
        // repeated signal pass, where SetResult would throw.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context => { context.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }
}
