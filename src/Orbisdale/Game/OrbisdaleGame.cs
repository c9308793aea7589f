using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Rendering;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// The controller's life: the table, the rules mirror, the match driver and the three scheduled steps.
/// <summary>
/// The game on the device: owns the table, the Classic rules, the scene that shows them, the camera,
/// the controls and the computer's turn. Everything runs on the main thread in the three scheduled steps.
/// </summary>
internal sealed partial class OrbisdaleGame : Behaviour
{
    public const string ServerFlag = "-orbisdale-server";
    public const float TurnDuration = 60f;
    public const float DefaultAimPower = 0.58f;
    public const float LocalClassicTurnSeconds = 300f;
    public const string BotDifficultyKey = "Orbisdale.BotDifficulty";

    public enum BotPhase
    {
        None = 0,
        Choosing = 1,
        Placing = 2,
        Aiming = 3,
        Stroke = 4,
    }

    public enum ViewMode
    {
        Top = 0,
        Orbit = 1,
        Aim = 2,
    }

    public bool UiPaused { get; set; }
    readonly PoolSimulation simulation = new();
    readonly CompetitiveRules rules = new();
    Camera gameCamera = null!;
    IMatchDriver driver = null!;

    /// <summary>The table this game plays on.</summary>
    public PoolSimulation Simulation => simulation;

    /// <summary>The Classic rules, and the mirror of any session.</summary>
    public CompetitiveRules Rules => rules;

    /// <summary>
    /// Start-up hook: creates "Orbisdale Game" unless this process is the match server
    /// or a game already exists.
    /// </summary>
    public static void StartGame()
    {
        if (IsServerProcess(Engine.Services.Application.CommandLineArgs))
            return;
        if (Scene.Active.FindObjectOfType<OrbisdaleGame>(includeInactive: true) != null)
            return;
        new GameObject("Orbisdale Game").AddComponent<OrbisdaleGame>();
    }

    /// <summary>Whether any argument selects the dedicated server, matched byte for byte.</summary>
    public static bool IsServerProcess(IEnumerable<string> args) =>
        args.Any(a => string.Equals(a, ServerFlag, StringComparison.Ordinal));

    protected override void Awake()
    {
        Engine.Services.Application.TargetFrameRate = 60;
        Time.FixedDeltaTime = 0.01f;

        effectAudio = GameObject.AddComponent<AudioSource>();
        effectAudio.Volume = 0.32f;
        InstallPresentationAudio();

        gameCamera = Camera.Main ?? new GameObject("Game Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        gameCamera.Orthographic = false;
        gameCamera.FieldOfView = 47f;
        gameCamera.NearClipPlane = 0.01f;
        gameCamera.ClearFlags = CameraClearFlags.SolidColor;
        gameCamera.BackgroundColor = new Color(0.055f, 0.075f, 0.09f, 1f);

        BuildTable();
        InstallClubArt();
        InitializeLocalProfiles();
        driver = new TableDriver(this);
        NewRack(true);
        InitializeOnline();
        CreateHud();
        StartReplayFromCommandLine();
        UpdateCamera(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        driver.Frame(Time.UnscaledDeltaTime);
        if (rotationHintRemaining > 0f)
            rotationHintRemaining = MathF.Max(0f, rotationHintRemaining - dt);
        if (UiPaused || openingPending || UpdateReplay(Time.UnscaledDeltaTime))
            return;

        SyncViews();
        UpdatePlacementPreview();
        UpdateRolling(dt);
        lagTargetLine.Enabled = driver.LagActive;
        if (effectRemaining > 0f)
            effectRemaining = MathF.Max(0f, effectRemaining - dt);
        AgeFeed(dt);
        FadeHighlight();

        if (driver.RunTurnClock(dt))
            return;

        bool showAim = AimLinesShown();
        aimLine.Enabled = objectLine.Enabled = cueAfterLine.Enabled = showAim;
        cueView.SetActive(showAim && cameraMode != ViewMode.Aim);
        if (showAim)
        {
            RefreshPreview(dt);
            UpdateCuePose();
        }

        if (ComputerTurn)
        {
            if (botPhase == BotPhase.None)
            {
                botPhase = BotPhase.Choosing;
                botWait = 0.45f;
            }
            UpdateBotTurn(dt);
            return;
        }
        // A screen over the table (a name being typed, a menu) keeps every key to itself.
        if (!PlayedHere || localHandoffPending || shotActive || rules.Finished || HudModal)
            return;

        HandleKeyboard();
    }

    protected override void LateUpdate()
    {
        if (!localHandoffPending && !ReplayShowing)
            HandlePointer();
        UpdateCamera(false);
    }

    protected override void FixedUpdate()
    {
        // A replay holds the match still: no step, no clock.
        if (!ReplayShowing)
            driver.Step();
    }

    protected override void OnApplicationQuit()
    {
        if (driver is OnlineDriver online)
            online.Close();
        playtest?.EndSession();
        playtest = null;
        StopLocalServer();
    }

    protected override void OnDestroy()
    {
        if (driver is OnlineDriver online)
            online.Close();
        StopLocalServer();
    }

    bool AimLinesShown() =>
        simulation.Balls.Count > 0
        && !(rules.Player == 1 && driver.TableIsOwn && botPhase != BotPhase.Aiming && botPhase != BotPhase.Stroke)
        && !rules.Finished
        && !shotActive
        && !rules.BallInHand
        && simulation.Cue.InPlay;
}
