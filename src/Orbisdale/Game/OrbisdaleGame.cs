using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Rendering;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

/// <summary>
/// The game on the device: owns the table, the Classic rules, the scene that shows them, the camera,
/// the controls and the computer's turn. Everything runs on the main thread in the three scheduled steps.
/// </summary>
public sealed partial class OrbisdaleGame : Behaviour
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

    BotPhase botPhase = BotPhase.None;
    Vector2 botPlacement;
    Vector2 botDirection;
    float botStrength;
    float botPowerTarget;
    Bot.BotDifficulty botDifficulty = Bot.BotDifficulty.Strong;
    bool localMatch;
    bool botRotationOpponent;
    bool openingPending;
    bool localHandoffPending;
    float rotationHintRemaining;
    public bool UiPaused { get; set; }
    ViewMode cameraMode = ViewMode.Top;
    float effectiveCueElevation;
    bool precisionAim;
    bool cueClear = true;
    Vector3 cameraVelocity;
    float actionCameraHold;
    bool cameraPoseReady;
    readonly PoolSimulation simulation = new();
    readonly CompetitiveRules rules = new();
    readonly Dictionary<int, GameObject> views = new();
    Camera gameCamera = null!;
    LineRenderer aimLine = null!, objectLine = null!, cueAfterLine = null!, highlightLine = null!, lagTargetLine = null!;
    GameObject cueView = null!;
    GameObject placementGhost = null!;
    Renderer placementGhostRenderer = null!;
    bool placementPreviewActive;
    bool placementPreviewValid;
    Vector2 placementPreview;
    int drawReplays;
    Vector2 aim = Vector2.UnitX;
    Vector2 tipOffset;
    float power = DefaultAimPower;
    float cueElevation;
    float strokePowerBefore;
    bool shotActive;
    bool resolved;
    bool overview;
    bool draggingAim;
    bool pointerTracking;
    bool charging;
    readonly int[] matchWins = new int[2];
    int racksPlayed;
    float botWait;
    float turnRemaining;
    float previewTimer;
    AudioSource effectAudio = null!;
    float effectRemaining;
    int shownPocketCount;
    Color effectColor;
    bool lagActive;
    bool lagCompleted;
    int fifthBreaker;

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
        bool artInstalled = false;
        InstallClubArt(ref artInstalled);
        if (!artInstalled)
            InstallLighting();
        InitializeLocalProfiles();
        NewRack(true);
        CreateHud();
        UpdateCamera(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (rotationHintRemaining > 0f)
            rotationHintRemaining = MathF.Max(0f, rotationHintRemaining - dt);
        if (UiPaused || openingPending)
            return;

        SyncViews();
        UpdatePlacementPreview();
        UpdateRolling(dt);
        lagTargetLine.Enabled = lagActive;
        if (effectRemaining > 0f)
            effectRemaining = MathF.Max(0f, effectRemaining - dt);
        AgeFeed(dt);
        FadeHighlight();

        if (!localMatch && !shotActive && !rules.Finished)
        {
            turnRemaining = MathF.Max(0f, turnRemaining - dt);
            if (turnRemaining <= 0f)
            {
                ExpireTurn();
                return;
            }
        }

        bool showAim = AimLinesShown();
        aimLine.Enabled = objectLine.Enabled = cueAfterLine.Enabled = showAim;
        cueView.SetActive(showAim && cameraMode != ViewMode.Aim);
        if (showAim)
        {
            previewTimer -= dt;
            if (previewTimer <= 0f)
            {
                UpdateTrajectoryPreview();
                previewTimer = 0.08f;
            }
            UpdateCuePose();
        }

        if ((!localMatch || botRotationOpponent) && rules.Player == 1 && !shotActive && !rules.Finished)
        {
            if (botPhase == BotPhase.None)
            {
                botPhase = BotPhase.Choosing;
                botWait = 0.45f;
            }
            UpdateBotTurn(dt);
            return;
        }
        if (!localMatch && rules.Player != 0)
            return;
        if ((botRotationOpponent && rules.Player != 0) || localHandoffPending || shotActive || rules.Finished)
            return;

        HandleKeyboard();
    }

    protected override void LateUpdate()
    {
        if (!localHandoffPending)
            HandlePointer();
        UpdateCamera(false);
    }

    protected override void FixedUpdate()
    {
        if (localMatch)
            StepLocalMatch();
        else
            ClassicShotStep();
    }

    protected override void OnApplicationQuit()
    {
        playtest?.EndSession();
        playtest = null;
    }

    bool AimLinesShown() =>
        simulation.Balls.Count > 0
        && !(rules.Player == 1 && !localMatch && botPhase != BotPhase.Aiming && botPhase != BotPhase.Stroke)
        && !rules.Finished
        && !shotActive
        && !rules.BallInHand
        && simulation.Cue.InPlay;
}
