namespace Services;

/// <summary>What the API host answers: the review versions and the built-in settings document.</summary>
public sealed class ApiOptions
{
    /// <summary>The version under review per (game id, bundle id); a pair not listed has none.</summary>
    public ReviewVersionTable ReviewVersions { get; } = new();

    /// <summary>
    /// "resourceVer" of the built-in settings document. Null (the default) names the content the
    /// services serve: the newest version folder of the content root, or "1" when it holds none.
    /// </summary>
    public string? DefaultResourceVersion { get; set; }

    /// <summary>The servers of "/api/serverList", by name and state ("new", "busy", "full", "maintenance").</summary>
    public List<(string Name, string State)> Servers { get; } = [("星河一区", "new"), ("星河二区", "busy"), ("远征测试服", "maintenance")];

    /// <summary>"resourceUpdateUrl" of the built-in settings document; empty keeps the client's CDN.</summary>
    public string DefaultResourceUpdateUrl { get; set; } = "";
}
