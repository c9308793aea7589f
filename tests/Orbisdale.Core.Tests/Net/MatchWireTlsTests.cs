/*
 * Checks TLS on the match protocol from both ends: a server with a certificate, clients that trust
 * by pin, by the system or as a loopback probe, the reconnecting link, and the parsing of
 * addresses, pins and settings. TestCertificate writes a fresh key and certificate to a temporary
 * folder and yields the pin that a client must hold; TlsServer and Client bring the two together.
 * TlsConnection is a peer driven by hand, for traffic that is too long, too slow or broken. xUnit
 * builds a new MatchWireTlsTests for each test case, so the certificate and the refusal counter
 * are not shared between cases.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Core.Tests.Net;

/// <summary>Self-signed ECDSA P-256 server certificates for 127.0.0.1 and localhost, as PEM files and loaded.</summary>
internal sealed class TestCertificate : IDisposable
{
    /// <summary>
    /// The file names inside are fixed, so each instance needs a folder of its own to keep
    /// certificates apart.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "orbisdale-tls-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The certificate is written out and then loaded through MatchWireTls, so the tests that use
    /// it also exercise the PEM loading. The common name changes only the subject; the alternative
    /// names, which clients match the host against, stay the same.
    /// </summary>
    public TestCertificate(string commonName = "localhost")
    {
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // A host given as an address is matched against an IP entry and a host name against a DNS
        // entry, so connecting either way needs both.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        // The identifier is the standard one for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        // A start one day back keeps the certificate valid where clocks differ a little.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        File.WriteAllText(CertificatePath, made.ExportCertificatePem());
        File.WriteAllText(KeyPath, key.ExportPkcs8PrivateKeyPem());
        // Loaded from the files, so it does not depend on made and key, which are disposed when
        // the constructor ends.
        Certificate = MatchWireTls.LoadServerCertificate(CertificatePath, KeyPath);
        Pin = MatchWireTls.Fingerprint(Certificate);
    }

    public string CertificatePath => Path.Combine(folder, "cert.pem");
    public string KeyPath => Path.Combine(folder, "key.pem");
    /// <summary>
    /// Owned by this object. Servers are handed the same instance, so they have to be stopped
    /// before Dispose.
    /// </summary>
    public X509Certificate2 Certificate { get; }
    /// <summary>The SHA-256 fingerprint as openssl prints it: upper case, bytes split by colons.</summary>
    public string Pin { get; }
    /// <summary>
    /// Pin itself is the bare run of hex digits; this puts a colon between the pairs, so that
    /// ABCDEF becomes AB:CD:EF.
    /// </summary>
    public string OpensslPin => string.Join(":", Enumerable.Range(0, Pin.Length / 2).Select(i => Pin.Substring(i * 2, 2)));
    /// <summary>
    /// Goes through the colon form, so the pinned tests also depend on the parser dropping the
    /// colons.
    /// </summary>
    public MatchWireTls Pinned => MatchWireTls.Pinned(OpensslPin);

    public void Dispose()
    {
        Certificate.Dispose();
        // Deleting is best effort: an IOException leaves the folder behind in the temporary
        // directory and does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>Counts what a server reports; only refusals matter here.</summary>
internal sealed class RefusalCounter : IMatchServerObserver
{
    /// <summary>
    /// Raised on the server's threads and read on the test's, hence Interlocked for the write and
    /// Volatile for the read.
    /// </summary>
    int handshakes;
    public int Handshakes => Volatile.Read(ref handshakes);
    public void ConnectionOpened() { }
    public void ConnectionClosed() { }
    public void ConnectionRefused(ConnectionRefusal reason)
    {
        // Other reasons are dropped, so the count speaks of failed handshakes alone.
        if (reason == ConnectionRefusal.Handshake)
            Interlocked.Increment(ref handshakes);
    }
    public void MatchCreated() { }
    public void MatchRemoved(string reason) { }
    public void Request(string type, string status, TimeSpan latency) { }
    public void Steps(int count) { }
    public void LiveMatches(int count) { }
}

public sealed class MatchWireTlsTests : IDisposable
{
    readonly TestCertificate certificate = new();
    readonly RefusalCounter refusals = new();

    public void Dispose() => certificate.Dispose();

    /// <summary>
    /// Starts a server with this test's certificate on a free port; the caller disposes it. Its
    /// refusals go to the counter that the assertions read.
    /// </summary>
    MatchWireServer TlsServer(MatchWireServerTimings? timings = null, IPAddress? address = null)
    {
        var options = new MatchWireServerOptions { Certificate = certificate.Certificate, Observer = refusals };
        var server = new MatchWireServer(options, timings ?? NetTestKit.Quick, (_, _, _) => { });
        server.Start(address ?? IPAddress.Loopback, 0);
        return server;
    }

    /// <summary>
    /// Pinned to this test's certificate unless told otherwise. The handshake takes place in the
    /// constructor, so a refused certificate throws here and leaves no client to dispose.
    /// </summary>
    MatchWireClient Client(MatchWireServer server, MatchWireTls? tls = null, string host = "127.0.0.1") =>
        new(host, server.Port, 5000, tls ?? certificate.Pinned);

    [Fact]
    public void A_pinned_client_plays_create_join_command_and_poll_over_TLS()
    {
        using var server = TlsServer();
        Assert.True(server.Encrypted);
        using var host = Client(server);
        using var guest = Client(server, host: "localhost");
        Assert.True(host.Encrypted);

        var created = host.CreateMatch();
        Assert.Equal("ok", created.status);
        Assert.Equal("ok", guest.JoinMatch(created.joinCode).status);
        var aimed = host.Submit(NetTestKit.Aim(0f, 1f));
        Assert.Equal("ok", aimed.status);
        Assert.Equal(1, aimed.snapshot.AimDirection.Y);
        var polled = guest.Poll(0);
        Assert.Equal("ok", polled.status);
        Assert.Equal(created.matchId, polled.matchId);
        // Handshakes that succeed must not be reported as refusals.
        Assert.Equal(0, refusals.Handshakes);
    }

    [Fact]
    public void With_a_certificate_the_server_binds_every_address()
    {
        // A server without a certificate refuses this address at Start, so it is the certificate
        // that lifts the loopback rule.
        using var server = TlsServer(address: IPAddress.Any);
        using var client = Client(server);
        Assert.Equal("ok", client.CreateMatch().status);
    }

    [Fact]
    public void Size_idle_and_frame_limits_hold_inside_TLS()
    {
        // The idle limit lies far below the frame limit, so the silent peer meets it first.
        using var server = TlsServer(NetTestKit.Quick with { IdleMilliseconds = 400, FrameMilliseconds = 3000 });

        using (var overlong = new TlsConnection(server.Port))
        {
            overlong.Send(new string(' ', MatchWireCodec.MaxRequestBytes + 1));
            Assert.True(overlong.ClosedByServer(), "an over-long frame was read");
        }
        using (var silent = new TlsConnection(server.Port))
        {
            // Answered before it falls silent, so the TLS session was in working order and the
            // close is not a failed handshake.
            silent.Send("{\"type\":\"poll\"}\n");
            Assert.Contains("\"not_found\"", silent.ReadLine());
            Assert.True(silent.ClosedByServer(), "a silent peer kept its connection"); // nothing for 400 ms
        }
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0), "connections left open");
    }

    [Theory]
    // Plain bytes one TLS record at a time: the frame limit ends the frame.
    [InlineData(false)]
    // A TLS record never finished, one raw byte at a time: no plain byte ever arrives, and the idle limit ends it.
    [InlineData(true)]
    public void A_peer_trickling_through_TLS_is_cut_off(bool insideOneRecord)
    {
        // Both limits lie well above the 100 ms between bytes. In the plain case each byte renews
        // the idle clock, so the 700 ms frame limit runs out; in the raw case nothing readable
        // arrives to renew it, so 500 ms is the end.
        using var server = TlsServer(NetTestKit.Quick with { IdleMilliseconds = 500, FrameMilliseconds = 700 });
        using var trickle = new TlsConnection(server.Port, 4000);
        var closed = Task.Run(trickle.ClosedByServer);
        // A byte every 100 ms trips neither limit by silence; the reader gives up after 4 s, which ends the test
        // when the server never closes.
        byte[] bytes = insideOneRecord
            ? [0x17, 0x03, 0x03, 0x40, 0x00, .. new byte[200]]
            : Encoding.UTF8.GetBytes("{\"type\":\"create\",\"matchId\":\"" + new string('a', 200) + "\"}");
        // The raw header announces a record of 0x4000 = 16384 bytes and at most 200 of them
        // follow, so the server never has a whole record to decrypt.
        for (int i = 0; i < bytes.Length && !closed.IsCompleted; i++)
        {
            if (!(insideOneRecord ? trickle.TrySendRaw(bytes[i..(i + 1)]) : trickle.TrySend(bytes[i..(i + 1)])))
                break;
            Thread.Sleep(100);
        }
        // The wait comes first so that Result is read only from a finished task. The reader gives
        // up after 4 s, well inside the 10 s.
        Assert.True(closed.Wait(10000) && closed.Result, "the trickling peer kept its connection");
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0));
        Assert.Equal(0, server.MatchCount);
    }

    [Fact]
    public void A_cleartext_client_on_the_TLS_port_is_cut_within_the_frame_deadline()
    {
        // The idle limit is far beyond the reader's patience: only the handshake deadline can close these.
        using var server = TlsServer(NetTestKit.Quick with { IdleMilliseconds = 20000, FrameMilliseconds = 500 });

        // A JSON request is no TLS hello, so the handshake cannot finish. The test accepts either
        // end: an error at once or the 500 ms deadline.
        using (var speaking = new RawConnection(server.Port, 3000))
        {
            speaking.Send("{\"version\":2,\"type\":\"create\"}\n");
            Assert.True(speaking.ClosedByServer(), "a request in the clear was answered");
        }
        using (var silent = new RawConnection(server.Port, 3000))
            Assert.True(silent.ClosedByServer(), "a connection that never starts its handshake was kept");
        // The server may count a refusal after the peer has seen the close, so the number is
        // awaited. Two is one for each connection above.
        Assert.True(NetTestKit.Eventually(() => refusals.Handshakes == 2), "handshake refusals: " + refusals.Handshakes);
        Assert.Equal(0, server.MatchCount);

        // Two failed handshakes must not have tied up the listener.
        using var client = Client(server);
        Assert.Equal("ok", client.CreateMatch().status);
    }

    [Fact]
    public void A_wrong_pin_or_an_untrusted_certificate_is_refused_with_its_reason_and_the_server_goes_on()
    {
        using var server = TlsServer();
        using var other = new TestCertificate();

        // The other certificate has the same names and kind of key, and is as new. Only the
        // fingerprint can tell the two apart.
        var wrongPin = Assert.Throws<MatchWireTlsException>(() => Client(server, other.Pinned));
        Assert.Equal(MatchWireTlsFailure.PinMismatch, wrongPin.Failure);
        Assert.Equal("Server certificate does not match the pinned fingerprint", wrongPin.Message);

        // Self-signed, so the system trust store knows nothing of it, whatever the name.
        foreach (var host in new[] { "127.0.0.1", "localhost" })
        {
            // Both hosts are among the certificate's own names, so a wrong name cannot be mistaken
            // for the missing trust.
            var untrusted = Assert.Throws<MatchWireTlsException>(() => Client(server, MatchWireTls.SystemTrust, host));
            Assert.Equal(MatchWireTlsFailure.Untrusted, untrusted.Failure);
            Assert.Equal("Server certificate is not trusted", untrusted.Message);
            Assert.True(untrusted.CertificateRefused);
        }

        // The refusal is the client's: the server may have finished its side, and sees the connection close.
        Assert.True(NetTestKit.Eventually(() => server.ConnectionCount == 0), "refused connections left open");
        using var good = Client(server);
        Assert.Equal("ok", good.CreateMatch().status);
    }

    [Fact]
    public void A_TLS_client_against_a_cleartext_server_fails_as_a_handshake_not_as_a_certificate()
    {
        using var server = NetTestKit.StartServer();
        // To this server the hello is just the bytes of some frame, so no TLS reply can come; 1000
        // ms bounds the client's wait for one.
        var e = Assert.Throws<MatchWireTlsException>(() => new MatchWireClient("127.0.0.1", server.Port, 1000, certificate.Pinned));
        Assert.Equal(MatchWireTlsFailure.Handshake, e.Failure);
        // This flag separates a certificate that was seen and refused from a handshake that never
        // got that far.
        Assert.False(e.CertificateRefused);
        Assert.StartsWith("TLS handshake with the server failed", e.Message);

        // The server itself is unharmed.
        using var plain = NetTestKit.Client(server);
        Assert.Equal("ok", plain.CreateMatch().status);
    }

    [Fact]
    public void The_unchecked_probe_mode_only_speaks_to_loopback_addresses()
    {
        using var server = TlsServer();
        using (var probe = new MatchWireClient("127.0.0.1", server.Port, MatchWireTls.LoopbackProbe))
            Assert.Equal("not_found", probe.Send(new MatchWireRequest { type = "poll" }).status);
        // A name is refused even if it resolves to loopback, since the text alone does not settle
        // where it leads. The type is InvalidOperationException and not MatchWireTlsException: the
        // mode was misused, and no handshake failed.
        Assert.Throws<InvalidOperationException>(() => new MatchWireClient("localhost", server.Port, MatchWireTls.LoopbackProbe));
    }

    [Fact]
    public void A_link_whose_certificate_is_refused_ends_with_that_refusal_and_does_not_reconnect()
    {
        using var server = TlsServer();
        using var other = new TestCertificate();
        using var link = new MatchWireLink("127.0.0.1", server.Port, new MatchWireLinkOptions { Tls = other.Pinned });
        link.Create();
        // The refusal must be the very first update, with no loss or further attempt reported
        // before it.
        var update = NextUpdate(link);
        Assert.Equal(MatchWireLinkEventKind.Refused, update.Kind);
        Assert.Equal(MatchWireTls.PinMismatchStatus, update.Detail);
        Assert.True(NetTestKit.Eventually(() => !link.IsWorking), "the link kept trying");
        // Looked at once the link has stopped working, so an update queued after the refusal would
        // be found here.
        Assert.False(link.TryTake(out _));
        // The client turned away during the handshake, before its create request could reach the
        // server.
        Assert.Equal(0, server.MatchCount);
    }

    [Fact]
    public void A_link_that_finds_another_certificate_when_it_takes_its_seat_back_refuses_it()
    {
        int port;
        string matchId;
        // A retry every 50 ms in a 10 s window gives the link ample time to meet the second
        // server. If it ran out of time instead, that would show as GaveUp, which the end of the
        // test rules out.
        var options = new MatchWireLinkOptions
        {
            Tls = certificate.Pinned, RetryInterval = TimeSpan.FromMilliseconds(50), ReconnectWindow = TimeSpan.FromSeconds(10),
        };
        using var other = new TestCertificate();
        using (var first = TlsServer())
        {
            port = first.Port;
            using var seated = new MatchWireLink("127.0.0.1", port, options);
            seated.Create();
            var connected = NextUpdate(seated);
            Assert.Equal(MatchWireLinkEventKind.Connected, connected.Kind);
            matchId = connected.Response!.matchId;
            // The same seat, over the same port, from now on served under another certificate.
            first.Dispose();
            // The first server has to be disposed before this one starts, or the port would still
            // be taken. The block's using disposes the first one again at the end, which has to be
            // harmless.
            using var impostor = new MatchWireServer(new MatchWireServerOptions { Certificate = other.Certificate }, NetTestKit.Quick, (_, _, _) => { });
            impostor.Start(IPAddress.Loopback, port);
            var seen = new List<MatchWireLinkUpdate>();
            MatchWireLinkUpdate update;
            // The loss of the old connection and late answers may be reported first, so they are
            // passed over. The cap of 20 ends the loop for a link that keeps losing and retrying,
            // and the next assertion then fails.
            do
            {
                update = NextUpdate(seated);
                seen.Add(update);
            }
            while (update.Kind is MatchWireLinkEventKind.Lost or MatchWireLinkEventKind.Answer && seen.Count < 20);
            Assert.Equal(MatchWireLinkEventKind.Refused, update.Kind);
            Assert.Equal(MatchWireTls.PinMismatchStatus, update.Detail);
            Assert.True(NetTestKit.Eventually(() => !seated.IsWorking), "the link kept trying");
            // The certificate must be what ends the link, not the reconnect window.
            Assert.DoesNotContain(seen, u => u.Kind == MatchWireLinkEventKind.GaveUp);
        }
        Assert.Matches("^[0-9a-f]{32}$", matchId);
    }

    /// <summary>
    /// Waits up to 10 s and fails the test if nothing comes. The take that succeeds is also what
    /// ends the wait, so the update it removed is the one returned.
    /// </summary>
    static MatchWireLinkUpdate NextUpdate(MatchWireLink link)
    {
        MatchWireLinkUpdate? update = null;
        Assert.True(NetTestKit.Eventually(() => link.TryTake(out update!), 10000), "no update from the link");
        return update!;
    }

    /// <summary>
    /// The last column is the normal form, or null where the text must be refused. The second case
    /// folds the scheme to lower case and takes the brackets off the IPv6 host, though they return
    /// in the text; the third trims the outer spaces. There is no default port, so a host on its
    /// own is refused.
    /// </summary>
    [Theory]
    [InlineData("tls://example.org:7777", "example.org", 7777, true, "tls://example.org:7777")]
    [InlineData("TLS://[::1]:7777", "::1", 7777, true, "tls://[::1]:7777")]
    [InlineData("  tls://10.0.0.2:443 ", "10.0.0.2", 443, true, "tls://10.0.0.2:443")]
    [InlineData("example.org:7777", "example.org", 7777, false, "example.org:7777")]
    [InlineData("tls://", null, 0, false, null)]
    [InlineData("tls://example.org", null, 0, false, null)]
    [InlineData("tls:/example.org:7777", null, 0, false, null)]
    [InlineData("https://example.org:7777", null, 0, false, null)]
    [InlineData("tls://tls://example.org:7777", null, 0, false, null)]
    public void An_address_says_tls_with_its_scheme_and_keeps_it(string text, string? host, int port, bool tls, string? shown)
    {
        bool parsed = MatchServerAddress.TryParse(text, out var address);
        Assert.Equal(shown is not null, parsed);
        if (!parsed)
            return;
        Assert.Equal(new MatchServerAddress(host!, port, tls), address);
        Assert.Equal(shown, address.ToString());
        // The normal form has to parse back to an equal value, because a saved address is stored
        // as text.
        Assert.True(MatchServerAddress.TryParse(address.ToString(), out var again));
        Assert.Equal(address, again);
    }

    [Fact]
    public void The_tls_form_of_an_address_is_saved_as_typed_and_read_back()
    {
        // Only the path is made here, so Save has to create the folder itself.
        var folder = Path.Combine(Path.GetTempPath(), "orbisdale-address-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(MatchServerAddress.TryParse("tls://example.org:7443", out var address));
            Assert.True(address.Save(folder));
            Assert.Equal("tls://example.org:7443\n", File.ReadAllText(Path.Combine(folder, MatchServerAddress.FileName)));
            Assert.Equal(address, MatchServerAddress.Load(folder));
            // Tls takes part in equality. A scheme lost between Save and Load would turn an
            // encrypted address into a cleartext one, and this would catch it.
            Assert.NotEqual(address with { Tls = false }, MatchServerAddress.Load(folder));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The accepted texts are 64 digits with colons, bare, or with spaces and a line feed. The
    /// refused ones are 63 digits, 65 digits, a label in front, a G among the digits, and nothing
    /// at all. The label is not stripped, so it must be left out when a pin is copied.
    /// </summary>
    [Theory]
    [InlineData("ab:CD:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89", true)]
    [InlineData("ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", true)]
    [InlineData(" abcd ef01 2345 6789 abcd ef01 2345 6789 abcd ef01 2345 6789 abcd ef01 2345 6789\n", true)]
    [InlineData("ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF012345678", false)]
    [InlineData("ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF01234567890", false)]
    [InlineData("SHA256 Fingerprint=ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", false)]
    [InlineData("GBCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", false)]
    [InlineData("", false)]
    public void A_pin_is_64_hex_digits_with_colons_spaces_and_case_ignored(string text, bool valid)
    {
        Assert.Equal(valid, MatchWireTls.TryParsePin(text, out var pin));
        // The accepted texts all spell the same 32 bytes, so one normal form serves for them. For
        // the others, Pinned must throw wherever TryParsePin says no.
        if (valid)
            Assert.Equal("ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", pin);
        else
            Assert.Throws<ArgumentException>(() => MatchWireTls.Pinned(text));
    }

    /// <summary>
    /// TLS is on when either the address or the variable asks for it. "0" and an empty value do not
    /// ask, and "0" does not switch off a tls address, as the last case shows. A pin alone turns
    /// nothing on: the third case stays clear and gives no warning. A pin that cannot be read falls
    /// back to system trust with a warning, not to an unchecked connection.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "clear")]
    [InlineData(false, "0", null, "clear")]
    [InlineData(false, "", "AB", "clear")]
    [InlineData(true, null, null, "system")]
    [InlineData(false, "1", null, "system")]
    [InlineData(false, "true", "", "system")]
    [InlineData(true, null, "not a pin", "system, warned")]
    [InlineData(true, "0", "ab:cd:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89:ab:cd:ef:01:23:45:67:89", "pinned")]
    public void The_settings_choose_clear_system_trust_or_a_pin(bool addressTls, string? tlsVariable, string? pinVariable, string expected)
    {
        var environment = new Dictionary<string, string?> { [MatchWireTls.TlsVariable] = tlsVariable, [MatchWireTls.PinVariable] = pinVariable };
        // The settings come through a lookup function, so the process's real environment is left
        // alone and other tests are not disturbed.
        var tls = MatchWireTls.FromSettings(addressTls, name => environment.GetValueOrDefault(name), out var warning);
        // Null means no TLS at all; an object without a pin means system trust.
        string got = tls is null ? "clear" : tls.Pin is null ? "system" : "pinned";
        if (warning is not null)
        {
            got += ", warned";
            Assert.Contains(MatchWireTls.PinVariable, warning);
        }
        Assert.Equal(expected, got);
        if (expected == "pinned")
            Assert.Equal("ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", tls!.Pin);
    }

    [Fact]
    public void The_certificates_after_the_first_in_the_PEM_file_are_sent_as_the_chain()
    {
        // A root signs an intermediate, which signs the server's certificate; the file holds the server's, then the
        // intermediate (a root is never sent: the client has it or not).
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Orbisdale Test Root", rootKey, HashAlgorithmName.SHA256);
        // CertificateRequest.Create refuses an issuer whose basic constraints do not mark it as an
        // authority, so the root and the intermediate both need this.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        // The validity periods lie inside one another, ending after 40, 30 and 20 days, because
        // Create refuses a certificate that starts before its issuer or outlasts it.
        using var root = rootRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-2), DateTimeOffset.UtcNow.AddDays(40));
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=Orbisdale Test Intermediate", authorityKey, HashAlgorithmName.SHA256);
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using var authorityPublic = authorityRequest.Create(root, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30), [5, 6, 7, 8]);
        // Create returns a certificate without its private key. The key is attached here because
        // the intermediate has to sign the server's certificate next.
        using var authority = authorityPublic.CopyWithPrivateKey(authorityKey);
        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=localhost", serverKey, HashAlgorithmName.SHA256);
        using var signed = serverRequest.Create(authority, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(20), [1, 2, 3, 4]);
        var folder = Path.Combine(Path.GetTempPath(), "orbisdale-chain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string certPath = Path.Combine(folder, "fullchain.pem"), keyPath = Path.Combine(folder, "key.pem");
            File.WriteAllText(certPath, signed.ExportCertificatePem() + "\n" + authority.ExportCertificatePem() + "\n");
            File.WriteAllText(keyPath, serverKey.ExportPkcs8PrivateKeyPem());
            using var leaf = MatchWireTls.LoadServerCertificate(certPath, keyPath);
            var chain = MatchWireTls.LoadCertificateChain(certPath);
            Assert.Equal(authority.Thumbprint, Assert.Single(chain!).Thumbprint);
            // A file with a single certificate gives null, not an empty collection.
            Assert.Null(MatchWireTls.LoadCertificateChain(certificate.CertificatePath));

            using var server = new MatchWireServer(new MatchWireServerOptions { Certificate = leaf, CertificateChain = chain },
                NetTestKit.Quick, (_, _, _) => { });
            server.Start(IPAddress.Loopback, 0);
            string[] sent = [];
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, server.Port);
            // The extra store holds the certificates that came with the handshake, and the
            // intermediate is installed nowhere, so finding it there means the server sent it. The
            // callback accepts everything, since what was sent is in question and not trust. The
            // thumbprints are copied out because the chain should not be used after the callback
            // returns.
            using var tls = new SslStream(tcp.GetStream(), false, (_, _, c, _) =>
            {
                sent = c!.ChainPolicy.ExtraStore.Select(x => x.Thumbprint).ToArray();
                return true;
            });
            tls.AuthenticateAsClient("localhost");
            Assert.Contains(authority.Thumbprint, sent);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_certificate_and_key_that_do_not_load_say_so_as_invalid_data()
    {
        using var other = new TestCertificate();
        var missing = Path.Combine(Path.GetTempPath(), "orbisdale-missing-" + Guid.NewGuid().ToString("N") + ".pem");
        var garbage = Path.Combine(Path.GetTempPath(), "orbisdale-garbage-" + Guid.NewGuid().ToString("N") + ".pem");
        File.WriteAllText(garbage, "not a certificate\n");
        try
        {
            // The cases are a missing certificate, a missing key, text that is not PEM in either
            // place, a key that belongs to another certificate, and the two files swapped. One
            // exception type for them all spares the caller from catching file and cryptography
            // errors separately.
            foreach (var (cert, key) in new[]
                     {
                         (missing, certificate.KeyPath), (certificate.CertificatePath, missing), (garbage, certificate.KeyPath),
                         (certificate.CertificatePath, garbage), (certificate.CertificatePath, other.KeyPath),
                         (certificate.KeyPath, certificate.CertificatePath),
                     })
                Assert.Throws<InvalidDataException>(() => MatchWireTls.LoadServerCertificate(cert, key));
        }
        finally
        {
            File.Delete(garbage);
        }
        // The proper pair still loads, so the refusals above come from the bad combinations. The
        // private key must be attached, because a server cannot complete a handshake without it.
        using var loaded = MatchWireTls.LoadServerCertificate(certificate.CertificatePath, certificate.KeyPath);
        Assert.True(loaded.HasPrivateKey);
        Assert.Equal(certificate.Pin, MatchWireTls.Fingerprint(loaded));
    }
}

/// <summary>A TLS connection that checks nothing and writes what a test hands it, in the plain or raw under TLS.</summary>
internal sealed class TlsConnection : IDisposable
{
    readonly TcpClient tcp;
    readonly SslStream tls;
    /// <summary>
    /// Reads ahead into its own buffer, so reading from tls directly as well would miss bytes.
    /// </summary>
    readonly StreamReader reader;

    public TlsConnection(int port, int timeoutMilliseconds = 5000)
    {
        tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        // Otherwise the system may hold small writes back and send them together, and the trickle
        // tests need the bytes to leave one at a time.
        tcp.NoDelay = true;
        // This is the patience that ClosedByServer relies on: a read that waits longer fails with
        // SocketError.TimedOut.
        tcp.ReceiveTimeout = timeoutMilliseconds;
        tcp.SendTimeout = timeoutMilliseconds;
        tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
        // The callback above accepts any certificate, so this name decides nothing about trust.
        tls.AuthenticateAsClient("localhost");
        reader = new StreamReader(tls, Encoding.UTF8);
    }

    /// <summary>
    /// Adds no line feed, so a caller who wants a complete frame has to end the text with one.
    /// </summary>
    public void Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    void Send(byte[] bytes)
    {
        tls.Write(bytes);
        tls.Flush();
    }

    /// <summary>One TLS record with these plain bytes; false when the server closed first.</summary>
    public bool TrySend(byte[] bytes)
    {
        try { Send(bytes); return true; }
        catch (IOException) { return false; }
    }

    /// <summary>Bytes straight onto the socket, under the TLS session; false when the server closed first.</summary>
    public bool TrySendRaw(byte[] bytes)
    {
        // The server takes these bytes for TLS records, so the session is out of step afterwards
        // and Send should not follow on the same connection.
        try { tcp.GetStream().Write(bytes); return true; }
        catch (IOException) { return false; }
    }

    public string? ReadLine() => reader.ReadLine();

    /// <summary>True when the server closes the connection before the read times out.</summary>
    public bool ClosedByServer()
    {
        try
        {
            // Lines that still arrive are read and dropped, so an answer before the close does not
            // change the result. This uses up the stream, and each arrival starts the timeout
            // anew.
            while (reader.ReadLine() is not null)
            {
            }
            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            // The filtered catch has to come first: a timeout is an IOException too and would
            // otherwise be taken for a close.
            return false;
        }
        catch (IOException)
        {
            // A reset or a stream broken off without a proper TLS ending also means that the
            // server has closed.
            return true;
        }
    }

    public void Dispose()
    {
        // Disposing the reader also disposes the TLS stream and the network stream under it, since
        // neither was told to leave its inner stream open.
        reader.Dispose();
        tcp.Dispose();
    }
}
