/*
 * Words the exception from a failed host call as a Lua error, peeling off reflection's wrapper
 * exceptions first and numbering arguments without self.
 */
using System.Reflection;

namespace Lua;

/// <summary>The Lua error text for a failed host call.</summary>
internal static class ErrorText
{
    public static string For(HostFunction function, Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        // With SelfOffset 1, LuaIndex 1 leaves 0 and means self, while LuaIndex 3 becomes argument
        // #2; the self case must therefore be tested first.
        return e switch
        {
            LuaArgumentException a when a.LuaIndex - function.SelfOffset <= 0 =>
                $"calling '{function.Name}' on bad self ({a.Expected} expected, got {a.Actual})",
            LuaArgumentException a => $"bad argument #{a.LuaIndex - function.SelfOffset} to '{function.Name}' ({a.Message})",
            LuaSelfException s => $"cannot use '{function.Name}': {s.Message}",
            NullReferenceException => $"'{function.Name}' got nil where it needs a value",
            _ => e.Message,
        };
    }
}
