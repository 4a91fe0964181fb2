namespace Engine;

/// <summary>The running send of a <see cref="WebRequest"/>; routines yield it, host code awaits it.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    internal void Finish() => Complete();
}
