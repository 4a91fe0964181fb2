using System.Globalization;

namespace Game;

/// <summary>What the channel adapters share when they answer metadata: numbers, endpoints by environment, the game id.</summary>
internal static class ChannelMeta
{
    /// <summary>The user agreement and the privacy policy on the privacy-page site.</summary>
    public const string AgreementPath = "/sdkprivacy/index/i/5/t/ovk.html";
    public const string PrivacyPolicyPath = "/sdkprivacy/index/i/4/t/ovkp.html";

    /// <summary>A metadata value as a decimal 32-bit integer; 0 when it is not one.</summary>
    public static int ParseInt(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Only the public environment (外网) uses the public endpoints; the intranet and the public test use the LAN ones.</summary>
    public static bool IsPublicEnvironment => SdkManager.Instance is { m_EnvType: EnvType.外网 };

    /// <summary>The public API host in the public environment, the LAN test host otherwise.</summary>
    public static string ByEnvironment(BuildSettings settings) => IsPublicEnvironment ? settings.ApiHost : settings.LanHost;

    /// <summary>The game id in decimal, as the error page's path carries it.</summary>
    public static string GameIdText => GameConst.GameId.ToString(CultureInfo.InvariantCulture);
}
