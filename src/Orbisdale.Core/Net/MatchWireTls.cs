using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Orbisdale.Net;

/// <summary>
/// How a client checks the server it speaks TLS to: the system trust store with a host name check, or, for a server
/// with a self-signed certificate, the SHA-256 fingerprint of that certificate (a pin) instead.
/// </summary>
public sealed record MatchWireTls
{
    public const string TlsVariable = "ORBISDALE_TLS";
    public const string PinVariable = "ORBISDALE_TLS_PIN";
    public const string CertificateVariable = "ORBISDALE_TLS_CERT";
    public const string KeyVariable = "ORBISDALE_TLS_KEY";

    public const string UntrustedMessage = "Server certificate is not trusted";
    public const string PinMismatchMessage = "Server certificate does not match the pinned fingerprint";
    public const string HandshakeMessage = "TLS handshake with the server failed";

    /// <summary>What a link reports as the refusal when the certificate is not trusted, or not the pinned one.</summary>
    public const string UntrustedStatus = "tls_untrusted";
    public const string PinMismatchStatus = "tls_pin_mismatch";

    /// <summary>TLS 1.2 or 1.3, on both sides.</summary>
    public const SslProtocols Protocols = SslProtocols.Tls12 | SslProtocols.Tls13;

    /// <summary>The system trust store and the host name.</summary>
    public static MatchWireTls SystemTrust { get; } = new();

    /// <summary>The pinned certificate's SHA-256 fingerprint as 64 upper-case hex digits; null for the system trust.</summary>
    public string? Pin { get; private init; }

    /// <summary>No check at all, allowed only towards a loopback address (a process probing itself).</summary>
    internal bool LoopbackUnchecked { get; private init; }

    /// <summary>Accepts exactly the certificate with this SHA-256 fingerprint (hex; colons, spaces and case ignored).</summary>
    /// <exception cref="ArgumentException">Not 32 bytes of hex.</exception>
    public static MatchWireTls Pinned(string fingerprint)
    {
        if (!TryParsePin(fingerprint, out var pin))
            throw new ArgumentException("A pin is the SHA-256 fingerprint of the certificate: 64 hex digits", nameof(fingerprint));
        return new MatchWireTls { Pin = pin };
    }

    /// <summary>For a health probe of the server on this machine: it speaks TLS to itself and checks nothing.</summary>
    public static MatchWireTls LoopbackProbe { get; } = new() { LoopbackUnchecked = true };

    /// <summary>Reads a fingerprint: 64 hex digits, with any colons and white space between them, in any case.</summary>
    public static bool TryParsePin(string? text, out string pin)
    {
        pin = "";
        if (text is null)
            return false;
        var digits = new System.Text.StringBuilder(64);
        foreach (char c in text)
        {
            if (c == ':' || char.IsWhiteSpace(c))
                continue;
            if (!char.IsAsciiHexDigit(c) || digits.Length == 64)
                return false;
            digits.Append(char.ToUpperInvariant(c));
        }
        if (digits.Length != 64)
            return false;
        pin = digits.ToString();
        return true;
    }

    public static string StatusOf(MatchWireTlsFailure failure) => failure switch
    {
        MatchWireTlsFailure.Untrusted => UntrustedStatus,
        MatchWireTlsFailure.PinMismatch => PinMismatchStatus,
        _ => "tls",
    };

    /// <summary>The SHA-256 fingerprint of a certificate, as a pin reads it.</summary>
    public static string Fingerprint(X509Certificate certificate) =>
        Convert.ToHexString(certificate.GetCertHash(HashAlgorithmName.SHA256));

    /// <summary>
    /// What a player's settings ask for: TLS when the address says tls:// or <see cref="TlsVariable"/> is on, checked
    /// with the pin in <see cref="PinVariable"/> when one is set; null for the clear. A pin that does not read as one is
    /// reported in <paramref name="warning"/> and the system trust is used.
    /// </summary>
    public static MatchWireTls? FromSettings(bool addressTls, Func<string, string?> environment, out string? warning)
    {
        ArgumentNullException.ThrowIfNull(environment);
        warning = null;
        if (!addressTls && !IsOn(environment(TlsVariable)))
            return null;
        var pinText = environment(PinVariable);
        if (string.IsNullOrWhiteSpace(pinText))
            return SystemTrust;
        if (TryParsePin(pinText, out var pin))
            return new MatchWireTls { Pin = pin };
        warning = "Invalid " + PinVariable + " (the SHA-256 fingerprint of the server certificate, 64 hex digits); the system trust store is used";
        return SystemTrust;
    }

    /// <summary>Whether a switch variable is on: 1, true, yes or on, in any case.</summary>
    public static bool IsOn(string? value) =>
        value?.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";

    /// <summary>
    /// A server certificate with its key from two PEM files, ready for a TLS server (on Linux the key of a PEM
    /// certificate is ephemeral, so the pair goes once through PKCS#12).
    /// </summary>
    /// <exception cref="InvalidDataException">A file is missing or unreadable, the key does not fit the certificate, or it is not PEM.</exception>
    public static X509Certificate2 LoadServerCertificate(string certificatePath, string keyPath)
    {
        ArgumentNullException.ThrowIfNull(certificatePath);
        ArgumentNullException.ThrowIfNull(keyPath);
        X509Certificate2 pem;
        try
        {
            pem = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        using (pem)
        {
            if (!pem.HasPrivateKey)
                throw new InvalidDataException("The key does not belong to the certificate");
            try
            {
                return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null,
                    X509KeyStorageFlags.Exportable);
            }
            catch (CryptographicException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
        }
    }

    /// <summary>The certificates after the first in a PEM file: the chain a server sends with its own; null for none.</summary>
    /// <exception cref="InvalidDataException">The file is unreadable or not PEM.</exception>
    public static X509Certificate2Collection? LoadCertificateChain(string certificatePath)
    {
        var all = new X509Certificate2Collection();
        try
        {
            all.ImportFromPemFile(certificatePath);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (all.Count <= 1)
            return null;
        all[0].Dispose();
        all.RemoveAt(0);
        return all;
    }

    /// <summary>Runs the client side of the handshake on <paramref name="transport"/> towards <paramref name="host"/>.</summary>
    /// <exception cref="MatchWireTlsException">The certificate was refused, or the handshake failed.</exception>
    internal SslStream Authenticate(Stream transport, string host)
    {
        bool loopback = IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
        if (LoopbackUnchecked && !loopback)
            throw new InvalidOperationException("Unchecked TLS is only for loopback");
        MatchWireTlsFailure? refused = null;
        var ssl = new SslStream(transport, leaveInnerStreamOpen: false);
        var options = new SslClientAuthenticationOptions
        {
            TargetHost = host.Trim('[', ']'),
            EnabledSslProtocols = Protocols,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                refused = Check(certificate, errors);
                return refused is null;
            },
        };
        try
        {
            ssl.AuthenticateAsClient(options);
            return ssl;
        }
        catch (Exception e) when (e is AuthenticationException or IOException)
        {
            ssl.Dispose();
            throw new MatchWireTlsException(refused ?? MatchWireTlsFailure.Handshake, e);
        }
    }

    MatchWireTlsFailure? Check(X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (LoopbackUnchecked)
            return null;
        if (certificate is null)
            return MatchWireTlsFailure.Untrusted;
        if (Pin is not null)
            return Fingerprint(certificate) == Pin ? null : MatchWireTlsFailure.PinMismatch;
        return errors == SslPolicyErrors.None ? null : MatchWireTlsFailure.Untrusted;
    }
}

public enum MatchWireTlsFailure
{
    /// <summary>The certificate does not chain to a trusted root, or does not name the host.</summary>
    Untrusted,
    /// <summary>The certificate is not the pinned one.</summary>
    PinMismatch,
    /// <summary>No TLS session came about (not a TLS server, no common protocol, the connection dropped).</summary>
    Handshake,
}

/// <summary>A TLS connection to the server did not come about; <see cref="Failure"/> says why.</summary>
public sealed class MatchWireTlsException : AuthenticationException
{
    public MatchWireTlsException(MatchWireTlsFailure failure, Exception? inner = null)
        : base(failure == MatchWireTlsFailure.Handshake && inner is not null
            ? MatchWireTls.HandshakeMessage + ": " + inner.Message
            : MessageOf(failure), inner)
    {
        Failure = failure;
    }

    public MatchWireTlsFailure Failure { get; }

    /// <summary>The certificate itself was refused: trying again will not help.</summary>
    public bool CertificateRefused => Failure != MatchWireTlsFailure.Handshake;

    public static string MessageOf(MatchWireTlsFailure failure) => failure switch
    {
        MatchWireTlsFailure.Untrusted => MatchWireTls.UntrustedMessage,
        MatchWireTlsFailure.PinMismatch => MatchWireTls.PinMismatchMessage,
        _ => MatchWireTls.HandshakeMessage,
    };
}
