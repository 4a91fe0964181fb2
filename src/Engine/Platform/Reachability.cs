using System.Net.NetworkInformation;

namespace Engine;

/// <summary>How the device can reach the internet.</summary>
public enum Reachability
{
    NotReachable = 0,

    /// <summary>Through the mobile carrier's data network.</summary>
    ViaCarrierDataNetwork = 1,

    /// <summary>Through a local area network (Wi-Fi or cable).</summary>
    ViaLocalAreaNetwork = 2,
}
