namespace Game;

/// <summary>An error-level log entry for the scripts: its message and its stack.</summary>
public delegate void onErrorLog(string msg, string stackTrace);
