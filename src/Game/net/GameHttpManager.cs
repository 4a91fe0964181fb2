using Lua;
using System.Collections;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The one way the host and the scripts make HTTP requests. Each request runs as its own
/// routine on this component and reports once through its callback, on the main thread, in
/// a later frame. No queue, no retries, no state between requests.
/// </summary>
public sealed class GameHttpManager : Component
{
    const string FormContentType = "application/x-www-form-urlencoded";
    const string JsonContentType = "application/json";

    /// <summary>The single live manager; null until the first one is created.</summary>
    [LuaExposed(LuaAccess.ReadOnly)]
    public static GameHttpManager? Instance { get; private set; }

    [ProcessReset]
    static void Reset() => Instance = null;

    /// <summary>The live manager, or a clear error when the boot scene carries none.</summary>
    internal static GameHttpManager Required =>
        Instance.IsNull() ? throw new InvalidOperationException("There is no GameHttpManager: the boot scene must carry one before the patch flow starts.") : Instance!;

    protected override void OnCreate()
    {
        if (!Instance.IsNull() && Instance != this)
        {
            Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossSceneLoads();
    }

    [LuaExposed]
    public void Get(string url, int timeout, HttpCallBackFunc? callBackFunc, object? obj) =>
        StartRoutine(OnGet(url, timeout, callBackFunc, obj));

    /// <summary>A form POST: the body as UTF-8, "Content-Type" application/x-www-form-urlencoded.</summary>
    [LuaExposed]
    public void Post(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj) =>
        StartRoutine(OnPost(url, body, timeout, callBackFunc, obj, null));

    /// <summary>
    /// A POST with the caller's headers, set in the dictionary's order; the manager then adds no
    /// "Content-Type" of its own. A null dictionary makes this the form POST.
    /// </summary>
    [LuaExposed]
    public void Post(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj, Dictionary<string, string>? header) =>
        StartRoutine(OnPost(url, body, timeout, callBackFunc, obj, header));

    [LuaExposed]
    public void PostJson(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj) =>
        StartRoutine(OnPostJson(url, body, timeout, callBackFunc, obj));

    /// <summary>Sends the caller's request unchanged; it stays the caller's to read and release.</summary>
    [LuaExposed]
    public void SendWebRequest(WebRequest web, HttpCallBackFunc? callBackFunc, object? obj) =>
        StartRoutine(OnSendWebRequest(web, callBackFunc, obj));

    /// <summary>Asks the platform to open the URL in the system browser.</summary>
    [LuaExposed]
    public void OpenURL(string url) => Application.OpenInBrowser(url);

    IEnumerator OnGet(string url, int timeout, HttpCallBackFunc? callBackFunc, object? obj)
    {
        var request = WebRequest.Get(url);
        try
        {
            if (timeout > 0) request.TimeoutSeconds = timeout;
            yield return request.Send();
            HandleWebRequest(request, callBackFunc, obj);
        }
        finally
        {
            callBackFunc = null;
            request.Dispose();
        }
    }

    IEnumerator OnPost(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj, Dictionary<string, string>? header) =>
        SendPost(url, body, timeout, callBackFunc, obj, header, header is null ? FormContentType : null);

    IEnumerator OnPostJson(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj) =>
        SendPost(url, body, timeout, callBackFunc, obj, null, JsonContentType);

    static IEnumerator SendPost(string url, string body, int timeout, HttpCallBackFunc? callBackFunc, object? obj,
        Dictionary<string, string>? header, string? contentType)
    {
        var request = new WebRequest(url, "POST");
        try
        {
            // A null body is a broken call: the routine fails here, before anything is sent.
            ArgumentNullException.ThrowIfNull(body);
            request.Body = Encoding.UTF8.GetBytes(body);
            if (contentType is not null) request.SetHeader("Content-Type", contentType);
            if (header is not null)
                foreach (var (name, value) in header) request.SetHeader(name, value);
            if (timeout > 0) request.TimeoutSeconds = timeout;
            yield return request.Send();
            HandleWebRequest(request, callBackFunc, obj);
        }
        finally
        {
            callBackFunc = null;
            request.Dispose();
        }
    }

    static IEnumerator OnSendWebRequest(WebRequest web, HttpCallBackFunc? callBackFunc, object? obj)
    {
        ArgumentNullException.ThrowIfNull(web);
        yield return web.Send();
        HandleWebRequest(web, callBackFunc, obj);
    }

    /// <summary>Turns an ended request into its one callback; an error inside is logged, never raised.</summary>
    static void HandleWebRequest(WebRequest request, HttpCallBackFunc? callBackFunc, object? obj)
    {
        if (callBackFunc is null) return;
        try
        {
            var url = request.Url;
            if (request.Result == WebRequestResult.Success)
            {
                callBackFunc(obj, url, 0, request.ResponseText);
                return;
            }
            int status = request.Result switch
            {
                WebRequestResult.ProtocolError => request.ResponseCode,
                WebRequestResult.ConnectionError => -1,
                _ => 1,
            };
            var error = string.IsNullOrEmpty(request.Error) ? "Unknown error" : request.Error;
            callBackFunc(obj, url, status, error);
        }
        catch (LuaScriptException e)
        {
            ScriptErrors.Report(e, "回调执行失败: ");
        }
        catch (Exception e)
        {
            Log.Write(LogType.Error, string.Format("回调执行失败: {0}", e.Message), e.StackTrace ?? "");
        }
    }
}
