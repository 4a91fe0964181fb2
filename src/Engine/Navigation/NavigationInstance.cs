namespace Engine;

/// <summary>
/// One piece of navigation data added to the world, to remove it again. Handles are never
/// reused: removing a handle that is gone does nothing. The default handle names nothing.
/// </summary>
public readonly record struct NavigationInstance(int Id)
{
    public bool IsValid => Id > 0;

    public override string ToString() => IsValid ? $"navigation instance {Id}" : "no navigation instance";
}
