using Assets;

namespace Tools;

/// <summary>One bundle of a build: its file, size, load form, assets, and how it changed.</summary>
public sealed record BundleSummary(string Name, string FileName, long Size, BundleLoadMethod LoadMethod, int AssetCount, BundleChange Change);
