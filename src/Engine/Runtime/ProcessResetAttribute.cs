namespace Engine;

/// <summary>
/// Marks the method that forgets its class's process-wide state: a static, parameterless,
/// void method, found and called by <see cref="ProcessState.Reset"/>. It resets its own class's
/// statics only and reads no other class's state, so the resets of one assembly need no order
/// among themselves.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ProcessResetAttribute : Attribute;
