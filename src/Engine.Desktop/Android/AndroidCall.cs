
namespace Engine.Desktop;

/// <summary>One call that reached the simulated Android side.</summary>
public sealed record AndroidCall(string Target, string Method, object?[] Args);
