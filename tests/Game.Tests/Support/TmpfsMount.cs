using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// A small memory file system mounted over a folder, for a disk that fills up or turns read-only
/// under a running download. Mounting needs root (or sudo without a password), as the test
/// command's other system pieces do.
/// </summary>
internal sealed class TmpfsMount : IDisposable
{
    readonly string _folder;

    TmpfsMount(string folder) => _folder = folder;

    public static TmpfsMount Over(string folder, long sizeBytes)
    {
        Directory.CreateDirectory(folder);
        var mount = new TmpfsMount(folder);
        mount.Run("mount", "-t", "tmpfs", "-o", $"size={sizeBytes}", "tmpfs", folder);
        return mount;
    }

    /// <summary>Gives the file system another size (files on it stay).</summary>
    public void Resize(long sizeBytes) => Run("mount", "-o", $"remount,size={sizeBytes}", _folder);

    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", _folder);

    public void MakeWritable() => Run("mount", "-o", "remount,rw", _folder);

    void Run(string command, params string[] args)
    {
        bool root = Environment.UserName == "root";
        var info = new ProcessStartInfo(root ? command : "sudo") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (!root)
        {
            info.ArgumentList.Add("-n");
            info.ArgumentList.Add(command);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            Assert.Fail($"{command} {string.Join(' ', args)} failed ({error.Trim()}): this test mounts a small file system and needs root or sudo without a password.");
    }

    public void Dispose()
    {
        try { Run("umount", "-l", _folder); }
        catch (Exception) { }
    }
}
