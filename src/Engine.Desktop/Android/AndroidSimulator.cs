using System.Collections.Concurrent;

namespace Engine.Desktop;

/// <summary>
/// An Android side inside the process, for running and testing the Android build on a desktop:
/// the activity's SDK methods and the tool class "com.game.tools.Tools". It records every call
/// it gets and sends its SDK results as engine messages to "SdkListener", like the real one.
/// </summary>
public sealed class AndroidSimulator : IAndroidBridge
{
    public const string ToolsClass = "com.game.tools.Tools";
    public const string ListenerObject = "SdkListener";
    public const string ListenerMethod = "SdkCallback";

    readonly ConcurrentQueue<AndroidCall> _calls = new();
    readonly ConcurrentDictionary<string, int> _constructed = new();

    public AndroidSimulator(AndroidSimulatorOptions? options = null)
    {
        Options = options ?? new AndroidSimulatorOptions();
        CurrentActivity = new SimulatedActivity(this);
    }

    public AndroidSimulatorOptions Options { get; }

    public IAndroidObject CurrentActivity { get; }

    /// <summary>Every call in arrival order: activity methods, constructions, tool methods.</summary>
    public IReadOnlyList<AndroidCall> Calls => _calls.ToArray();

    /// <summary>The last review status the game set; null before any.</summary>
    public bool? ReviewStatus { get; internal set; }

    /// <summary>The last image handed to saveImg.</summary>
    public byte[]? SavedImage { get; internal set; }

    public int ConstructedCount(string className) => _constructed.TryGetValue(className, out var n) ? n : 0;

    /// <summary>Makes the program an Android build on this simulated side.</summary>
    public static AndroidSimulator Install(AndroidSimulatorOptions? options = null)
    {
        var simulator = new AndroidSimulator(options);
        Application.Platform = RuntimePlatform.Android;
        AndroidBridge.Current = simulator;
        return simulator;
    }

    public IAndroidObject Construct(string className, params object?[] args)
    {
        Record("new", className, args);
        if (className != ToolsClass)
            throw new AndroidException($"java.lang.ClassNotFoundException: {className}");
        if (args.Length != 0)
            throw new AndroidException($"java.lang.NoSuchMethodError: {className} has no constructor with {args.Length} arguments");
        _constructed.AddOrUpdate(className, 1, static (_, n) => n + 1);
        return new SimulatedTools(this);
    }

    public T CallStatic<T>(string className, string method, params object?[] args)
    {
        Record(className, method, args);
        throw new AndroidException($"java.lang.NoSuchMethodError: no static method {method} on {className}");
    }

    /// <summary>Delivers an SDK result the way the Android side does: an engine message in a later frame.</summary>
    public void SendResult(string envelopeJson) => EngineMessages.Send(ListenerObject, ListenerMethod, envelopeJson);

    internal void Record(string target, string method, object?[] args) => _calls.Enqueue(new AndroidCall(target, method, args));
}
