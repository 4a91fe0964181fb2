namespace Engine;

/// <summary>
/// Marks a static that <see cref="ProcessState.Reset"/> leaves alone, with the reason: a cache of
/// values derived from code alone (reflection, compiled calls), a constant table, or a value that
/// is right for the whole process (the wall clock since start, object ids that never repeat).
/// On a class it covers every static field of the class.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event | AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class NotProcessStateAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
