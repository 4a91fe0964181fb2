using Game;
using Engine;
using Engine.Desktop;
using Services;

namespace App;

public static class AppMain
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        using var signals = StopSignals.Install();
        return Run(options);
    }

    /// <summary>The exit code of a run whose data folder another run of the game is using.</summary>
    public const int FolderInUse = 4;

    /// <summary>What the user can put right (a path, a file, a server): the line alone, with no stack of the program in the log.</summary>
    static void UserError(string message, string? stackTrace = null) => Log.Write(LogType.Error, message, stackTrace ?? "");

    public static int Run(AppOptions options)
    {
        // Every boot starts from a fresh process, so a second one in the same process (tests,
        // a restart) runs as the first did.
        ProcessState.Reset();
        Application.ProductName = "群星远征";
        if (options.DataDir is not null) Application.PersistentDataPath = options.DataDir;
        Application.Platform = options.Platform == "android" ? RuntimePlatform.Android : RuntimePlatform.Desktop;

        var console = new ConsoleLogSink(errorsOnly: options.Quiet);
        Log.AddSink(console);
        FileLogSink? file = null;
        LocalServices? services = null;
        DataFolderLock? folderLock = null;
        bool started = false;
        try
        {
            if (UserFolders.Problem(Application.PersistentDataPath) is { } dataProblem)
            {
                UserError($"The data folder {Application.PersistentDataPath} cannot be used: {dataProblem}");
                return 1;
            }
            folderLock = DataFolderLock.TryTake(Application.PersistentDataPath, out var holder);
            if (folderLock is null)
            {
                UserError($"The data folder {Application.PersistentDataPath} is in use by another run of the game ({holder}); close it, or give this run a folder of its own with --data-dir.");
                return FolderInUse;
            }
            file = FileLogSink.TryOpen(Application.PersistentDataPath);
            if (file is not null) Log.AddSink(file);
            foreach (var warning in options.Warnings) Log.Warning(warning);
            // Read now, so a damaged store is reported at start and not first when (or whether)
            // the flow asks for a preference.
            Preferences.Load();
            if (!options.Headless && options.ScreenshotPath is { } shot && UserFolders.FileProblem(shot) is { } shotProblem)
            {
                UserError($"--screenshot {shot} cannot be written: {shotProblem}");
                return 1;
            }

            if (options.PreviewSource is not null)
            {
                started = true;
                return UiPreview.Run(options);
            }

            var settings = BuildSettings.Load(options.BuildSettingsFile);
            if (options.SettingsFile is not null) settings.Overlay(options.SettingsFile);
            if (options.ContentUrl is not null) settings.Name(nameof(BuildSettings.CdnUrl), options.ContentUrl, "--content-url");
            if (options.ApiHost is not null)
            {
                // The web services' one host: the SDK's environment picks the API or the LAN host.
                settings.Name(nameof(BuildSettings.ApiHost), options.ApiHost, "--api-host");
                settings.Name(nameof(BuildSettings.LanHost), options.ApiHost, "--api-host");
            }
            if (options.GameServer is not null) settings.Name(nameof(BuildSettings.GameServerUrl), options.GameServer, "--game-server");
            ChannelSetup.Apply(settings, options);
            if (options.ScriptsFolder is not null) settings.ScriptsFolder = options.ScriptsFolder;
            if (settings.ScriptsFolder.Length > 0 && !Directory.Exists(settings.ScriptsFolder))
            {
                UserError($"The scripts folder {settings.ScriptsFolder} does not exist.");
                return 1;
            }
            bool realServers = settings.NamesGameServers;
            if (!realServers)
            {
                var content = SampleContent.BuildIfStale(Application.PersistentDataPath);
                // On the thread pool: an await on this thread could resume through the frame
                // loop's queue, which nothing drains yet.
                services = Task.Run(() => EmbeddedServices.StartAsync(settings, content?.Root, options.LogRequests, content?.ResourceVersion, options.FaultControl)).GetAwaiter().GetResult();
                foreach (var (pattern, fault) in options.Faults)
                {
                    services.Faults.Set(pattern, Fault.Parse(fault));
                    Log.Warning($"The embedded services start with the fault {fault} on {pattern}.");
                }
                // The embedded server serves content signed with the data folder's development key.
                if (content is not null) settings.ContentPublicKey = content.Value.PublicKey;
            }
            bool publicEnvironment = BootScene.Environment == EnvType.外网;
            settings.LogServers(publicEnvironment);
            if (realServers && options.Faults.Count > 0) Log.Warning("--fault switches the embedded services only; real servers are used, so it does nothing.");
            BuildSettings.Current = settings;
            UpdateManager.Instance.CheckCacheBeforeDownload = options.Verify;
            // The CDN base starts at the build's value; the settings above may have moved it.
            GameConst.CdnUrl = settings.CdnUrl;
            if (options.Platform == "android")
                AndroidSimulator.Install(AndroidSimulatorOptions.ForHosts(settings.ApiHost, settings.LanHost, settings.PrivacyHost, publicEnvironment));
            if (!options.Headless) DesktopBrowserOpener.Install();
            Log.Info($"Data folder: {Application.PersistentDataPath} (log: {file?.FilePath ?? "console only"})");

            int frames = DesktopHost.Run(new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = Application.ProductName,
                Headless = options.Headless,
                PaceHeadless = !options.Fast,
                MaxFrames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfterFrames = options.ScreenshotFrame,
            }, () =>
            {
                started = true;
                BootScene.Build();
                if (options.Headless) PatchOutcome.StopHeadlessRunOnFailure();
            });
            return PatchOutcome.Report(UpdateManager.Instance.Status, options.Headless, frames, options.Frames, UpdateManager.Instance.StartFailure);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException or Tools.PackerException)
        {
            // An invalid operation may be the program's own fault: the log file keeps where it happened.
            UserError($"{(started ? "The game stopped" : "The game could not start")}: {e.Message}", e is InvalidOperationException ? e.StackTrace : null);
            return 1;
        }
        finally
        {
            // Off the frame loop's synchronisation context: nothing drains its queue any more.
            if (services is not null) Task.Run(() => services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            if (file is not null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
            folderLock?.Dispose();
            Log.RemoveSink(console);
        }
    }
}
