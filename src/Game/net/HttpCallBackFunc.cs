using Engine;
using Lua;

namespace Game;

/// <summary>
/// The outcome of one HTTP request: the caller's token untouched, the request's URL, the
/// status (0 success, an HTTP code, -1 no answer, 1 other failure) and the text (the body on
/// success, the error text on failure; a failure never carries the body). A Lua function's error
/// comes back to the manager, which logs it as a failed callback.
/// </summary>
[LuaCallbackRaises]
public delegate void HttpCallBackFunc(object? obj, string url, int status, string back_str);
