using System.Globalization;
using System.Text;

namespace App;

/// <summary>
/// One data folder, one program: "game.lock" in the data folder is held exclusively while the
/// program runs, and holds its process id, which "game.pid" beside it repeats for the next run to
/// read (a held lock cannot be read). The system lets go of the lock when the process ends in any
/// way, so a lock left by a process that was killed or crashed is simply taken over. Two runs on
/// one folder would write one log and one set of preferences and move the same files in and out
/// of one cache.
/// </summary>
sealed class DataFolderLock : IDisposable
{
    const string LockFileName = "game.lock";
    const string PidFileName = "game.pid";

    readonly FileStream _lock;
    readonly string _pidPath;

    DataFolderLock(FileStream held, string pidPath)
    {
        _lock = held;
        _pidPath = pidPath;
    }

    /// <summary>The folder's lock, or null when another run holds it; <paramref name="holder"/> then names that run as well as it can.</summary>
    public static DataFolderLock? TryTake(string dataFolder, out string holder)
    {
        var lockPath = Path.Combine(dataFolder, LockFileName);
        var pidPath = Path.Combine(dataFolder, PidFileName);
        FileStream held;
        try
        {
            held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            holder = ReadHolder(pidPath);
            return null;
        }
        var id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        held.SetLength(0);
        held.Write(id);
        held.Flush();
        File.WriteAllBytes(pidPath, id);
        holder = "";
        return new DataFolderLock(held, pidPath);
    }

    static string ReadHolder(string pidPath)
    {
        try
        {
            var text = File.ReadAllText(pidPath).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return $"process {pid}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "another process";
    }

    public void Dispose()
    {
        try { File.Delete(_pidPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _lock.Dispose();
    }
}
