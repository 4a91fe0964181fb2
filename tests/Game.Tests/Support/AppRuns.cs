using Engine;
using App;

namespace Game.Tests;

/// <summary>Runs the program headless on a data folder until the patch flow reports its last stage.</summary>
public static class AppRuns
{
    /// <summary>Quits at the launch-log record of the last stage; it sees the entries of an adapter that quietened the log too.</summary>
    sealed class QuitAtTheEnd : ILogSink
    {
        public bool IgnoresFilter => true;

        public void Write(LogType type, string message, string stackTrace)
        {
            if (message.Contains("\"node\":\"update_end\"", StringComparison.Ordinal)) Application.Quit();
            // Adapters that do not log the record name it in their not-found warning, which the
            // last stage logs once the flow is done.
            else if (MainThread.IsMainThread && message == "GameCall function not found: ReportLaunchLog" && Game.UpdateManager.Instance.Status.IsDone) Application.Quit();
        }
    }

    /// <summary>The program's exit code; the process state is reset afterwards. The console shows its errors only, so the test output stays readable; tests read the log through their own sinks.</summary>
    public static int UntilPatched(string dataFolder, params string[] options) => UntilPatched(dataFolder, null, options);

    /// <summary>
    /// The program's exit code. <paramref name="afterRun"/> looks at the game as the run left it
    /// (its scene objects still there) before the process state is reset.
    /// </summary>
    public static int UntilPatched(string dataFolder, Action? afterRun, params string[] options)
    {
        var quit = new QuitAtTheEnd();
        Log.AddSink(quit);
        try
        {
            int code = AppMain.Run(AppOptions.Parse(["--headless", "--quiet", "--frames", "600", "--data-dir", dataFolder, .. options]));
            afterRun?.Invoke();
            return code;
        }
        finally
        {
            Log.RemoveSink(quit);
            ProcessState.Reset();
        }
    }
}
