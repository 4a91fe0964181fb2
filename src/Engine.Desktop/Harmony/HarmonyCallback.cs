namespace Engine.Desktop;

/// <summary>One callback the simulated HarmonyOS side sent: the method on "SdkListener" and its JSON text.</summary>
public sealed record HarmonyCallback(string Method, string Argument);
