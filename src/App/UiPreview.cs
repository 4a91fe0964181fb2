/*
 * Compiles a UI package source folder and keeps one of its components on screen, rebuilding it as
 * the source is edited. Run checks the source, opens the host and, in its start callback, creates
 * the camera and the preview component, whose source and component name must be set before the
 * first Rebuild. After that OnUpdate polls the folder's write times and calls Rebuild on a change.
 * Rebuild compiles first and swaps package and view only on success; failures go through
 * ShowError, which draws over the view.
 */
using Engine;
using Engine.Desktop;
using Tools;
using UI;

namespace App;

/// <summary>
/// "--preview-ui SOURCE COMPONENT": compiles a UI package source, shows one of its components
/// filling the window, and compiles and shows it again whenever a file of the source changes,
/// so a package can be laid out without running the game. A source that does not compile
/// keeps the last good view and shows the error over it.
/// </summary>
public sealed class UiPreview : Component
{
    const float PollSeconds = 0.5f;

    string _source = "";
    string _component = "";
    /// <summary>
    /// Newest write time seen when the last build was attempted, whether or not that build
    /// succeeded.
    /// </summary>
    DateTime _stamp;
    float _nextPoll;
    Element? _view;
    TextField? _error;
    /// <summary>
    /// Name of the package this preview has registered, or null when there is none to remove.
    /// </summary>
    string? _packageName;
    readonly List<Texture2D> _pages = new();

    public static int Run(AppOptions options)
    {
        if (!UiPackageCompiler.IsSource(options.PreviewSource!))
        {
            Log.Write(LogType.Error, $"--preview-ui: {options.PreviewSource} is no UI package source (it has no {UiPackageCompiler.SourceFileName}).", "");
            return 1;
        }
        DesktopHost.Run(new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = "UI preview: " + Path.GetFileName(options.PreviewSource) + " / " + options.PreviewComponent,
            Headless = options.Headless,
            PaceHeadless = !options.Fast,
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterFrames = options.ScreenshotFrame,
        }, () =>
        {
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.12f, 0.12f, 0.14f, 1f);
            // The whole design stays on the screen in any window shape, so nothing of a layout is hidden by the preview itself.
            UiRoot.Instance.SetDesignResolution(BootScene.DesignWidth, BootScene.DesignHeight, ScreenMatch.WidthOrHeight);
            var preview = new SceneObject("UiPreview").AddComponent<UiPreview>();
            preview._source = options.PreviewSource!;
            preview._component = options.PreviewComponent!;
            preview.Rebuild();
        });
        // Build errors are shown and logged while the host runs, so they do not change this exit
        // code.
        return 0;
    }

    protected override void OnUpdate()
    {
        if (Time.UnscaledTime < _nextPoll) return;
        _nextPoll = Time.UnscaledTime + PollSeconds;
        // Any difference counts, not just a later time, so a file replaced by an older copy can
        // also trigger a rebuild.
        if (LatestWrite(_source) != _stamp) Rebuild();
    }

    /// <summary>
    /// Directories are included because deleting or renaming a file changes its folder's time but
    /// no remaining file's.
    /// </summary>
    static DateTime LatestWrite(string folder)
    {
        var latest = Directory.GetLastWriteTimeUtc(folder);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var t = File.GetLastWriteTimeUtc(entry);
            if (t > latest) latest = t;
        }
        return latest;
    }

    void Rebuild()
    {
        // Taken before compiling: an edit saved during the build differs from this stamp and is
        // picked up by the next poll, while a broken source is not compiled again until it
        // changes.
        _stamp = LatestWrite(_source);
        CompiledUiPackage compiled;
        try
        {
            compiled = UiPackageCompiler.Compile(_source);
        }
        catch (Exception e) when (e is PackerException or IOException or InvalidDataException or ArgumentException)
        {
            // Returning before RemovePackage leaves the shown view's package registered.
            ShowError(e.Message);
            return;
        }
        var files = compiled.Resources.ToDictionary(r => r.FileName, r => r.Bytes);
        RemovePackage();
        try
        {
            // The callback finds an item's bytes by name plus extension; a missing file or a type
            // other than texture or audio still reports a null asset.
            var package = UiPackage.AddPackage(compiled.Description, compiled.FilePrefix, (name, extension, type, item) =>
            {
                EngineObject? asset = null;
                if (files.TryGetValue(name + extension, out var bytes))
                {
                    if (type == typeof(Texture2D))
                    {
                        var page = Texture2D.Decode(bytes, name);
                        _pages.Add(page);
                        asset = page;
                    }
                    else if (type == typeof(AudioClip)) asset = new AudioClip(name, 1f, fileBytes: bytes);
                }
                item.Owner.SetItemAsset(item, asset, TextureRelease.Destroy);
            }, compiled.DescriptionFileName);
            // Stored before the component is looked up, so a package whose component is missing is
            // still removed by the next rebuild or OnDestroy.
            _packageName = package.Name;
            var view = UiPackage.CreateObject(package.Name, _component)
                ?? throw new ArgumentException($"The package {package.Name} has no component \"{_component}\" (it has {string.Join(", ", package.Items.Where(i => i.Type == PackageItemType.Component).Select(i => i.Name))}).");
            _view?.Dispose();
            _view = view;
            var root = UiRoot.Instance;
            // Index 0 keeps the view beneath the error text, which shares this root.
            root.AddChildAt(view, 0);
            // A full-screen component takes the root's size and stretches with it; a smaller one sits in the middle.
            if (view.Width >= root.DesignWidth && view.Height >= root.DesignHeight)
            {
                view.SetFrame(0, 0, root.Width, root.Height);
                view.AnchorX = HorizontalAnchor.Stretch;
                view.AnchorY = VerticalAnchor.Stretch;
            }
            else
            {
                // Rounded to whole units: a view 301 wide in a root 1280 wide gives 489.5, placed
                // at 490.
                view.SetPosition(MathF.Round((root.Width - view.Width) / 2), MathF.Round((root.Height - view.Height) / 2));
                view.AnchorX = HorizontalAnchor.Center;
                view.AnchorY = VerticalAnchor.Middle;
            }
            ShowError(null);
            Log.Info($"UI preview: showing {package.Name}/{_component} ({compiled.Description.Length} bytes, {compiled.Resources.Count} resource files).");
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FileNotFoundException)
        {
            ShowError(e.Message);
        }
    }

    void RemovePackage()
    {
        if (_packageName is not null) UiPackage.RemovePackage(_packageName);
        _packageName = null;
        // This only drops the references; the textures were handed to the package with
        // TextureRelease.Destroy.
        _pages.Clear();
    }

    /// <summary>
    /// Null hides the text after a good build; a message is logged and shown in one text field,
    /// created on the first error and reused.
    /// </summary>
    void ShowError(string? message)
    {
        if (message is null)
        {
            if (_error is not null) _error.Visible = false;
            return;
        }
        Log.Write(LogType.Error, "UI preview: " + message, "");
        var root = UiRoot.Instance;
        if (_error is null)
        {
            _error = new TextField { Name = "preview-error", AutoSize = TextAutoSize.Height, WordWrap = true, FontSize = 20, Color = new Color(1f, 0.55f, 0.5f), OutlineWidth = 2, Touchable = false };
            root.AddChild(_error);
        }
        _error.SetFrame(20, 20, root.Width - 40, 40);
        _error.AnchorX = HorizontalAnchor.Stretch;
        _error.Text = message;
        _error.Visible = true;
        // Moved to the last index each time, so the message stays above children added since.
        root.SetChildIndex(_error, root.ChildCount - 1);
    }

    protected override void OnDestroy()
    {
        _view?.Dispose();
        RemovePackage();
    }
}
