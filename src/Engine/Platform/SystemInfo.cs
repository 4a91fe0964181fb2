using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What the program runs on, for scripts and reports.</summary>
[LuaExposed]
public static class SystemInfo
{
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The device's model; on a desktop, the machine's name and processor architecture.</summary>
    public static string DeviceModel => $"{Environment.MachineName} ({RuntimeInformation.OSArchitecture})";

    public static string DeviceName => Environment.MachineName;

    /// <summary>Memory the system makes available to the program, in megabytes.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static int ProcessorCount => Environment.ProcessorCount;
}
