using Assets;

namespace Tools;

/// <summary>One bundle of the build settings.</summary>
public sealed record BundleSettings(string Name, IReadOnlyList<string> Files, bool HoldsScriptPack, BundleLoadMethod LoadMethod, IReadOnlyList<string> Tags, IReadOnlyList<string> Dependencies);
