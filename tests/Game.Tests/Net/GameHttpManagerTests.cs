/*
 * Sends requests through GameHttpManager to a local EchoServer and checks what the callback gets
 * and what the server saw. The status follows one scheme: 0 for success, the HTTP code for an
 * error answer, -1 when no answer came from a closed port or in time, and 1 when the request could
 * not be made or its response not kept or decoded. Most tests go through Run, which starts a
 * request and pumps frames until the callback has fired; those without a usable callback poll the
 * server or a flag. The script tests reach the same manager through its Instance.
 */
using System.Text;
using Engine;
using Lua;

namespace Game.Tests;

public sealed class GameHttpManagerTests : EngineTest
{
    readonly EchoServer _server;
    readonly GameHttpManager _manager;

    public GameHttpManagerTests()
    {
        // The constructor runs before each test, so hit counts start at zero. Adding the component
        // also makes it GameHttpManager.Instance, which the Lua tests rely on.
        _server = OffMainThread.Run(EchoServer.StartAsync);
        _manager = new SceneObject("HttpManager").AddComponent<GameHttpManager>();
    }

    public override void Dispose()
    {
        // The server is stopped before the base class tears down the engine. DisposeAsync gives a
        // ValueTask, and AsTask turns it into the Task that Run is given.
        OffMainThread.Run(() => _server.DisposeAsync().AsTask());
        base.Dispose();
    }

    /// <summary>
    /// What one callback received, together with the frame number in which it ran.
    /// </summary>
    sealed record Answer(object? Obj, string Url, int Status, string Text, int Frame);

    /// <summary>Starts a request with a recording callback and runs frames until it has answered.</summary>
    Answer Run(Action<HttpCallBackFunc> start, double timeoutSeconds = 5)
    {
        // Filled in by the callback, which runs while frames are pumped; null means that no answer
        // has come yet.
        Answer? answer = null;
        int calls = 0;
        start((obj, url, status, text) =>
        {
            calls++;
            answer = new Answer(obj, url, status, text, Time.FrameCount);
        });
        FramesUntil(() => answer is not null, timeoutSeconds, "the HTTP callback");
        // Two extra frames would let a repeated callback arrive, so the count below proves "once"
        // and not just "at least once".
        Frames(2);
        Assert.Equal(1, calls);
        return answer!;
    }

    [Fact]
    public void Get_answered_200_with_an_empty_body_calls_back_with_0_and_empty_text_in_a_later_frame()
    {
        var token = new object();
        var url = _server.Url("empty");
        int startFrame = Time.FrameCount;
        var answer = Run(cb => _manager.Get(url, 2, cb, token));
        Assert.Equal(0, answer.Status);
        Assert.Equal("", answer.Text);
        // The caller's object comes back as the same reference, which is how a script tells its
        // requests apart.
        Assert.Same(token, answer.Obj);
        Assert.Equal(url, answer.Url);
        // Get must return before its callback runs, even for a quick answer, so callers can finish
        // their own setup first.
        Assert.True(answer.Frame > startFrame);
    }

    public static TheoryData<string, int> ErrorStatuses => new()
    {
        { "GET", 404 },
        { "GET", 500 },
        { "POST", 404 },
        { "POST", 500 },
        { "JSON", 500 },
    };

    /// <summary>
    /// Error answers keep their HTTP code as the status, while the text is an error message
    /// containing that code. The body the server sent must not leak into it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ErrorStatuses))]
    public void A_server_error_gives_its_code_and_the_error_text_never_the_body(string kind, int code)
    {
        var url = _server.Url($"status/{code}");
        var answer = Run(cb =>
        {
            switch (kind)
            {
                case "GET": _manager.Get(url, 2, cb, null); break;
                case "POST": _manager.Post(url, "a=1", 2, cb, null); break;
                // Takes the "JSON" rows.
                default: _manager.PostJson(url, "{}", 2, cb, null); break;
            }
        });
        Assert.Equal(code, answer.Status);
        Assert.Contains(code.ToString(), answer.Text);
        Assert.DoesNotContain(EchoServer.SecretBody, answer.Text);
    }

    [Fact]
    public void A_closed_port_gives_minus_1_with_an_error_text()
    {
        // Nothing listens on this port, so no HTTP answer exists whose code could be reported, and
        // the status is -1.
        var url = $"http://127.0.0.1:{EchoServer.ClosedPort()}/nothing";
        var answer = Run(cb => _manager.Get(url, 2, cb, null));
        Assert.Equal(-1, answer.Status);
        Assert.False(string.IsNullOrEmpty(answer.Text));
    }

    [Fact]
    public void A_request_that_outlives_its_time_out_gives_minus_1()
    {
        // The request's own limit of 1 s lies well inside the 5 s that Run waits, so it is the
        // manager that ends the request and not the test.
        var answer = Run(cb => _manager.Get(_server.Url("hang"), 1, cb, null));
        Assert.Equal(-1, answer.Status);
        Assert.Equal("Request timeout", answer.Text);
    }

    [Fact]
    public void Form_post_sends_utf8_without_byte_order_mark_as_url_encoded_form()
    {
        var answer = Run(cb => _manager.Post(_server.Url("echo"), "name=玩家", 2, cb, null));
        Assert.Equal(0, answer.Status);
        var echo = EchoServer.Parse(answer.Text);
        Assert.Equal("POST", echo.GetProperty("method").GetString());
        Assert.Equal("application/x-www-form-urlencoded", echo.GetProperty("contentType").GetString());
        Assert.Equal("name=玩家", echo.GetProperty("body").GetString());
        // Compares the raw bytes, because a decoded string could hide a byte order mark. The
        // expected hex is 6E616D653D for "name=", then E78EA9 and E5AEB6 for the two characters; a
        // mark would put EFBBBF in front.
        Assert.Equal(Convert.ToHexString(Encoding.UTF8.GetBytes("name=玩家")), echo.GetProperty("bodyBytes").GetString());
    }

    [Fact]
    public void Json_post_sends_application_json()
    {
        var answer = Run(cb => _manager.PostJson(_server.Url("echo"), "{\"a\":1}", 2, cb, null));
        var echo = EchoServer.Parse(answer.Text);
        Assert.Equal("application/json", echo.GetProperty("contentType").GetString());
        Assert.Equal("{\"a\":1}", echo.GetProperty("body").GetString());
    }

    /// <summary>
    /// Passing a header dictionary hands the headers over to the caller: the manager adds no
    /// content type, so the server sees none unless the dictionary names one.
    /// </summary>
    [Fact]
    public void Post_with_headers_sends_them_and_no_content_type_of_its_own()
    {
        var headers = new Dictionary<string, string> { ["signature"] = "abc", ["version"] = "2" };
        var answer = Run(cb => _manager.Post(_server.Url("echo"), "x", 2, cb, null, headers));
        var echo = EchoServer.Parse(answer.Text);
        Assert.Equal(System.Text.Json.JsonValueKind.Null, echo.GetProperty("contentType").ValueKind);
        Assert.Equal("abc", echo.GetProperty("headers").GetProperty("signature").GetString());
        Assert.Equal("2", echo.GetProperty("headers").GetProperty("version").GetString());
    }

    [Fact]
    public void A_header_value_with_a_line_break_is_refused_with_status_1_and_nothing_is_sent()
    {
        // A line break ends a header line in HTTP, so this value would arrive as two headers. The
        // request is refused before sending, which the hit count of 0 confirms, and the message
        // names the header.
        var headers = new Dictionary<string, string> { ["signature"] = "abc\r\nX-Injected: 1" };
        var answer = Run(cb => _manager.Post(_server.Url("echo"), "x", 2, cb, null, headers));
        Assert.Equal(1, answer.Status);
        Assert.Contains("signature", answer.Text);
        Assert.Equal(0, _server.HitsOf("/echo"));
    }

    [Fact]
    public void Post_with_a_null_header_dictionary_is_the_form_post()
    {
        // The sixth argument selects the overload with headers, yet null there must act like the
        // five-argument form and keep the form content type. An empty result here would mean null
        // was treated as a dictionary.
        var answer = Run(cb => _manager.Post(_server.Url("echo"), "x", 2, cb, null, null));
        Assert.Equal("application/x-www-form-urlencoded", EchoServer.Parse(answer.Text).GetProperty("contentType").GetString());
    }

    [Fact]
    public void A_null_callback_still_makes_the_request_and_nothing_fails()
    {
        _manager.Get(_server.Url("empty"), 2, null, null);
        // There is no callback to wait for, so the server's hit count shows that the request went
        // out. The frames after it let the answer be handled, which is where calling a null
        // callback would fail.
        FramesUntil(() => _server.HitsOf("/empty") == 1, 5, "the request");
        Frames(3);
        Assert.Empty(Logs.OfType(LogType.Error).Concat(Logs.OfType(LogType.Exception)));
    }

    [Fact]
    public void A_callback_that_raises_logs_one_line_and_later_requests_are_unaffected()
    {
        bool called = false;
        // The flag is set before the throw, so the wait can end although the callback never
        // completes.
        _manager.Get(_server.Url("empty"), 2, (_, _, _, _) => { called = true; throw new InvalidOperationException("boom"); }, null);
        FramesUntil(() => called, 5, "the raising callback");
        Frames(2);
        Assert.Equal(["回调执行失败: boom"], Logs.OfType(LogType.Error));

        var answer = Run(cb => _manager.Get(_server.Url("empty"), 2, cb, null));
        Assert.Equal(0, answer.Status);
        // Still the one error from the first request: the failed callback neither broke the second
        // request nor was logged again.
        Assert.Single(Logs.OfType(LogType.Error));
    }

    [Fact]
    public void A_lua_callback_that_raises_logs_one_failed_callback_line_with_the_lua_message()
    {
        using var lua = new LuaEnvironment();
        lua.RegisterAssembly(typeof(GameHttpManager).Assembly);
        // With two dollar signs, interpolation needs double braces, so single braces stay free for
        // Lua tables. The second argument names the chunk, and that name appears in the error
        // message.
        lua.DoString($$"""
            calls = 0
            Game.GameHttpManager.Instance:Get('{{_server.Url("empty")}}', 2, function(obj, url, s, text)
                calls = calls + 1
                error('script broke')
            end, nil)
            """, "net");
        // Lua integers come back as long, so the pattern has to be 1L; an int pattern would never
        // match.
        FramesUntil(() => lua.GetGlobal("calls") is 1L, 5, "the raising callback");
        Frames(2);
        var entry = Assert.Single(Logs.Entries, e => e.Type == LogType.Error);
        // The error call stands on the fourth line of the script, hence ":4:". The message and the
        // Lua traceback are kept apart, the latter in the entry's stack.
        Assert.Equal("回调执行失败: [string \"net\"]:4: script broke", entry.Message);
        Assert.Contains("stack traceback:", entry.Stack);
        Assert.Equal(1L, lua.GetGlobal("calls"));
    }

    /// <summary>
    /// A null body is a caller's mistake and not a failed request: it is logged as an exception
    /// that mentions the body, and no callback comes. Run cannot be used here, since it waits for
    /// one.
    /// </summary>
    [Fact]
    public void Post_with_a_null_body_sends_nothing_and_never_calls_back()
    {
        bool called = false;
        _manager.Post(_server.Url("echo"), null!, 2, (_, _, _, _) => called = true, null);
        Frames(5);
        Assert.False(called);
        Assert.Equal(0, _server.HitsOf("/echo"));
        Assert.Contains(Logs.Entries, e => e.Type == LogType.Exception && e.Message.Contains("body"));
    }

    [Fact]
    public void Two_requests_started_in_one_frame_both_call_back_once()
    {
        var seen = new List<string>();
        _manager.Get(_server.Url("empty"), 2, (o, _, s, _) => seen.Add($"{o}:{s}"), "a");
        _manager.Get(_server.Url("status/404"), 2, (o, _, s, _) => seen.Add($"{o}:{s}"), "b");
        FramesUntil(() => seen.Count == 2, 5, "both callbacks");
        Frames(2);
        // The answers may come in either order, so the list is sorted before comparing. The passed
        // objects "a" and "b" tie each status to its request.
        Assert.Equal(["a:0", "b:404"], seen.Order().ToList());
    }

    [Fact]
    public void SendWebRequest_sends_the_callers_request_unchanged_and_leaves_it_readable()
    {
        var web = new WebRequest(_server.Url("echo"), "PUT") { Body = Encoding.UTF8.GetBytes("payload"), TimeoutSeconds = 2 };
        web.SetHeader("Content-Type", "text/plain");
        web.SetHeader("X-Trace", "7");
        var answer = Run(cb => _manager.SendWebRequest(web, cb, null));
        Assert.Equal(0, answer.Status);
        var echo = EchoServer.Parse(answer.Text);
        Assert.Equal("PUT", echo.GetProperty("method").GetString());
        Assert.Equal("text/plain", echo.GetProperty("contentType").GetString());
        Assert.Equal("7", echo.GetProperty("headers").GetProperty("X-Trace").GetString());
        // The caller's own request object holds the response and can still be read after the
        // callback has run.
        Assert.Equal(answer.Text, web.ResponseText);
        Assert.Equal(200, web.ResponseCode);
    }

    [Fact]
    public void A_script_picks_the_post_form_by_its_arguments_and_a_table_is_the_header_dictionary()
    {
        using var lua = new LuaEnvironment();
        lua.RegisterAssembly(typeof(GameHttpManager).Assembly);
        // The first Post has five arguments and the second a table as its sixth, which is what
        // selects the overload. The number 2 in that table reaches the server as the text "2".
        lua.DoString($$"""
            answers = {}
            local m = Game.GameHttpManager.Instance
            local function keep(obj, url, s, text) answers[obj] = text end
            m:Post('{{_server.Url("echo")}}', 'a=1', 2, keep, 'form')
            m:Post('{{_server.Url("echo")}}', 'a=1', 2, keep, 'headers', {signature = 'abc', version = 2})
            """);
        // The condition runs a small script on each check, as the answers live in a Lua table.
        FramesUntil(() => Count() == 2, 5, "both posts");
        var form = EchoServer.Parse(Answer("form"));
        Assert.Equal("application/x-www-form-urlencoded", form.GetProperty("contentType").GetString());
        var withHeaders = EchoServer.Parse(Answer("headers"));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, withHeaders.GetProperty("contentType").ValueKind);
        Assert.Equal("abc", withHeaders.GetProperty("headers").GetProperty("signature").GetString());
        Assert.Equal("2", withHeaders.GetProperty("headers").GetProperty("version").GetString());

        long Count()
        {
            // The keys are strings, which Lua's length operator does not count, so the entries are
            // counted with pairs. The result goes into a global because GetGlobal cannot see a
            // local.
            lua.DoString("local n = 0 for _ in pairs(answers) do n = n + 1 end __n = n");
            return (long)lua.GetGlobal("__n")!;
        }

        string Answer(string key)
        {
            // Copies one table entry into a global so that C# can fetch it. The cast fails if the
            // key has no answer, so the wait for two answers must come first.
            lua.DoString($"__a = answers['{key}']");
            return (string)lua.GetGlobal("__a")!;
        }
    }

    [Fact]
    public void A_script_builds_its_own_request_and_reads_it_after_SendWebRequest()
    {
        using var lua = new LuaEnvironment();
        lua.RegisterAssembly(typeof(GameHttpManager).Assembly);
        // The callback keeps the request as an upvalue and reads its code and result there. It
        // sets the four globals in one assignment, so once status is seen the others are set too.
        // The Lua string given to Body arrives at the server as the request's bytes.
        lua.DoString($$"""
            local web = Engine.WebRequest('{{_server.Url("echo")}}', 'PUT')
            web.Body = 'payload'
            web.TimeoutSeconds = 2
            web:SetHeader('X-Trace', '7')
            Game.GameHttpManager.Instance:SendWebRequest(web, function(obj, url, s, text)
                status, body, code, ok = s, text, web.ResponseCode, web.Result == Engine.WebRequestResult.Success
            end, nil)
            """);
        FramesUntil(() => lua.GetGlobal("status") is not null, 5, "the script's request");
        Assert.Equal(0L, lua.GetGlobal("status"));
        Assert.Equal(200L, lua.GetGlobal("code"));
        Assert.Equal(true, lua.GetGlobal("ok"));
        var echo = EchoServer.Parse((string)lua.GetGlobal("body")!);
        Assert.Equal("PUT", echo.GetProperty("method").GetString());
        Assert.Equal("payload", echo.GetProperty("body").GetString());
        Assert.Equal("7", echo.GetProperty("headers").GetProperty("X-Trace").GetString());
    }

    /// <summary>
    /// One text is no address at all, the other is well formed but not HTTP. Both are reported
    /// through the callback, so a caller needs no exception handling around Get.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_request_that_cannot_be_made_gives_status_1(string url)
    {
        var answer = Run(cb => _manager.Get(url, 2, cb, null));
        Assert.Equal(1, answer.Status);
        Assert.Contains("Invalid URL", answer.Text);
    }

    [Fact]
    public void A_response_that_cannot_be_kept_gives_status_1()
    {
        // The server echoes the 4096 bytes back, so its answer is far over the limit of 100. The
        // request itself worked, which is why the status is 1 and not -1.
        var web = new WebRequest(_server.Url("echo"), "POST") { Body = new byte[4096], MaxResponseBytes = 100 };
        var answer = Run(cb => _manager.SendWebRequest(web, cb, null));
        Assert.Equal(1, answer.Status);
    }

    /// <summary>
    /// An answer does arrive here, but its content cannot be unpacked, so it counts as unusable (1)
    /// and not as missing (-1).
    /// </summary>
    [Fact]
    public void A_body_that_cannot_be_decoded_gives_status_1()
    {
        var answer = Run(cb => _manager.Get(_server.Url("badgzip"), 2, cb, null));
        Assert.Equal(1, answer.Status);
        Assert.False(string.IsNullOrEmpty(answer.Text));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_the_first_stays_registered()
    {
        var second = new SceneObject("SecondHttpManager");
        second.AddComponent<GameHttpManager>();
        // The second manager's object is checked only after a frame has run, which gives its
        // removal time to take effect.
        Frame();
        Assert.True(second.IsDestroyed);
        Assert.Same(_manager, GameHttpManager.Instance);
        Assert.True(_manager.SceneObject.SurvivesSceneLoads);
    }

    /// <summary>
    /// Stands in for a browser and keeps the addresses in the order they were opened.
    /// </summary>
    sealed class RecordingOpener : IBrowserOpener
    {
        public readonly List<string> Opened = new();
        public void Open(string url) => Opened.Add(url);
    }

    [Fact]
    public void OpenURL_goes_through_the_platform_and_headless_only_logs_it()
    {
        _manager.OpenURL("https://example.invalid/notice?a=1&b=2");
        // Before an opener is set, the address is only logged, complete with its query string.
        Assert.Contains("Open URL (no browser here): https://example.invalid/notice?a=1&b=2", Logs.Messages);

        var opener = new RecordingOpener();
        // The opener is looked up when OpenURL is called, so replacing it affects a manager that
        // already exists. Only the second address reaches the new one.
        Application.BrowserOpener = opener;
        _manager.OpenURL("https://example.invalid/page");
        Assert.Equal(["https://example.invalid/page"], opener.Opened);
    }
}
