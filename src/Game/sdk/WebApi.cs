using Engine;

namespace Game;

/// <summary>
/// The functions of the page that hosts a web build (the QQ Game web platform): SDK calls,
/// payment, configuration lookups. This host has no web build, so each of them does nothing
/// and those with a text answer "". Two work on every platform: opening a URL and the CDN
/// address. Not for scripts.
/// </summary>
public static class WebApi
{
    /// <summary>The CDN base URL in force.</summary>
    public static string GetResCdnUrl() => GameConst.CdnUrl;

    /// <summary>Opens the URL in the system browser, as the HTTP manager's OpenURL does.</summary>
    public static void OpenURL(string url) => Application.OpenInBrowser(url);

    public static void ReloadGame() { }

    public static void SdkInit(string data) { }

    public static void SdkLogin() { }

    public static void SdkLogout() { }

    public static void SdkSetRoleData(string data) { }

    public static void SdkPay(string data1, string data2) { }

    /// <summary>The QQ Game page's payment: the application id, the payment page and its title.</summary>
    public static void PayQQGame(string appid, string url, string title) { }

    public static string GetHtmlConfig(string data) => "";

    public static string GetSdkValue(string data) => "";
}
