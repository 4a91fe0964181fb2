using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Game.Tests;

/// <summary>
/// The built program in a process of its own, as a user starts it from a terminal: for what
/// one process cannot show of itself (signals, two runs at once). Its output is captured.
/// </summary>
public sealed partial class ProgramProcess : IDisposable
{
    public const int SIGTERM = 15;

    public const int SIGKILL = 9;

    readonly Process _process;
    readonly StringBuilder _output = new();

    ProgramProcess(Process process) => _process = process;

    public static ProgramProcess Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>Starts the program with these variables added to the test's environment.</summary>
    public static ProgramProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "App.exe" : "App"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment) info.Environment[name] = value;
        var process = new Process { StartInfo = info };
        var run = new ProgramProcess(process);
        process.OutputDataReceived += (_, e) => run.Add(e.Data);
        process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    void Add(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    /// <summary>The process id.</summary>
    public int Id => _process.Id;

    /// <summary>Standard output and standard error, in the order the lines arrived.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits until the output holds the text; fails with the output so far after the limit.</summary>
    public void WaitForOutput(string text, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited) Assert.Fail($"The program ended (exit code {_process.ExitCode}) before printing \"{text}\":\n{Output}");
            if (DateTime.UtcNow > deadline) Assert.Fail($"The program did not print \"{text}\" within {seconds} s:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>The exit code; a program still running after the limit is killed and the test fails.</summary>
    public int WaitForExit(double seconds = 20)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The program was still running {seconds} s later:\n{Output}");
        }
        _process.WaitForExit(); // the end of the redirected output
        return _process.ExitCode;
    }

    /// <summary>Sends a POSIX signal, as Ctrl+C (SIGINT) or the system's shutdown (SIGTERM) would.</summary>
    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) Assert.Fail($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
