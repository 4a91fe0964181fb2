namespace Tools;

/// <summary>Progress of a build: what it does now, and how far it is.</summary>
public readonly record struct PackProgress(string Step, int Done, int Total);
