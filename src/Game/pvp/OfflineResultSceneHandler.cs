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
using Zemka.Helpers;

namespace Knockforge.Game.Pvp;

/// <summary>Three bones of an arm the referee's arm raise lays: shoulder, elbow and hand.</summary>
public sealed class ArmUnit
{
    public Transform? shoulder, elbow, hand;

    public ArmUnit() { }

    public ArmUnit(Transform? shoulder, Transform? elbow, Transform? hand)
    {
        this.shoulder = shoulder;
        this.elbow = elbow;
        this.hand = hand;
    }

    /// <summary>A fighter's right arm as the rig has it: upper arm (the shoulder joint), forearm (the elbow) and hand.</summary>
    public static ArmUnit RightOf(Rig? rig) =>
        new(rig?.GetBone(FighterAnimations.UpperArm(true)), rig?.GetBone(FighterAnimations.Forearm(true)), rig?.GetBone(FighterAnimations.Hand(true)));
}

/// <summary>
/// The replay of the away-fights that fell due, in build scene 3: a queue of simulated opponents
/// steps up one by one, a referee raises the winner's arm, and each result moves the player's cups
/// and rank through the scene's league board. Every due fight is marked replayed before any cup
/// moves, so a fight is never replayed twice; then the scene leaves for the game scene.
/// </summary>
public sealed class OfflineResultSceneHandler : Behaviour
{
    static readonly Logger log = Log.For("OfflineResultSceneHandler");
    static readonly int LoseId = Animator.StringToHash("lose");

    public const int GameScene = 1;

    // ------------------------------------------------------------------ scene values

    public SceneObject? away, panel, win, lose, button, opening, arenaCam, pvpItem, enemyBadge;
    public SceneObject?[] panels = [];
    public Text?[] resultText = [];
    public Text? enemyName;
    public Image? enemyImage;
    public ParticleSystem?[] winFXs = [], loseFXs = [];

    /// <summary>The registered template of an opponent.</summary>
    public string? enemy;
    public Transform? spawnPos, startPos, waitPos, endPos;
    /// <summary>Gap between queued opponents.</summary>
    public float spawnDistance = 2.2f;

    public ArmUnit playerArm = new(), enemyArm = new(), leftRefereeArm = new(), rightRefereeArm = new();
    public Transform? rightArmPos, leftArmPos;
    public Vector3 rightArmOffset, leftArmOffset;
    public Curve moveCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public float moveSpeed = 2.5f;
    public bool moveArm, moveDown, isRight;
    public float lastTime;

    /// <summary>The opponents of the replayed fight, in queue order.</summary>
    public readonly List<PVPEnemy> opponents = new();

    /// <summary>Each replayed opponent's result, in order (true: won).</summary>
    public readonly List<bool> outcomes = new();

    /// <summary>The replay has run to its end and is leaving.</summary>
    public bool finished;

    // The raise runs before the fighters lay their arms onto the bones it moves.
    public override int ExecutionOrder => -10;

    protected override void Start() => StartRoutine(ReplayEnum());

    void LeaveNow(string why)
    {
        log.Info(why);
        finished = true;
        Runtime.Scenes.LoadScene(GameScene);
    }

    IEnumerator ReplayEnum()
    {
        var pvp = PVPHandler.Instance;
        pvp?.SetForFirstTime();
        var schedule = SaveLoadManager.GetOfflineFights();
        if (schedule == null)
        {
            LeaveNow("results null");
            yield break;
        }
        var (results, times) = schedule.Value;
        var order = OfflinePVPHandler.SortOrder(times);
        var now = OfflinePVPHandler.Now();
        int leading = 0;
        foreach (int i in order)
        {
            bool ahead = times[i] > now;
            log.Info(times[i].ToString(CultureInfo.InvariantCulture) + " / " + now.ToString(CultureInfo.InvariantCulture) + (ahead ? " ahead" : " due"));
            if (ahead) break;
            leading++;
        }
        // The latest due fight not yet replayed.
        int due = leading - 1;
        while (due >= 0 && results[order[due]] == 0) due--;
        if (due < 0)
        {
            LeaveNow("fight index < 0");
            yield break;
        }
        int fight = order[due];
        int stored = results[fight];
        int n = Math.Clamp(SaveLoadManager.GetOfflineFightCount(fight), 0, OfflinePVPHandler.MaxOpponents);
        var replayed = new List<int>();
        for (int k = 0; k < leading; k++)
            if (results[order[k]] != 0) replayed.Add(order[k]);
        OfflinePVPHandler.MarkReplayed(replayed);
        if (n == 0)
        {
            LeaveNow("fight " + fight.ToString(CultureInfo.InvariantCulture) + " has no opponents; marked replayed");
            yield break;
        }

        float winChance = RemoteHelper.GetInstance().GetOfflineWinPercent();
        var registry = ABHandler.Instance;
        var player = PlayerBehaviour.Instance;
        player?.anim?.SetLayerWeight(1, 0f);
        int lastIcon = Math.Max(0, (pvp?.enemyIcons.Length ?? 1) - 1);
        var forward = spawnPos?.Forward ?? Vector3.UnitZ;
        for (int k = 0; k < n; k++)
        {
            var obj = enemy != null && Runtime.Templates.Has(enemy) ? Runtime.Templates.Instantiate(enemy) : null;
            var bot = obj?.GetComponent<PVPEnemy>();
            if (obj == null || bot == null)
            {
                log.Error("The opponent template '" + enemy + "' is not a registered template with a PVPEnemy; the replay has no opponents");
                if (obj != null) Runtime.DestroyNow(obj);
                break;
            }
            var at = (spawnPos?.Position ?? Vector3.Zero) + forward * spawnDistance * (k + 1);
            obj.Transform.SetPositionAndRotation(at, Rotations.LookRotation(-forward));
            bot.changePos = false;
            bot.SetPlayer(Math.Clamp(LeaderboardItem.PlayerAvatar + Rand.Range(-2, 3), 0, lastIcon));
            if (bot.specialAttackHandler != null) bot.specialAttackHandler.isJumpingEnabled = false;
            bot.enemy?.anim?.SetLayerWeight(1, 0f);
            registry?.companions.AddRange(bot.companions);
            if (bot.flyingPunchHandler != null) registry?.flyingPunch.Add(bot.flyingPunchHandler);
            opponents.Add(bot);
        }
        if (opponents.Count == 0)
        {
            LeaveNow("no opponent could be made");
            yield break;
        }

        if (enemyName != null) enemyName.Content = PVPHandler.leaderboardNames.Count > 0 ? PVPHandler.leaderboardNames[0] : "";
        ShowIcon(pvp, opponents[0]);
        if (waitPos != null) opponents[0].Transform.Position = waitPos.Position;
        yield return new WaitSeconds(2f);
        opening?.SetActive(false);
        yield return new WaitSeconds(0.1f);
        arenaCam?.SetActive(false);
        yield return new WaitSeconds(2.5f);
        pvpItem?.SetActive(true);
        if (enemyName != null) enemyName.Content = PVPHandler.leaderboardNames.Count > 0 ? PVPHandler.leaderboardNames[0] : "";
        yield return null;
        pvp?.SetScrollToMid();
        registry?.SetData();

        for (int j = 0; j < opponents.Count; j++)
        {
            var bot = opponents[j];
            if (j > 0)
            {
                if (endPos != null) opponents[j - 1].MoveEnemy(endPos.Position, 1.2f, 0f);
                enemyBadge?.SetActive(false);
                yield return new WaitSeconds(0.15f);
                if (startPos != null) bot.Transform.Position = startPos.Position;
                if (waitPos != null) bot.MoveEnemy(waitPos.Position, 0.55f, 0f);
                for (int k = j + 1; k < opponents.Count; k++)
                {
                    var behind = opponents[k].Transform;
                    behind.AsyncMove(behind.Position - Vector3.UnitZ * spawnDistance, 0.35f,
                        new AsyncEffector(LerpCurves.Lineer, Rand.Range(0.02f, 0.1f), 0, TimeSteps.Update));
                }
            }
            enemyArm = ArmUnit.RightOf(bot.enemy?.anim?.Rig);

            bool won = j == opponents.Count - 1 ? stored == 1 : Rand.Range(0f, 1f) < winChance;
            outcomes.Add(won);
            yield return new WaitSeconds(0.6f);

            enemyBadge?.SetActive(true);
            moveArm = true;
            isRight = won;
            (won ? win : lose)?.SetActive(true);
            (won ? winFXs : loseFXs).GetRandomElement(0, (won ? winFXs : loseFXs).Length)?.Play();
            AudioManager.instance?.Play(won ? PvpSounds.Win : PvpSounds.Lose);
            string name = PVPHandler.leaderboardNames.Count > 0 ? PVPHandler.leaderboardNames[j % PVPHandler.leaderboardNames.Count] : "";
            string text = won ? "You beat <color=#FF8E00>" + name + "</color>!" : "<color=#FF8E00>" + name + "</color> beat you!";
            foreach (var t in resultText)
                if (t != null) t.Content = text;
            if (enemyName != null) enemyName.Content = name;
            ShowIcon(pvp, bot);
            yield return new WaitSeconds(2f);

            (won ? bot.enemy?.anim : player?.anim)?.SetTrigger(LoseId);
            panel?.SetActive(true);
            yield return null;
            pvp?.SetScrollToMid();
            foreach (var p in panels) p?.SetActive(true);
            pvp?.MovePlayer(won, false, false, 0);
            if (pvp != null) yield return new WaitWhile(() => pvp.IsAlive && pvp.IsBusy);

            InGameUI.instance?.ContinueGame();
            lastTime = 0f;
            moveDown = true;
            moveSpeed *= 2f;
            yield return new WaitSeconds(0.2f);
            moveArm = false;
            moveDown = false;
            moveSpeed /= 2f;
            yield return new WaitSeconds(1.3f);
            foreach (var banner in new[] { win, lose })
                if (banner is { ActiveSelf: true }) banner.GetComponentInChildren<UIAnimator>()?.SetTrigger("hide");
            yield return new WaitSeconds(0.1f);
            win?.SetActive(false);
            lose?.SetActive(false);
            foreach (var t in resultText)
                if (t != null) t.Content = "";
            lastTime = 0f;
        }

        button?.SetActive(true);
        away?.SetActive(false);
        finished = true;
        var first = panels.Length > 0 ? panels[0] : null;
        if (first != null) yield return new WaitWhile(() => first.IsAlive && first.ActiveInHierarchy);
        if (InGameUI.instance is { } ui) ui.LoadScene(GameScene);
        else Runtime.Scenes.LoadScene(GameScene);
    }

    void ShowIcon(PVPHandler? pvp, PVPEnemy bot)
    {
        if (enemyImage == null || pvp == null) return;
        int i = bot.playerIndex;
        enemyImage.Sprite = i >= 0 && i < pvp.enemyIcons.Length ? pvp.enemyIcons[i] : null;
    }

    // ------------------------------------------------------------------ the arm raise

    protected override void AfterAnimation()
    {
        if (!moveArm) return;
        var (arm, referee, pos, offset) = isRight
            ? (playerArm, rightRefereeArm, rightArmPos, rightArmOffset)
            : (enemyArm, leftRefereeArm, leftArmPos, leftArmOffset);
        if (arm.shoulder == null || pos == null) return;
        var target = pos.Position;
        if (moveDown) target.Y = 0.9f;
        lastTime += Runtime.Time.DeltaTime * moveSpeed;
        float f = Math.Clamp(moveCurve.Evaluate(lastTime), 0f, 1f);
        var p = Vector3.Lerp(arm.shoulder.Position, target, f);
        Lay(arm, p, handTurn: false);
        Lay(referee, p + offset, handTurn: true);
    }

    /// <summary>Each bone looks at the point and turns 90 degrees about its right axis; the elbow goes halfway, the hand to the point.</summary>
    static void Lay(ArmUnit arm, Vector3 point, bool handTurn)
    {
        if (arm.shoulder == null || arm.elbow == null || arm.hand == null) return;
        var shoulder = arm.shoulder.Position;
        Aim(arm.shoulder, point);
        arm.elbow.Position = (point + shoulder) * 0.5f;
        Aim(arm.elbow, point);
        arm.hand.Position = point;
        Aim(arm.hand, point + (point - shoulder));
        if (handTurn) arm.hand.Rotate(new Vector3(0f, -90f, 0f));
    }

    static void Aim(Transform bone, Vector3 at)
    {
        var dir = at - bone.Position;
        if (dir.LengthSquared() < 1e-8f) return;
        bone.Rotation = Rotations.LookRotation(dir) * Rotations.AngleAxis(90f, Vector3.UnitX);
    }
}
