namespace Engine;

public enum NavigationPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    Complete,

    /// <summary>The goal cannot be reached: the path ends at the reachable point nearest the goal.</summary>
    Partial,

    /// <summary>No path: the start or the goal is too far from the mesh, or nothing was calculated.</summary>
    Invalid,
}
