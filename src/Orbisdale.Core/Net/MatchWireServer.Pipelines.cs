using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Orbisdale.Net;

/// <summary>
/// The Kestrel front end: a bare connection pipeline (no HTTP) of admission, then TLS when the server has a
/// certificate, then the frame loop of <see cref="ServeAsync"/>. No thread belongs to a connection.
/// </summary>
public sealed partial class MatchWireServer
{
    IHost? kestrel;

    /// <summary>Starts Kestrel on the address and returns the port it bound.</summary>
    int StartKestrel(IPAddress address, int port)
    {
        ListenOptions? bound = null;
        var built = new HostBuilder()
            .ConfigureLogging(logging =>
            {
                logging.ClearProviders();
                logging.SetMinimumLevel(LogLevel.Warning);
                logging.AddProvider(new KestrelLog(log));
            })
            // The process's own signals stay with the process: the host never stops by itself.
            .ConfigureServices(services => services.AddSingleton<IHostLifetime, OwnedLifetime>())
            .ConfigureWebHost(web => web
                    .UseSockets(sockets =>
                    {
                        sockets.NoDelay = true;
                        // A burst of reconnects waits in the backlog rather than being turned away by the kernel.
                        sockets.Backlog = Math.Clamp(options.MaxConnections, 512, 65535);
                    })
                    .UseKestrel(server =>
                    {
                        server.AddServerHeader = false;
                        server.Listen(address, port, listen =>
                        {
                            bound = listen;
                            Pipeline(listen);
                        });
                    })
                    .Configure(_ => { }),
                web => web.SuppressEnvironmentConfiguration = true)
            .Build();
        kestrel = built;
        try
        {
            built.Start();
        }
        catch (IOException e) when (e.InnerException?.InnerException is SocketException bindError)
        {
            // Kestrel wraps what the platform said ("address already in use"); the caller hears it as it was said.
            ExceptionDispatchInfo.Throw(bindError);
        }
        return bound!.IPEndPoint!.Port;
    }

    void Pipeline(ListenOptions listen)
    {
        listen.Protocols = HttpProtocols.Http1;
        if (options.ProxyFrom is { Count: > 0 })
            listen.Use(next => context => ReadProxyHeaderAsync(context, next));
        listen.Use(next => context => AdmitAsync(context, next));
        if (Encrypted)
        {
            var certificate = LazyInitializer.EnsureInitialized(ref certificateContext,
                () => SslStreamCertificateContext.Create(options.Certificate!, options.CertificateChain, offline: true));
            listen.UseHttps(new TlsHandshakeCallbackOptions
            {
                // A fresh set per handshake: Kestrel fills in what it leaves empty.
                OnConnection = _ => ValueTask.FromResult(new SslServerAuthenticationOptions
                {
                    ServerCertificateContext = certificate,
                    EnabledSslProtocols = MatchWireTls.Protocols,
                    ClientCertificateRequired = false,
                    CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
                }),
                HandshakeTimeout = TimeSpan.FromMilliseconds(timings.FrameMilliseconds),
            });
        }
        listen.Run(ServeAsync);
    }

    /// <summary>Stops Kestrel: it stops listening and ends what connections are left, within the runner's bound.</summary>
    void StopKestrel()
    {
        var running = Interlocked.Exchange(ref kestrel, null);
        if (running is null)
            return;
        try
        {
            using var limit = new CancellationTokenSource(timings.RunnerJoinMilliseconds);
            running.StopAsync(limit.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException)
        {
        }
        running.Dispose();
    }

    /// <summary>
    /// On a connection from a balancer the operator named: reads its PROXY header and takes the player's address from it
    /// for everything after (admission, the limits per address). A named balancer that sends no valid header within the
    /// frame deadline is cut; a connection from anywhere else is served as it came.
    /// </summary>
    async Task ReadProxyHeaderAsync(ConnectionContext context, ConnectionDelegate next)
    {
        if (context.RemoteEndPoint is not IPEndPoint remote || !options.ProxyFrom!.Contains(Normalize(remote.Address)))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        var input = context.Transport.Input;
        using var deadline = new CancellationTokenSource(TimeSpan.FromMilliseconds(timings.FrameMilliseconds), timings.DeadlineClock);
        using var stop = stopping.Token.Register(static d => ((CancellationTokenSource)d!).Cancel(), deadline);
        while (true)
        {
            System.IO.Pipelines.ReadResult read;
            try
            {
                read = await input.ReadAsync(deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var buffer = read.Buffer;
            var result = ProxyHeader.TryRead(buffer, out var source, out int length);
            if (result == ProxyHeader.Result.Read)
            {
                input.AdvanceTo(buffer.GetPosition(length));
                if (source is not null)
                    context.RemoteEndPoint = source;
                break;
            }
            input.AdvanceTo(buffer.Start, buffer.End);
            if (result == ProxyHeader.Result.Invalid || read.IsCompleted || read.IsCanceled)
                return;
        }
        await next(context).ConfigureAwait(false);
    }

    /// <summary>
    /// Counts the connection in or refuses it, before any TLS. A refused one is told "capacity" and closed: at once in
    /// the clear; over TLS once its handshake is done, and without a word while too many refusals are handshaking.
    /// </summary>
    async Task AdmitAsync(ConnectionContext context, ConnectionDelegate next)
    {
        if (context.RemoteEndPoint is not IPEndPoint remote)
            return;
        var address = Normalize(remote.Address);
        var connection = new PipeConnection(context, address);
        ConnectionRefusal? refusal;
        lock (clientLock)
        {
            if (!IsRunning)
                return;
            refusal = Admission(address);
            if (refusal is null)
                Admit(connection, address);
        }
        context.Features.Set(connection);
        try
        {
            if (refusal is { } reason)
            {
                CountRefusal(reason);
                connection.Refused = true;
                if (!Encrypted)
                    await RefuseAsync(context).ConfigureAwait(false);
                else if (TryTakeTlsRefusal())
                {
                    try
                    {
                        // Not counted among the open connections: stopping the server cuts it here.
                        using var cut = stopping.Token.Register(static c => ((ConnectionContext)c!).Abort(), context);
                        await next(context).ConfigureAwait(false);
                    }
                    finally
                    {
                        ReleaseTlsRefusal();
                    }
                }
                return;
            }

            ObserveConnection(opened: true);
            try
            {
                await next(context).ConfigureAwait(false);
                // Kestrel ends a failed or late handshake without passing the connection on.
                if (Encrypted && !connection.Secured && IsRunning)
                    CountRefusal(ConnectionRefusal.Handshake);
            }
            finally
            {
                bool released;
                lock (clientLock)
                    released = Release(connection);
                if (released)
                    ObserveConnection(opened: false);
            }
        }
        catch (Exception e) when (IsConnectionEnd(e))
        {
        }
        catch (Exception e)
        {
            log(CoreLogLevel.Exception, e.ToString(), e);
        }
    }

    /// <summary>The refusal frame, then the end; a request the peer already sent is dropped unread first.</summary>
    static async Task RefuseAsync(ConnectionContext context)
    {
        var input = context.Transport.Input;
        if (input.TryRead(out var sent))
            input.AdvanceTo(sent.Buffer.End);
        await context.Transport.Output.WriteAsync(RefusalFrame).ConfigureAwait(false);
    }

    /// <summary>What ends a connection from outside: the peer gone, the connection closed by a deadline or by Dispose.</summary>
    static bool IsConnectionEnd(Exception e) =>
        e is IOException or ConnectionAbortedException or ConnectionResetException or ObjectDisposedException
            or OperationCanceledException or System.Security.Authentication.AuthenticationException
            or SocketException;

    /// <summary>One Kestrel connection as admission counts it.</summary>
    internal sealed class PipeConnection(ConnectionContext context, IPAddress address) : IServedConnection
    {
        volatile bool secured;
        volatile bool flushing;
        volatile CancellationTokenSource? ending;

        public ConnectionContext Context { get; } = context;
        public IPAddress Address { get; } = address;
        /// <summary>Turned away: it only hears the refusal frame.</summary>
        public bool Refused { get; set; }
        /// <summary>Reached the frame loop, past the TLS handshake if there is one.</summary>
        public bool Secured { get => secured; set => secured = value; }
        /// <summary>Waiting for the peer to take an answer.</summary>
        public bool Flushing { get => flushing; set => flushing = value; }
        /// <summary>Cancelled by <see cref="Close"/>: ends the frame loop's wait for an answer.</summary>
        public CancellationTokenSource? Ending { get => ending; set => ending = value; }

        /// <summary>
        /// Ends the connection from any thread: the frame loop stops at its read or its wait for an answer and Kestrel
        /// closes the connection in order. One still in its handshake, or stuck on a peer that takes no answer, is cut.
        /// </summary>
        public void Close()
        {
            if (!secured || flushing)
                Context.Abort();
            else
                Context.Transport.Input.CancelPendingRead();
            try
            {
                ending?.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The loop had already ended.
            }
        }
    }

    /// <summary>A host lifetime that leaves Ctrl+C and SIGTERM to the process: the server stops when it is disposed.</summary>
    sealed class OwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// Kestrel's warnings and errors, as warnings in the server's log. What it says of single connections (their
    /// handshakes, resets and ends) is left out: it would be one line per misbehaving peer.
    /// </summary>
    sealed class KestrelLog(Action<CoreLogLevel, string, Exception?> log) : ILoggerProvider
    {
        static readonly string[] PerConnection =
        [
            "Microsoft.AspNetCore.Server.Kestrel.Connections",
            "Microsoft.AspNetCore.Server.Kestrel.Https",
            "Microsoft.AspNetCore.Server.Kestrel.Transport",
        ];

        public ILogger CreateLogger(string categoryName) =>
            PerConnection.Any(p => categoryName.StartsWith(p, StringComparison.Ordinal))
                ? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance
                : new Forward(log);

        public void Dispose()
        {
        }

        sealed class Forward(Action<CoreLogLevel, string, Exception?> log) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel))
                    return;
                var text = "Kestrel: " + formatter(state, exception);
                if (exception is not null)
                    text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
                log(CoreLogLevel.Warning, text, null);
            }
        }
    }
}
