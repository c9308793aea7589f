using System.Net;
using Orbisdale.Engine;
using Orbisdale.Net;
using Orbisdale.Records;

namespace Orbisdale.Game;

// Setting up an online match: the server address, a server inside the game, creating, joining, leaving.
internal sealed partial class OrbisdaleGame
{
    public const string ServerAddressVariable = "ORBISDALE_SERVER";
    internal const string OpponentId = "online-opponent";
    internal const string OpponentName = "Соперник";
    internal const string ReconnectingMessage = "Связь потеряна · переподключение…";
    internal const string NotRestoredMessage = "Связь не восстановлена";
    internal const string UnreachablePrefix = "Сервер недоступен: ";
    internal const string UntrustedCertificateMessage = "Сертификат сервера не заслуживает доверия";
    internal const string PinMismatchMessage = "Сертификат сервера не совпадает с закреплённым отпечатком";

    MatchServerAddress onlineAddress = MatchServerAddress.Default;
    // the address of the online match being played, whatever the field says meanwhile
    MatchServerAddress onlineLinkAddress = MatchServerAddress.Default;
    MatchWireLinkOptions onlineLinkOptions = MatchWireLinkOptions.Default;
    OnlineState onlineState;
    string onlineMessage = "";
    string onlineJoinCode = "";
    // what Retry does again: start the server, create (no code) or join (the code), for the profile chosen
    bool onlineRetryServer;
    string? onlineRetryCode;
    string? onlineRetryProfile;
    MatchWireServer? localServer;

    /// <summary>
    /// Options of the online driver's link; tests shorten the reconnect times. Read back, they speak TLS when the match's
    /// address says tls:// or ORBISDALE_TLS is on, checked with ORBISDALE_TLS_PIN when set (a TLS setting given here wins).
    /// </summary>
    internal MatchWireLinkOptions OnlineLinkOptions
    {
        get
        {
            // The game's own server speaks in the clear on loopback, whatever ORBISDALE_TLS says.
            if (ToOwnServer(onlineLinkAddress))
                return onlineLinkOptions with { Tls = null };
            var tls = MatchWireTls.FromSettings(onlineLinkAddress.Tls, OnlineEnvironment, out var warning);
            if (warning != null)
                Log.Warning(warning);
            return onlineLinkOptions with { Tls = tls == null ? null : onlineLinkOptions.Tls ?? tls };
        }
        set => onlineLinkOptions = value;
    }

    bool ToOwnServer(MatchServerAddress address) =>
        localServer != null && !address.Tls && address.Port == localServer.Port
        && IPAddress.TryParse(address.Host, out var host) && IPAddress.IsLoopback(host);

    /// <summary>Where ORBISDALE_TLS and ORBISDALE_TLS_PIN are read from; tests swap it.</summary>
    internal Func<string, string?> OnlineEnvironment { get; set; } = Environment.GetEnvironmentVariable;

    public string UiOnlineAddress => onlineAddress.ToString();
    public OnlineState UiOnlineState => onlineState;
    public bool UiOnlineMatch => driver is OnlineDriver;
    public string UiOnlineJoinCode => onlineJoinCode;
    public string UiOnlineMessage => onlineMessage;
    public bool UiOnlineServerRunning => localServer != null;

    /// <summary>The remembered address, then ORBISDALE_SERVER, then --server; an invitation (--join) starts joining.</summary>
    void InitializeOnline()
    {
        var data = Engine.Services.Application.PersistentDataPath;
        if (MatchServerAddress.Load(data) is { } stored)
            onlineAddress = stored;
        var variable = Environment.GetEnvironmentVariable(ServerAddressVariable);
        if (!string.IsNullOrWhiteSpace(variable))
        {
            if (MatchServerAddress.TryParse(variable, out var fromEnvironment))
                onlineAddress = fromEnvironment;
            else
                Log.Warning(ServerAddressVariable + " is not HOST:PORT or tls://HOST:PORT; it is ignored: " + variable);
        }
        var args = Engine.Services.Application.CommandLineArgs;
        if (!OnlineArguments.TryParse(args.Skip(1).ToArray(), out var online, out _))
            return;
        if (online.Server is { } server)
            onlineAddress = server;
        if (online.JoinCode != null)
            UiOnlineJoin(profiles?.LastFirst, online.JoinCode);
    }

    public bool UiSetOnlineAddress(string address)
    {
        if (!MatchServerAddress.TryParse(address, out var parsed))
            return false;
        if (parsed == onlineAddress)
            return true;
        onlineAddress = parsed;
        if (!parsed.Save(Engine.Services.Application.PersistentDataPath))
            Log.Warning("The server address could not be saved");
        return true;
    }

    public void UiOnlineCreate(string? profileId) => StartOnline(profileId, null);

    public void UiOnlineJoin(string? profileId, string joinCode)
    {
        string code = (joinCode ?? "").Trim();
        if (!OnlineArguments.ValidCode(code))
        {
            LeaveOnline();
            onlineRetryProfile = profileId;
            onlineRetryCode = code;
            onlineState = OnlineState.Failed;
            onlineMessage = OnlineDriver.NotFoundMessage;
            return;
        }
        StartOnline(profileId, code);
    }

    public void UiOnlineRetry()
    {
        if (onlineRetryServer)
        {
            UiOnlineStartServer();
            return;
        }
        if (driver is OnlineDriver { Seated: true } seated && onlineState is OnlineState.Failed or OnlineState.Lost)
        {
            seated.Reconnect();
            return;
        }
        StartOnline(onlineRetryProfile, onlineRetryCode);
    }

    public void UiOnlineCancel() => UiOnlineLeave();

    public void UiOnlineKeepWaiting()
    {
        if (driver is OnlineDriver online && onlineState == OnlineState.Lost)
            online.KeepTrying();
    }

    public void UiOnlineLeave()
    {
        bool online = driver is OnlineDriver;
        LeaveOnline();
        onlineRetryServer = false;
        if (!online)
            return;
        selectedProfiles[0] = selectedProfiles[1] = null;
        driver = new TableDriver(this);
        NewRack(true);
    }

    public void UiCopyJoinCode()
    {
        if (onlineJoinCode.Length > 0)
            Engine.Services.Application.Clipboard = onlineJoinCode;
    }

    public void UiOnlineStartServer()
    {
        if (localServer != null)
            return;
        bool retrying = onlineRetryServer;
        onlineRetryServer = false;
        var server = new MatchWireServer();
        try
        {
            server.Start(IPAddress.Loopback, onlineAddress.Port);
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
        {
            server.Dispose();
            Log.Warning("The match server could not start on port " + onlineAddress.Port + ": " + ex.Message);
            onlineRetryServer = true;
            onlineState = OnlineState.Failed;
            onlineMessage = ServerNotStartedPrefix + onlineAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        localServer = server;
        Log.Info("Match server started in the game on 127.0.0.1:" + server.Port);
        // The server in the game speaks in the clear, on loopback.
        if (onlineAddress.Tls || !IPAddress.TryParse(onlineAddress.Host, out var host) || !IPAddress.IsLoopback(host))
            UiSetOnlineAddress(new MatchServerAddress("127.0.0.1", server.Port).ToString());
        if (retrying && onlineState == OnlineState.Failed)
        {
            onlineState = OnlineState.Idle;
            onlineMessage = "";
        }
    }

    internal const string ServerNotStartedPrefix = "Сервер не запущен на порту ";

    void StartOnline(string? profileId, string? joinCode)
    {
        LeaveOnline();
        // the online match takes the place of whatever the table played
        EndPlaytest();
        onlineRetryServer = false;
        onlineRetryProfile = profileId;
        onlineRetryCode = joinCode;
        var chosen = profiles?.Find(profileId);
        if (chosen != null)
            profiles!.RememberSolo(profileId);
        var own = chosen ?? LocalPlayerProfile.Guest();
        onlineState = OnlineState.Connecting;
        onlineMessage = onlineJoinCode = "";
        rotationSnapshot = null;
        rotationHintRemaining = 0f;
        localHandoffPending = false;
        onlineLinkAddress = onlineAddress;
        driver = new OnlineDriver(this, onlineAddress, own, joinCode);
        NewRack(true);
    }

    /// <summary>Ends the online match, if any: its link closes and its log ends. Any other match goes on as it was.</summary>
    void LeaveOnline()
    {
        if (driver is OnlineDriver online)
        {
            online.Close();
            EndPlaytest();
        }
        onlineState = OnlineState.Idle;
        onlineMessage = onlineJoinCode = "";
    }

    void StopLocalServer()
    {
        localServer?.Dispose();
        localServer = null;
    }
}
