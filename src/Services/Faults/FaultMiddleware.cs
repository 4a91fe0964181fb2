/*
 * Looks up the request's path in FaultSwitches once, so a rule changed later leaves a running
 * request as it is. The fault found then decides whether the request ends here, waits, loses
 * headers, or runs through the later middlewares with its body replaced by a FaultyBodyStream.
 */
using Microsoft.AspNetCore.Http;

namespace Services;

/// <summary>Applies the fault switched on for the request's path, if any.</summary>
internal sealed class FaultMiddleware(RequestDelegate next, FaultSwitches faults)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // The control paths skip the lookup, so a pattern such as "*", which matches every path,
        // can still be cleared through them.
        if (path.StartsWith("/_faults", StringComparison.Ordinal) || faults.Match(path) is not { } fault)
        {
            await next(context);
            return;
        }
        switch (fault)
        {
            case Fault.Status s:
                context.Response.StatusCode = s.Code;
                return;
            case Fault.Slow slow:
                // ContinueWith turns the cancelled delay into a completed task, so a client that
                // leaves early causes no exception here.
                await Task.Delay(slow.Delay, context.RequestAborted).ContinueWith(_ => { });
                if (!context.RequestAborted.IsCancellationRequested) await next(context);
                return;
            case Fault.NoAnswer:
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                return;
            case Fault.DropAfter drop:
                await RunWithBody(context, new FaultyBodyStream(context.Response.Body, dropAfter: drop.Bytes, corruptAt: -1, abort: context.Abort));
                return;
            case Fault.HaltAfter halt:
                await RunWithBody(context, new FaultyBodyStream(context.Response.Body, dropAfter: -1, corruptAt: -1, abort: context.Abort, stallAfter: halt.Bytes, aborted: context.RequestAborted));
                return;
            case Fault.Throttle throttle:
                await RunWithBody(context, new FaultyBodyStream(context.Response.Body, dropAfter: -1, corruptAt: -1, abort: context.Abort, bytesPerSecond: throttle.BytesPerSecond, aborted: context.RequestAborted));
                return;
            case Fault.NoRanges:
                // Without these headers the static file middleware sees a plain request and sends
                // the whole file.
                context.Request.Headers.Remove("Range");
                context.Request.Headers.Remove("If-Range");
                await next(context);
                return;
            case Fault.Corrupt corrupt:
                await RunWithBody(context, new FaultyBodyStream(context.Response.Body, dropAfter: -1, corruptAt: corrupt.Offset, abort: context.Abort));
                return;
            default:
                // The game server's faults act on its open connections, not on the request.
                await next(context);
                return;
        }
    }

    async Task RunWithBody(HttpContext context, FaultyBodyStream body)
    {
        var original = context.Response.Body;
        context.Response.Body = body;
        try
        {
            await next(context);
            // Pushes out what the inner stream still holds; after a drop or halt the stream makes
            // this a no-op.
            await body.FlushAsync();
        }
        catch (OperationCanceledException) { }
        finally
        {
            // Middlewares outside this one go on using the response, so they must get their own
            // stream back.
            context.Response.Body = original;
        }
    }
}
