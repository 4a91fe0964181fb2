using Engine;
using App;

namespace Game.Tests;

/// <summary>Runs the program headless on a data folder until the patch flow reports its last stage.</summary>
public static class AppRuns
{
    sealed class QuitAtTheEnd : ILogSink
    {
        public void Write(LogType type, string message, string stackTrace)
        {
            if (message.Contains("\"node\":\"update_end\"", StringComparison.Ordinal)) Application.Quit();
        }
    }

    /// <summary>The program's exit code; the process state is reset afterwards. The console shows its errors only, so the test output stays readable; tests read the log through their own sinks.</summary>
    public static int UntilPatched(string dataFolder, params string[] options)
    {
        var quit = new QuitAtTheEnd();
        Log.AddSink(quit);
        try
        {
            return AppMain.Run(AppOptions.Parse(["--headless", "--quiet", "--frames", "600", "--data-dir", dataFolder, .. options]));
        }
        finally
        {
            Log.RemoveSink(quit);
            ProcessState.Reset();
        }
    }
}
