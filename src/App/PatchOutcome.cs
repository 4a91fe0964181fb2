using Game;
using Engine;

namespace App;

/// <summary>
/// The end of a run as scripts and CI see it: a last line saying where the patch flow stood, and
/// an exit code that tells a headless run that reached the game from one that did not.
/// </summary>
public static class PatchOutcome
{
    /// <summary>The exit code of a headless run whose patch flow failed or had not finished.</summary>
    public const int NotPatched = 3;

    /// <summary>The exit code of a headless run whose flow was done but whose game could not start (its main module failed).</summary>
    public const int GameDidNotStart = 1;

    /// <summary>
    /// A headless run ends at the flow's first failure: there is no one to press the message
    /// box's retry button.
    /// </summary>
    public static void StopHeadlessRunOnFailure()
    {
        UpdateManager.Instance.Failed += static _ => Application.Quit();
        // Nor is there anyone to fix a game that cannot start.
        UpdateManager.Instance.StartFailed += static _ => Application.Quit();
    }

    /// <summary>Logs the last line of the run and returns its exit code.</summary>
    public static int Report(PatchFlowStatus status, bool headless, int frames, int? frameLimit, string? startFailure = null)
    {
        // The last line is the program's own, not the game's: an adapter that quietened the log
        // for its page (QQ Game) does not silence where the run ended.
        Log.ErrorsOnly = false;
        if (status.IsDone && startFailure is not null)
        {
            // A Lua message may go on with the places it searched; the first line says what failed.
            var failed = $"The patch flow is done, but the game did not start: {startFailure.Split('\n')[0].TrimEnd(':', ' ')}.";
            if (!headless)
            {
                Log.Info(failed);
                return 0;
            }
            Log.Error(failed);
            return GameDidNotStart;
        }
        if (status.IsDone)
        {
            Log.Info("The patch flow is done: the game started.");
            return 0;
        }
        var where = status.HasStarted ? $"it was in {status.State}" : "it had not started";
        var line = status.HasFailed
            ? $"The patch flow failed in {status.State}: {status.Failure}{(string.IsNullOrEmpty(status.Cause) ? "" : $" ({status.Cause})")}."
            : frames == frameLimit
                ? $"The patch flow had not finished after {frames} frame{(frames == 1 ? "" : "s")}: {where}."
                : $"The patch flow had not finished when the game stopped: {where}.";
        // In a window the player chose to stop; a headless run is a script's, which needs to know,
        // also with --quiet (whose console shows errors only): so the line is an error there.
        if (!headless)
        {
            Log.Info(line);
            return 0;
        }
        Log.Error(line);
        return NotPatched;
    }
}
