namespace Services;

/// <summary>One role report that reached the report service: its body, headers, and whether its signature held.</summary>
public sealed record RoleReport(string Body, string? ContentType, string? Version, bool SignatureValid);
