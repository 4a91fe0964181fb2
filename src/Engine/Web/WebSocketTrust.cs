using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// Certificates that <c>wss://</c> connections accept besides those the system trusts: each is
/// trusted as exactly itself (by its SHA-256 hash), for a development server whose certificate
/// is made at run time. Nothing else changes: a certificate for another name, an expired one or
/// any other unknown one still fails, and with no certificate added every check is the system's.
/// Connections open over the shared HTTP stack while none is added; with one added, a secure
/// connection uses a handler of its own, because the shared one cannot take a validation callback.
/// </summary>
public static class WebSocketTrust
{
    static readonly object s_lock = new();
    static byte[][] s_trusted = [];

    /// <summary>Accepts this certificate, and only this one, for secure WebSocket connections.</summary>
    public static void Add(X509Certificate2 certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        var hash = certificate.GetCertHash(HashAlgorithmName.SHA256);
        lock (s_lock) s_trusted = [.. s_trusted, hash];
    }

    /// <summary>Forgets every added certificate.</summary>
    [ProcessReset]
    public static void Clear()
    {
        lock (s_lock) s_trusted = [];
    }

    internal static bool Any => Volatile.Read(ref s_trusted).Length > 0;

    /// <summary>
    /// The system's verdict, except that an added certificate is accepted although no root the
    /// system trusts vouches for it (it vouches for itself). A name mismatch, a certificate out of
    /// its dates or any other fault of the chain is never accepted.
    /// </summary>
    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null || chain is null) return false;
        foreach (var status in chain.ChainStatus)
            if (status.Status is not (X509ChainStatusFlags.UntrustedRoot or X509ChainStatusFlags.PartialChain)) return false;
        var hash = certificate.GetCertHash(HashAlgorithmName.SHA256);
        foreach (var trusted in Volatile.Read(ref s_trusted))
            if (trusted.AsSpan().SequenceEqual(hash)) return true;
        return false;
    }
}
