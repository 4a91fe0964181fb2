using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// The device's network state. The platform installs a probe; the default one, for desktops,
/// counts any working network interface other than loopback as a local area network.
/// </summary>
public static class Network
{
    // Asking the system for its interfaces takes a while; scripts may ask every frame.
    static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(1);

    static Func<Reachability> s_probe = DesktopProbe;
    static Reachability s_cached;
    static long s_cachedAt = long.MinValue;

    public static Func<Reachability> Probe
    {
        get => s_probe;
        set
        {
            s_probe = value ?? DesktopProbe;
            s_cachedAt = long.MinValue;
        }
    }

    public static Reachability Reachability
    {
        get
        {
            var now = Environment.TickCount64;
            if (s_cachedAt != long.MinValue && now - s_cachedAt < (long)CacheFor.TotalMilliseconds) return s_cached;
            s_cached = s_probe();
            s_cachedAt = now;
            return s_cached;
        }
    }

    public static Reachability DesktopProbe()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return Reachability.ViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException)
        {
            // The system would not list its interfaces: report no network rather than guess.
        }
        return Reachability.NotReachable;
    }

    [ProcessReset]
    internal static void Reset()
    {
        s_probe = DesktopProbe;
        s_cached = default;
        s_cachedAt = long.MinValue;
    }
}
