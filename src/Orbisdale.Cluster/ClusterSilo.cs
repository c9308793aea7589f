using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orbisdale.Net;
using Orleans.Configuration;

namespace Orbisdale.Cluster;

/// <summary>
/// A silo of the match cluster with the match server's front end on it: the front end takes the connections as the
/// single server does and hands every request to the grains through <see cref="ClusterMatchHandler"/>.
/// </summary>
public sealed class ClusterSilo : IAsyncDisposable
{
    readonly IHost host;
    bool disposed;

    ClusterSilo(IHost host, MatchWireServer server, ClusterMatchHandler handler)
    {
        this.host = host;
        Server = server;
        Handler = handler;
    }

    public MatchWireServer Server { get; }
    public ClusterMatchHandler Handler { get; }
    public IServiceProvider Services => host.Services;
    public SiloMatches Matches => host.Services.GetRequiredService<SiloMatches>();

    /// <summary>
    /// Starts the silo, joins its cluster, then starts the front end on <paramref name="address"/>:<paramref name="port"/>
    /// with <paramref name="options"/> and the cluster's handler. The lifetimes of <paramref name="options"/> are those
    /// of the grains here; <paramref name="time"/> is the match clock (the system's when null).
    /// </summary>
    public static async Task<ClusterSilo> StartAsync(ClusterSettings settings, MatchWireServerOptions options, IPAddress address, int port,
        IClusterMatchObserver? observer = null, TimeProvider? time = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        var builder = new HostApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, ApplicationName = "Orbisdale" });
        // The game host owns the process's signals and stops this silo itself.
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new CoreLogProvider());
        builder.UseOrleans(silo =>
        {
            Configure(silo, settings);
            silo.AddOrbisdaleMatches(ClusterMatchOptions.From(options, time, settings.Database is not null), observer, options.Observer);
        });
        var built = builder.Build();
        try
        {
            await built.StartAsync(cancel);
            var handler = new ClusterMatchHandler(built.Services.GetRequiredService<IGrainFactory>(),
                built.Services.GetRequiredService<SiloMatches>(), options);
            var server = new MatchWireServer(options with { Handler = handler });
            try
            {
                server.Start(address, port);
            }
            catch
            {
                server.Dispose();
                throw;
            }
            return new ClusterSilo(built, server, handler);
        }
        catch
        {
            try
            {
                await StopHost(built);
            }
            catch (Exception)
            {
                // A silo that never started cannot stop cleanly; the start's own failure is the one to tell.
            }
            throw;
        }
    }

    /// <summary>Clustering, storage, endpoints and failure detection of a silo from its settings.</summary>
    public static void Configure(ISiloBuilder silo, ClusterSettings settings)
    {
        if (settings.Database is { } database)
        {
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = ClusterSettings.Invariant;
                o.ConnectionString = database;
            });
            silo.AddAdoNetGrainStorage(ClusterMatchGrains.Storage, o =>
            {
                o.Invariant = ClusterSettings.Invariant;
                o.ConnectionString = database;
            });
            silo.ConfigureEndpoints(settings.SiloAddress, settings.SiloPort, settings.GatewayPort);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = settings.ClusterId;
                o.ServiceId = ClusterSettings.ServiceId;
            });
        }
        else
        {
            silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort, null, ClusterSettings.ServiceId, settings.ClusterId);
            silo.AddMemoryGrainStorage(ClusterMatchGrains.Storage);
        }
        // A grain call that gets no answer fails before the front end stops waiting for it (15 s), so the client
        // hears "server_error" and can retry rather than lose its connection.
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(10));
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            // A killed silo is declared dead within about five seconds: a probe every 2 s (adapted between 1 s and
            // 8 s to the answers seen), suspected after 2 missed probes in a row, and a vote older than 10 s no longer
            // counts, so stale suspicions of a silo that came back do not add up. The table is read every 10 s besides
            // the gossip that normally tells the others at once.
            o.ProbeTimeout = TimeSpan.FromSeconds(2);
            o.NumMissedProbesLimit = 2;
            o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
            o.TableRefreshTimeout = TimeSpan.FromSeconds(10);
        });
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed)
            return;
        disposed = true;
        // No new requests first, then the grains write what they hold and leave the cluster.
        Server.Dispose();
        await StopHost(host);
    }

    static async Task StopHost(IHost host)
    {
        try
        {
            using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await host.StopAsync(stopping.Token);
        }
        finally
        {
            host.Dispose();
        }
    }

    sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>Registration of the match grains' services on a silo.</summary>
public static class ClusterMatchSiloExtensions
{
    public static ISiloBuilder AddOrbisdaleMatches(this ISiloBuilder silo, ClusterMatchOptions options,
        IClusterMatchObserver? cluster = null, IMatchServerObserver? server = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        silo.Services.AddSingleton(options);
        silo.Services.AddSingleton(new SiloMatches(cluster, server));
        silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>, MembershipWatch>();
        return silo;
    }
}

/// <summary>Orleans' log to the game's: warnings and worse from everything, information too from the match grains.</summary>
sealed class CoreLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CoreLogger(categoryName.StartsWith("Orbisdale", StringComparison.Ordinal));

    public void Dispose()
    {
    }

    sealed class CoreLogger(bool ours) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= (ours ? LogLevel.Information : LogLevel.Warning) && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            string message = formatter(state, exception);
            switch (logLevel)
            {
                case LogLevel.Information:
                    CoreLog.Info(message);
                    break;
                case LogLevel.Warning:
                    CoreLog.Warning(message);
                    break;
                default:
                    if (exception is null)
                        CoreLog.Error(message);
                    else
                        CoreLog.Exception(exception, message);
                    break;
            }
        }
    }
}
