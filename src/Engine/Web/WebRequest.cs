using System.Collections.Frozen;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP request, prepared by its caller (method, URL, headers, body, time-out) and sent
/// once on the web client of the <see cref="HttpStack"/>. The whole response body is collected
/// in memory. The outcome is set on the main thread when the request ends: <see cref="Result"/>,
/// <see cref="ResponseCode"/>, <see cref="Error"/> with its <see cref="FailureKind"/>, and the
/// body. Routines yield the operation <see cref="Send"/> returns.
/// </summary>
[LuaExposed]
public sealed class WebRequest : IDisposable
{
    /// <summary>Responses larger than this are not kept; the request ends with <see cref="WebRequestResult.OtherError"/>.</summary>
    public const int DefaultMaxResponseBytes = 64 * 1024 * 1024;

    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly CancellationTokenSource _abort = new();
    WebRequestOperation? _operation;
    byte[] _responseBytes = [];
    string? _responseText;
    bool _disposed;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? "";
        Method = string.IsNullOrWhiteSpace(method) ? "GET" : method.Trim().ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Post(string url, byte[] body) => new(url, "POST") { Body = body };

    public string Url { get; }

    public string Method { get; }

    /// <summary>Request headers in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Raw upload data; null sends no body.</summary>
    public byte[]? Body { get; set; }

    /// <summary>Whole seconds for the whole request, body included; 0 or less sets no time-out.</summary>
    public int TimeoutSeconds { get; set; }

    public int MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>Sets a header; setting the same name again (any case) replaces the value in place.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ThrowIfSent();
        for (int i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new(name, value ?? "");
                return;
            }
        }
        _headers.Add(new(name, value ?? ""));
    }

    public string? GetHeader(string name)
    {
        foreach (var h in _headers)
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        return null;
    }

    // --- outcome (set on the main thread) ---------------------------------------------
    public bool IsDone => _operation?.IsDone ?? false;

    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status of the response; 0 when none arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The kind of the failure beside <see cref="Error"/>; <see cref="Engine.FailureKind.None"/> on success.</summary>
    public FailureKind FailureKind { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public byte[] ResponseBytes => _responseBytes;

    /// <summary>The response body as UTF-8 text (a byte-order mark is honoured).</summary>
    public string ResponseText => _responseText ??= DecodeText(_responseBytes);

    /// <summary>Starts the request; it can be sent once. Completion arrives on the main thread in a later frame.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException($"The request to {Url} was already sent.");
        var operation = new WebRequestOperation(this);
        _operation = operation;
        _ = Task.Run(async () =>
        {
            var outcome = await RunAsync().ConfigureAwait(false);
            MainThread.Post(() => Apply(outcome, operation));
        });
        return operation;
    }

    /// <summary>Aborts a running request (it ends as a connection error) and lets go of its buffers.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    void ThrowIfSent()
    {
        if (_operation is not null) throw new InvalidOperationException("A request cannot change once it was sent.");
    }

    void Apply(Outcome outcome, WebRequestOperation operation)
    {
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        FailureKind = outcome.Kind;
        ResponseHeaders = outcome.Headers;
        _responseBytes = outcome.Body;
        _responseText = null;
        _abort.Dispose();
        operation.Finish();
    }

    sealed record Outcome(WebRequestResult Result, FailureKind Kind, int Code, string? Error, byte[] Body, IReadOnlyDictionary<string, string> Headers);

    static readonly IReadOnlyDictionary<string, string> NoHeaders = FrozenDictionary<string, string>.Empty;

    async Task<Outcome> RunAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new(WebRequestResult.OtherError, FailureKind.Other, 0, $"Invalid URL: {Url}", [], NoHeaders);

        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : null;
        CancellationToken token;
        CancellationTokenSource? linked = null;
        try
        {
            linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
            token = linked?.Token ?? _abort.Token;
        }
        catch (ObjectDisposedException)
        {
            return new(WebRequestResult.ConnectionError, FailureKind.Other, 0, "Request aborted", [], NoHeaders);
        }

        int code = 0;
        IReadOnlyDictionary<string, string> headers = NoHeaders;
        try
        {
            using var message = BuildMessage(uri);
            using var response = await HttpStack.Web.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            headers = CollectHeaders(response);
            var body = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
            if (body is null)
                return new(WebRequestResult.OtherError, FailureKind.Other, code, $"The response is larger than {MaxResponseBytes} bytes", [], headers);
            if (code >= 400)
                return new(WebRequestResult.ProtocolError, HttpStack.KindOfStatus(code), code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), body, headers);
            return new(WebRequestResult.Success, FailureKind.None, code, null, body, headers);
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            return new(WebRequestResult.ConnectionError, FailureKind.Timeout, code, "Request timeout", [], headers);
        }
        catch (OperationCanceledException)
        {
            return new(WebRequestResult.ConnectionError, FailureKind.Other, code, "Request aborted", [], headers);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return new(WebRequestResult.ConnectionError, FailureKind.NoAnswer, code, Describe(e), [], headers);
        }
        catch (InvalidDataException e)
        {
            // A body that claims a compression it does not have (a broken gzip stream).
            return new(WebRequestResult.OtherError, FailureKind.Damaged, code, e.Message, [], headers);
        }
        catch (Exception e)
        {
            // A header value the protocol does not allow, or a request the client refuses to make.
            // Caught whole: a request must end, or its routine would wait for it for ever.
            return new(WebRequestResult.OtherError, FailureKind.Other, code, e.Message, [], headers);
        }
        finally
        {
            linked?.Dispose();
        }
    }

    HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (Body is not null) message.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in _headers)
        {
            // Added without validation, a line break would start a header of the value's choosing.
            if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
                throw new FormatException($"The value of the header \"{name}\" holds a line break or NUL.");
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body; a request
            // without one gets an empty body to carry them.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new FormatException($"The header \"{name}\" cannot be sent.");
        }
        return message;
    }

    async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        var declared = content.Headers.ContentLength;
        if (declared > MaxResponseBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) all[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) all[name] = string.Join(", ", values);
        return all;
    }

    static string Describe(Exception e)
    {
        // The innermost message names the real cause ("Connection refused (127.0.0.1:1)").
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner == e || string.IsNullOrEmpty(inner.Message) ? e.Message : $"{e.Message} ({inner.Message})";
    }

    static string DecodeText(byte[] bytes) => TextAsset.DecodeUtf8(bytes);

    public override string ToString() => $"{Method} {Url}";
}
