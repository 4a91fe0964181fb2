namespace Engine;

/// <summary>
/// On a callback (delegate) type: a Lua function turned into it does not log its own Lua error;
/// the error is raised to the host code that called it, as an exception with the Lua message
/// (and the Lua traceback beside it). For callers that report a failed callback in words of their
/// own. Without the mark the binding logs the error and the call returns the default value.
/// </summary>
[AttributeUsage(AttributeTargets.Delegate, Inherited = false)]
public sealed class LuaCallbackRaisesAttribute : Attribute;
