using System.Collections;
using System.Globalization;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Player;

namespace Knockforge.Game.Pvp;

/// <summary>
/// The controller of the PVP scene and its league board. The player runs the PVP level beside the
/// bot; past the finish line both walk up the stair into the ring, a countdown runs and they fight
/// for a limited time. The result moves cups, rank and league on a board made on the device. The
/// game scene holds a board-only one (no boosts, no intro, no finish line) for its menu. One per
/// scene, reached through <see cref="Instance"/>. Parts: this file (start-up, the match, the HP
/// bars, the result rules), PVPHandler.Board (the board, its animations and the league change),
/// PVPHandler.Intro (the opponent intro and the boosts).
/// </summary>
public partial class PVPHandler : Behaviour
{
    static readonly Logger log = Log.For("PVPHandler");

    /// <summary>The animator parameter of the side walk in the ring.</summary>
    public static readonly int WalkSideways = Animator.StringToHash("walkSideways");

    public static PVPHandler? Instance;

    // ------------------------------------------------------------------ standing

    public int playerRank, playerCup, currentLeague;
    public RemoteHelper.PVPLeague league = new(), nextLeague = new();
    public int winCupCount, loseCupCount;
    public float PVPDuration;

    /// <summary>Set once the match sequence has begun; never cleared while the scene lives.</summary>
    public bool isPVPEnabled;

    /// <summary>Board sequences running (rank move, league change).</summary>
    public int actionCount;

    public bool isPlayerMoving;

    /// <summary>The board has been built.</summary>
    public bool hasSet;

    public bool doesStartWithPVPCover = true;
    public bool spawnBoost = true;

    public bool IsBusy => actionCount > 0;

    // ------------------------------------------------------------------ ring geometry (scene values)

    /// <summary>Half width of the ring across the track.</summary>
    public float ringWidth = 2.5f;
    /// <summary>Depth of the ring along the track.</summary>
    public float ringLength = 6f;
    /// <summary>Progress per second of the walk to the ring.</summary>
    public float gettingStartPosSpeed = 0.45f;
    public float playerHP = 1000f, enemyHP = 50f;
    /// <summary>How far the runner is set back during the intro.</summary>
    public float playerStartOffset = 2f;

    // ------------------------------------------------------------------ markers, cameras, panels (scene values)

    public Transform? finishLine, playerStartPos, playerEndPos, enemyStartPos, enemyEndPos, stairStartPos, stairEndPos;
    public Transform? camTarget, thropy, spawnPos;
    public Curve stairCurve = Curve.Linear(0f, 0f, 1f, 1f);

    public SceneObject? endCam, fightCam, winCam, loseCam;
    public SceneObject? counter, hps, win, lose, draw, endPanel, pvpBG, timerHolder;
    public Text? timerText;
    public SceneObject?[] closeObjsOnPVPStart = [];

    /// <summary>Raised when the ring fight starts.</summary>
    public event Action? onPVPStart;

    public PVPEnemy? enemy;

    // ------------------------------------------------------------------ HP bars (scene values)

    public Slider? playerHPBar, playerHPBarDelayed, enemyHPBar, enemyHPBarDelayed;
    Routine? _playerDelayed, _enemyDelayed;

    /// <summary>The fight's time left, seconds.</summary>
    public float timer;

    /// <summary>The match's result once decided: 1 win, -1 loss, 0 draw; null before.</summary>
    public int? result;

    /// <summary>The player's result: win, and whether it was a draw.</summary>
    bool _won, _draw;

    internal static void ResetForTests()
    {
        Instance = null;
        _names = null;
    }

    // ------------------------------------------------------------------ start-up

    protected override void Awake()
    {
        Instance = this;
        var remote = RemoteHelper.GetInstance();
        PVPDuration = remote.GetPVPDuration();
        winCupCount = remote.GetPVPWinCupCount();
        loseCupCount = remote.GetPVPLoseCupCount();
        var saved = new LeagueRules.Standing(SaveLoadManager.GetPVPLeague(), SaveLoadManager.GetPVPRank(), SaveLoadManager.GetPVPCup());
        var standing = LeagueRules.StartUp(saved, remote.GetPVPLeague, remote.GetPVPLeagueCount(), out bool changed);
        (currentLeague, playerRank, playerCup) = standing;
        ReadLeagues();
        if (changed) Save();
    }

    void ReadLeagues()
    {
        var remote = RemoteHelper.GetInstance();
        league = remote.GetPVPLeague(currentLeague);
        nextLeague = remote.GetPVPLeague(currentLeague + 1);
        // Past the last entry both reads give the last league: keep one record, as the board's "no span" test compares.
        if (currentLeague >= remote.GetPVPLeagueCount() - 1) nextLeague = league;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Scene start: boosts, the board (then the name shuffle), the intro, the turning trophy.</summary>
    protected override void Start()
    {
        if (spawnBoost) SpawnBoosts();
        if (!hasSet) SetUI();
        ShuffleNames();
        if (doesStartWithPVPCover) StartRoutine(IntroEnum());
    }

    /// <summary>Stores rank, cups and league.</summary>
    public void Save()
    {
        SaveLoadManager.SetPVPRank(playerRank);
        SaveLoadManager.SetPVPCup(playerCup);
        SaveLoadManager.SetPVPLeague(currentLeague);
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        // 50 degrees every 5 s about the world's up axis.
        thropy?.Rotate(new Vector3(0f, 10f * Runtime.Time.DeltaTime, 0f), worldSpace: true);
        if (isPVPEnabled || finishLine == null) return;
        var ui = InGameUI.instance;
        if (ui == null || !ui.IsGameActive) return;
        var runner = PlayerBehaviour.Instance;
        if (runner == null || runner.PlayerPos.Z <= finishLine.Position.Z) return;
        isPVPEnabled = true;
        StartRoutine(MatchEnum(runner));
    }

    // ------------------------------------------------------------------ the match

    IEnumerator MatchEnum(PlayerBehaviour runner)
    {
        var mover = runner.movementHandler ?? MovementHandler.instance;
        var finish = finishLine!;
        float centre = finish.Position.X;
        if (mover != null)
        {
            mover.canMove = false;
            mover.canSwerve = false;
            mover.xOffset = centre;
        }
        runner.canAttack = false;
        if (enemy != null)
        {
            enemy.canMove = false;
            enemy.canSwerve = false;
            enemy.xOffset = centre;
            enemy.canAttack = false;
            enemy.Walk();
        }
        var cam = camTarget ?? mover?.follower;
        var camFrom = cam?.Position ?? Vector3.Zero;
        endCam?.SetActive(true);

        // The walk to the ring.
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.DeltaTime * gettingStartPosSpeed;
            float c = Math.Clamp(t, 0f, 1f);
            if (cam != null && playerEndPos != null) cam.Position = Vector3.Lerp(camFrom, playerEndPos.Position, c);
            var p = RunnerPos(runner);
            float x = playerStartPos != null ? p.X + (playerStartPos.Position.X - p.X) * 0.05f : p.X;
            float z = Lerp(finish.Position.Z, playerEndPos?.Position.Z ?? finish.Position.Z, c);
            SetRunnerPos(runner, new Vector3(x, StairHeight(z, p.Y), z));
            if (enemy != null)
            {
                var e = enemy.Transform.Position;
                float ex = enemyStartPos != null ? e.X + (enemyStartPos.Position.X - e.X) * 0.05f : e.X;
                float ez = Lerp(finish.Position.Z, enemyEndPos?.Position.Z ?? finish.Position.Z, c);
                enemy.Transform.Position = new Vector3(ex, StairHeight(ez, e.Y), ez);
            }
            yield return null;
        }

        // Alignment on the ring's centre line.
        fightCam?.SetActive(true);
        float runnerX = RunnerPos(runner).X;
        float enemyX = enemy?.Transform.Position.X ?? 0f;
        var enemyRot = enemy?.Transform.Rotation ?? Quaternion.Identity;
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.DeltaTime * 6f;
            float c = Math.Clamp(t, 0f, 1f);
            var p = RunnerPos(runner);
            SetRunnerPos(runner, p with { X = Lerp(runnerX, centre, c) });
            if (enemy != null)
            {
                enemy.Transform.Position = enemy.Transform.Position with { X = Lerp(enemyX, centre, c) };
                if (enemyEndPos != null) enemy.Transform.Rotation = Rotations.Slerp(enemyRot, enemyEndPos.Rotation, c);
            }
            yield return null;
        }

        runner.StopMoving();
        enemy?.StopMoving();
        yield return new WaitSeconds(1f);
        counter?.SetActive(true);
        yield return new WaitSeconds(3.5f);

        FightStart(runner, mover);

        // The fight.
        timer = PVPDuration;
        ShowTimer();
        while (!runner.IsDead && !(enemy?.IsDead ?? false) && timer > 0f)
        {
            timer -= Runtime.Time.DeltaTime;
            ShowTimer();
            yield return null;
        }

        // The result.
        _won = enemy != null && enemy.IsDead;
        bool lost = !_won && runner.IsDead;
        _draw = !_won && !lost;
        result = _won ? 1 : lost ? -1 : 0;
        if (mover != null) mover.canSwerve = false;
        runner.canAttack = false;
        if (enemy != null)
        {
            enemy.canSwerve = false;
            enemy.canAttack = false;
        }
        var ig = InGameUI.instance;
        if (!_draw) ig?.ChangeTimeScale(0.25f);
        (lost ? loseCam : _draw ? fightCam : winCam)?.SetActive(true);
        yield return new WaitSeconds(0.5f);

        var confetti = ig?.confettiRain;
        if (_won) confetti?.SetActive(true);
        else StopConfetti(confetti);
        if (lost) enemy?.Win();
        else if (_won) runner.Win();
        (lost ? lose : _draw ? draw : win)?.SetActive(true);
        AudioManager.instance?.Play(lost ? PvpSounds.Lose : _draw ? PvpSounds.Bell : PvpSounds.Win);

        yield return new WaitSeconds(0.7f);
        ig?.ChangeTimeScale(1f);
        yield return new WaitSeconds(1.8f);
        pvpBG?.SetActive(true);
        win?.SetActive(false);
        lose?.SetActive(false);
        draw?.SetActive(false);
        timerHolder?.SetActive(false);
        endPanel?.SetActive(true);
        if (ig != null)
            foreach (var o in ig.objectsToCloseOnLevelEnd) o?.SetActive(false);
        MovePlayer(_won, _draw, true, 0);
    }

    void FightStart(PlayerBehaviour runner, MovementHandler? mover)
    {
        RaiseOnPVPStart();
        Runtime.FindFirst<PVPItemSpawner>()?.StartSpawn();
        runner.StartPVP(playerHP);
        enemy?.StartPVP(enemyHP);
        if (enemy != null) enemy.canAttack = true;
        hps?.SetActive(true);
        foreach (var o in closeObjsOnPVPStart) o?.SetActive(false);
        counter?.SetActive(false);
        enemy?.SetSwerveRange(ringWidth);
        mover?.SetSwerveRange(ringWidth, -ringWidth);
        if (mover != null) mover.canSwerve = true;
        runner.canAttack = true;
        runner.anim?.SetBool(WalkSideways, true);
        enemy?.SetCompanionsAnim(WalkSideways, true);
        if (enemy != null) enemy.canSwerve = true;
        timerHolder?.SetActive(true);
        AudioManager.instance?.Play(PvpSounds.Bell);
    }

    void RaiseOnPVPStart()
    {
        var handler = onPVPStart;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { log.Error("an onPVPStart listener failed", e); }
        }
    }

    /// <summary>"{0:00}:{1:00}": the whole minutes and whole seconds of the time left.</summary>
    public static string TimerText(float seconds)
    {
        float left = Math.Max(0f, seconds);
        int minutes = (int)(left / 60f);
        int secs = (int)(left % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs);
    }

    void ShowTimer()
    {
        if (timerText != null) timerText.Content = TimerText(timer);
    }

    static void StopConfetti(SceneObject? confetti)
    {
        if (confetti == null || !confetti.IsAlive) return;
        foreach (var ps in confetti.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.Emission.RateOverTime = 0f;
            ps.Emission.RateOverDistance = 0f;
            ps.Emission.Bursts.Clear();
        }
        Zemka.Helpers.TransformExtensions.ClearChildren(confetti.Transform);
    }

    float StairHeight(float z, float current)
    {
        if (stairStartPos == null || stairEndPos == null) return current;
        float from = stairStartPos.Position.Z, to = stairEndPos.Position.Z;
        if (z <= from) return current;
        float span = to - from;
        float u = span != 0f ? (z - from) / span : 1f;
        return stairCurve.Evaluate(u) * stairEndPos.Position.Y;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The runner's position: the swerving model's x, the root's height and z.</summary>
    static Vector3 RunnerPos(PlayerBehaviour runner) => runner.PlayerPos;

    /// <summary>Moves the runner: the root takes height and z, the swerving model the x (and the camera target follows).</summary>
    static void SetRunnerPos(PlayerBehaviour runner, Vector3 p)
    {
        var root = runner.Transform;
        root.Position = new Vector3(root.Position.X, p.Y, p.Z);
        var mover = runner.movementHandler;
        if (mover == null) return;
        mover.playerHeight = p.Y;
        mover.PlayerPos = p;
    }

    // ------------------------------------------------------------------ HP bars

    /// <summary>
    /// A fighter's hit points changed: its bar shows hp over its start hit points at once, and the
    /// delayed bar follows in 0.15 s after 0.35 s. Start hit points of 0 show an empty bar.
    /// </summary>
    public void OnHPChanged(float hp, bool isPlayer)
    {
        float start = isPlayer ? playerHP : enemyHP;
        float ratio = start != 0f && float.IsFinite(hp / start) ? hp / start : 0f;
        var bar = isPlayer ? playerHPBar : enemyHPBar;
        var delayed = isPlayer ? playerHPBarDelayed : enemyHPBarDelayed;
        this.KillAsync(isPlayer ? _playerDelayed : _enemyDelayed);
        if (bar != null) bar.Value = ratio;
        if (delayed == null) return;
        var tween = delayed.AsyncValue(ratio, 0.15f, new AsyncEffector(LerpCurves.Lineer, 0.35f, 0, TimeSteps.Update));
        if (isPlayer) _playerDelayed = tween;
        else _enemyDelayed = tween;
    }

    // ------------------------------------------------------------------ results

    /// <summary>
    /// Applies a result to cups, rank and league and plays the board's animation; with isEnd the
    /// level ends once the end panel is closed. rankOffset, when not 0, is the cup change to apply.
    /// </summary>
    public void MovePlayer(bool up, bool isDraw, bool isEnd, int rankOffset)
    {
        isPlayerMoving = true;
        actionCount++;
        var outcome = LeagueRules.Apply(league, nextLeague, playerCup, up, isDraw, rankOffset, winCupCount, loseCupCount);
        log.Info(outcome.A.ToString(CultureInfo.InvariantCulture));
        if (outcome.LeagueMove < 0) ChangeLeague(false, rankOffset, isEnd);
        else if (outcome.LeagueMove > 0) ChangeLeague(true, rankOffset, isEnd);
        StartRoutine(MoveEnum(up, outcome.IsDraw, isEnd, outcome.NewCup, outcome.NewRank));
    }

    /// <summary>Starts the league change, unless it would leave the first league downwards or the last one upwards.</summary>
    public void ChangeLeague(bool up, int rankOffset, bool isEnd)
    {
        if (!up && currentLeague <= 0) return;
        if (up && currentLeague >= RemoteHelper.GetInstance().GetPVPLeagueCount() - 1) return;
        StartRoutine(LeagueEnum(up));
    }
}
