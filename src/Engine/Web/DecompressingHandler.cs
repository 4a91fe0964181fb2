using System.IO.Compression;
using System.Net;

namespace Engine;

/// <summary>
/// Offers gzip, deflate and brotli to the server and decodes an answer that uses one of them.
/// It sits in front of the shared handler for web requests only, so that package files, which
/// go to the same handler without it, keep their bytes as served.
/// </summary>
internal sealed class DecompressingHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    static readonly string[] Offered = ["gzip", "deflate", "br"];

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // A caller that names the encodings it accepts is left to its own list.
        if (request.Headers.AcceptEncoding.Count == 0)
            foreach (var encoding in Offered) request.Headers.AcceptEncoding.ParseAdd(encoding);
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var encodings = response.Content.Headers.ContentEncoding;
        if (encodings.Count == 0) return response;
        // Codings apply in the order listed, so the last one is undone first; any before it stay.
        Func<Stream, Stream>? decoder = encodings.Last().ToLowerInvariant() switch
        {
            "gzip" or "x-gzip" => s => new GZipStream(s, CompressionMode.Decompress),
            "deflate" => s => new ZLibStream(s, CompressionMode.Decompress),
            "br" => s => new BrotliStream(s, CompressionMode.Decompress),
            _ => null,
        };
        if (decoder is not null) response.Content = new DecodedContent(response.Content, decoder);
        return response;
    }

    /// <summary>The body of a response with its last content coding undone.</summary>
    sealed class DecodedContent : HttpContent
    {
        readonly HttpContent _encoded;
        readonly Func<Stream, Stream> _decode;

        public DecodedContent(HttpContent encoded, Func<Stream, Stream> decode)
        {
            _encoded = encoded;
            _decode = decode;
            foreach (var (name, values) in encoded.Headers) Headers.TryAddWithoutValidation(name, values);
            // The length and the coding the server gave describe the encoded bytes.
            Headers.ContentLength = null;
            var codings = encoded.Headers.ContentEncoding.ToList();
            Headers.ContentEncoding.Clear();
            foreach (var coding in codings.Take(codings.Count - 1)) Headers.ContentEncoding.Add(coding);
        }

        protected override Task<Stream> CreateContentReadStreamAsync() => CreateContentReadStreamAsync(CancellationToken.None);

        protected override async Task<Stream> CreateContentReadStreamAsync(CancellationToken cancellationToken) =>
            _decode(await _encoded.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false));

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            await using var decoded = await CreateContentReadStreamAsync(cancellationToken).ConfigureAwait(false);
            await decoded.CopyToAsync(stream, cancellationToken).ConfigureAwait(false);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) _encoded.Dispose();
            base.Dispose(disposing);
        }
    }
}
