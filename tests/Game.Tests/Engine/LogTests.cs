/*
 * Checks how a log entry travels to sinks and to MessageReceived subscribers, and what happens
 * when one of them logs or throws. Sinks get an entry inside the logging call, on whichever thread
 * made it; subscribers get it on the main thread, so an entry from a worker waits for a frame. The
 * inherited Logs collects entries whatever the filter says, and is used to see what the others
 * were spared.
 */
using Engine;

namespace Game.Tests;

public sealed class LogTests : EngineTest
{
    /// <summary>Reports each entry it gets by logging again, as a sink with its own trouble might.</summary>
    sealed class LoggingSink : ILogSink
    {
        public readonly List<string> Got = new();
        public void Write(LogType type, string message, string stackTrace)
        {
            Got.Add(message);
            // The limit makes a broken guard end in a failed comparison instead of a stack
            // overflow.
            if (Got.Count < 50) Log.Warning("sink saw: " + message);
        }
    }

    [Fact]
    public void What_a_sink_logs_reaches_the_other_sinks_but_never_itself()
    {
        var sink = new LoggingSink();
        Log.AddSink(sink);
        try
        {
            Log.Info("hello");
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Equal(["hello"], sink.Got);
        Assert.Equal(["hello", "sink saw: hello"], Logs.Messages);
    }

    [Fact]
    public void Subscribers_run_on_the_main_thread_and_one_that_throws_or_logs_stops_no_other()
    {
        var seen = new List<string>();
        // Logs from inside its own delivery. That entry reaches Logs but not the subscribers, or
        // seen would hold more than two items.
        Log.MessageReceived += (message, _, _) => { seen.Add("first:" + message); Log.Info("logged by a subscriber"); };
        // Stands between the other two, so that "third:a" proves delivery goes on after a throw.
        Log.MessageReceived += (_, _, _) => throw new InvalidOperationException("subscriber failed");
        Log.MessageReceived += (message, _, _) => seen.Add("third:" + message);
        Log.Info("a");
        Assert.Equal(["first:a", "third:a"], seen);
        Assert.True(Logs.Contains("logged by a subscriber"));
        Assert.True(Logs.Contains("A log subscriber failed: InvalidOperationException: subscriber failed"));

        var other = new Thread(() => Log.Warning("from a worker"));
        other.Start();
        other.Join();
        // The worker has finished, yet its entry is still queued for the main thread.
        Assert.Equal(2, seen.Count);
        Frame();
        Assert.Equal(["first:a", "third:a", "first:from a worker", "third:from a worker"], seen);
    }

    [Fact]
    public void Errors_only_keeps_messages_and_warnings_from_sinks_and_subscribers_but_not_from_a_sink_that_ignores_the_filter()
    {
        var sink = new LoggingSink();
        var seen = new List<string>();
        Log.AddSink(sink);
        Log.MessageReceived += (message, _, _) => seen.Add(message);
        try
        {
            Log.ErrorsOnly = true;
            Log.Info("info");
            Log.Warning("warning");
            Log.Error("error");
            // A failed assertion counts as an error and passes the filter.
            Log.Assert(false, "assert");
            Log.Exception(new InvalidOperationException("exception"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        string[] errors = ["error", "assert", "InvalidOperationException: exception"];
        Assert.Equal(errors, seen);
        // The sink's own warnings about each entry are filtered too.
        Assert.Equal(errors, sink.Got);
        // Logs ignores the filter, so the sink's own warnings are in it and have to be taken out
        // before comparing.
        Assert.Equal(["info", "warning", .. errors], Logs.Messages.Where(m => !m.StartsWith("sink saw: ", StringComparison.Ordinal)));

        ProcessState.Reset();
        Assert.False(Log.ErrorsOnly);
    }
}
