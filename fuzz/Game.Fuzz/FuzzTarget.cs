namespace Game.Fuzz;

/// <summary>
/// One reader of outside bytes under the fuzzer. <see cref="Run"/> feeds it one input; the
/// reader may refuse the input in the way it documents (an exception of the kinds it throws on
/// purpose, a false, a null) and must never do anything else: any other exception, a hang or a
/// crash is a finding.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name the script and the regression cases use ("version", "manifest", ...).</summary>
    public abstract string Name { get; }

    public abstract void Run(ReadOnlySpan<byte> input);

    /// <summary>Small valid inputs to start from, by file name.</summary>
    public abstract IEnumerable<(string Name, byte[] Bytes)> Seeds(SeedContent content);

    /// <summary>Every target, by name.</summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        new VersionFileTarget(),
        new ManifestTarget(),
        new CacheIndexTarget(),
        new BundleTarget(),
        new ScriptPackTarget(),
        new SettingsDocumentTarget(),
        new ReviewAnswerTarget(),
        new PacketTarget(),
        new UiPackageTarget(),
    ];

    public static FuzzTarget? Find(string name) => All.FirstOrDefault(t => t.Name == name);
}
