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

    /// <summary>The program's exit code; the process state is reset afterwards.</summary>
    public static int UntilPatched(string dataFolder, params string[] options)
    {
        var quit = new QuitAtTheEnd();
        Log.AddSink(quit);
        try
        {
            return AppMain.Run(AppOptions.Parse(["--headless", "--frames", "600", "--data-dir", dataFolder, .. options]));
        }
        finally
        {
            Log.RemoveSink(quit);
            ProcessState.Reset();
        }
    }
}
