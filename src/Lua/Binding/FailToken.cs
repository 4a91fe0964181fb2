using System.Runtime.InteropServices;

namespace Engine.Scripting.Binding;

/// <summary>
/// The light userdata that a host function returns first when it failed, followed by the message.
/// The Lua wrappers compare against it and raise the error from Lua, because raising from inside
/// managed code would jump over managed frames, which the runtime does not survive.
/// </summary>
internal static unsafe class FailToken
{
    public static readonly IntPtr Value = (IntPtr)NativeMemory.Alloc(1);
}
