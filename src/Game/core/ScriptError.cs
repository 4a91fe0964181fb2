namespace Game;

/// <summary>One reported script error.</summary>
/// <param name="Message">The log line: the context and the Lua message.</param>
/// <param name="Traceback">The Lua stack at the error ("stack traceback: ..."), empty when none was taken.</param>
/// <param name="File">The script the error happened in, as Lua names it; empty when unknown.</param>
/// <param name="Line">Its line, 0 when unknown.</param>
/// <param name="ScriptVersion">Which scripts ran.</param>
public sealed record ScriptError(string Message, string Traceback, string File, int Line, string ScriptVersion)
{
    /// <summary>The log entry's stack: where, which scripts, then the traceback.</summary>
    public string Stack
    {
        get
        {
            var where = File.Length > 0 ? $"at {File}:{Line}" : "at no script line";
            var scripts = ScriptVersion.Length > 0 ? $", {ScriptVersion}" : "";
            return Traceback.Length > 0 ? $"{where}{scripts}\n{Traceback}" : where + scripts;
        }
    }

    /// <summary>Everything in one text, as the overlay copies it.</summary>
    public override string ToString() => Message + "\n" + Stack;
}
