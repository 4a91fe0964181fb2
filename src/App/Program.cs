using Engine;
using Engine.Assets;
using Engine.Desktop;
using Engine.Desktop.Android;
using Engine.Desktop.Platform;
using Game.Services;

namespace Game.App;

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
        return Run(options);
    }

    public static int Run(AppOptions options)
    {
        Application.ProductName = "群星远征";
        if (options.DataDir is not null) Application.PersistentDataPath = options.DataDir;
        Directory.CreateDirectory(Application.PersistentDataPath);
        Application.Platform = options.Platform == "android" ? RuntimePlatform.Android : RuntimePlatform.Desktop;

        var console = new ConsoleLogSink();
        using var file = new FileLogSink(Application.PersistentDataPath);
        Log.AddSink(console);
        Log.AddSink(file);
        LocalServices? services = null;
        try
        {
            var settings = BuildSettings.LoadDefault();
            if (options.SettingsFile is not null) settings.Overlay(options.SettingsFile);
            if (options.ContentUrl is not null) settings.CdnUrl = options.ContentUrl.EndsWith('/') ? options.ContentUrl : options.ContentUrl + "/";
            if (options.ApiHost is not null) settings.ApiHost = settings.LanHost = options.ApiHost;
            if (options.ContentUrl is null && options.ApiHost is null)
            {
                var content = SampleContent.BuildIfStale(Application.PersistentDataPath);
                // On the thread pool: an await on this thread could resume through the frame
                // loop's queue, which nothing drains yet.
                services = Task.Run(() => EmbeddedServices.StartAsync(settings, content?.Root, options.LogRequests, content?.ResourceVersion, options.FaultControl)).GetAwaiter().GetResult();
                // The embedded server serves content signed with the data folder's development key.
                if (content is not null) settings.ContentPublicKey = content.Value.PublicKey;
            }
            BuildSettings.Current = settings;
            // The CDN base starts at the build's value; the settings above may have moved it.
            GameConst.CdnUrl = settings.CdnUrl;
            if (options.Platform == "android")
                AndroidSimulator.Install(AndroidSimulatorOptions.ForHosts(settings.ApiHost, settings.LanHost, settings.PrivacyHost));
            if (!options.Headless) DesktopBrowserOpener.Install();
            Log.Info($"Data folder: {Application.PersistentDataPath} (log: {file.FilePath})");

            DesktopHost.Run(new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = Application.ProductName,
                Headless = options.Headless,
                PaceHeadless = !options.Fast,
                MaxFrames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfterFrames = options.ScreenshotFrame,
            }, BootScene.Build);
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or InvalidOperationException or Game.Packer.PackerException)
        {
            Log.Error($"The game could not start: {e.Message}");
            return 1;
        }
        finally
        {
            // Off the frame loop's synchronisation context: nothing drains its queue any more.
            if (services is not null) Task.Run(() => services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }
}
