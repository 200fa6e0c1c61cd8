using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Zemka.Helpers;

namespace Knockforge.Game.Player;

// The attack style: which style the fighter punches with, how it changes the body (skateboard
// jumps, hover, objects, materials), and for the runner the picker, the unlock at each reached end
// of a bonus track and the saved choice "SpecialAttack".
public sealed partial class SpecialAttackHandler
{
    static readonly Logger log = Log.For("SpecialAttackHandler");

    /// <summary>What a style shows on the body: its objects, the body height and the swapped-in material.</summary>
    public sealed class AttackUnit
    {
        public SceneObject[] sceneObjects = [];
        public float groundHeight;
        public Material? mat;
    }

    /// <summary>One skate jump: its animator state, height curve over the jump, height and length in clip lengths.</summary>
    public sealed class TumbleUnit
    {
        public string animName = "";
        public Curve jumpCurve = new();
        public float jumpHeight;
        public float length = 1f;
    }

    /// <summary>One picker entry: its icon in the open and locked looks, the lock cover and the selection mark.</summary>
    public sealed class UIUnit
    {
        public Image? image;
        public Image[] disabled = [];
        public SceneObject? cover;
        public SceneObject? selected;
    }

    /// <summary>Pitch of the hovering styles, degrees about x.</summary>
    const float HoverPitch = 20f;

    /// <summary>The styles in picker order.</summary>
    public SpecialAttackType[] _specialAttackTypes = Enum.GetValues<SpecialAttackType>();

    /// <summary>The chosen picker index and the highest one that may be chosen.</summary>
    public int specialAttackTypeIndex;
    public int unlockedSpecialAttackTypes;

    /// <summary>Indexed by the style's value.</summary>
    public AttackUnit[] attackUnits = [];
    public MeshRenderer[] matEffectedRenderers = [];
    /// <summary>The material slot of each renderer that takes the style's material.</summary>
    public int[] matEffectedRendererIndexes = [];

    /// <summary>The body node that styles lift, hover and tilt.</summary>
    public Transform? jumpTransform;
    public Transform? skateBoardTransform;
    public Curve skateBoardJumpCurve = new();
    public float skateBoardJumpHeight;
    /// <summary>One per "skatejump" clip of the animator, in the same order.</summary>
    public TumbleUnit[] tumbleUnits = [];

    /// <summary>The running style routine and picker scroll tween.</summary>
    public Routine? specialAttackEnum;
    public Routine? scrollBarEnum;

    public UIUnit[] uiUnits = [];
    /// <summary>One icon per picker index.</summary>
    public Sprite[] specialAttackSprites = [];
    public Slider? scrollbar;
    /// <summary>The menu's camera, hidden when the level starts.</summary>
    public SceneObject? startCam;
    /// <summary>The new-style popup, its icon, and the next-level control it holds back.</summary>
    public SceneObject? newSpecialAttack;
    public Image? newSpecialAttackImage;
    public SceneObject? nextLevel;
    public Image? nextLevelDimn;

    /// <summary>The runner's handler keeps the choice; the PVP bot's never touches it.</summary>
    bool OwnsChoice => player is PlayerBehaviour;

    bool FighterDead => player is { IsDead: true };

    // ------------------------------------------------------------------ start-up

    protected override void Start()
    {
        // The picker, the saved choice and the swerve belong to the runner; a bot's style comes from its set-up.
        if (!OwnsChoice) return;
        int saved = SaveLoadManager.GetSpecialAttack();
        if (saved < 0)
        {
            log.Warning($"saved \"SpecialAttack\" {saved} is not a picker index; 0 used");
            saved = 0;
        }
        specialAttackTypeIndex = saved;
        unlockedSpecialAttackTypes = Math.Max(0, Math.Min(SaveLoadManager.GetReachedEnd(), _specialAttackTypes.Length - 1));
        SelectSpecialAttack(specialAttackTypeIndex);
        StartRoutine(StartEnum());
    }

    IEnumerator StartEnum()
    {
        InitUI();
        UpdateUI();
        yield return null;

        if (scrollbar != null && uiUnits.Length > 0) scrollbar.Value = specialAttackTypeIndex / (float)uiUnits.Length;
        yield return new WaitUntil(() => InGameUI.instance is { levelStarted: true });

        startCam?.SetActive(false);
        if (unlockedSpecialAttackTypes < specialAttackTypeIndex)
        {
            specialAttackTypeIndex = Math.Min(unlockedSpecialAttackTypes, _specialAttackTypes.Length - 1);
            ChangeAttackType(_specialAttackTypes[specialAttackTypeIndex]);
        }
        SaveLoadManager.SetSpecialAttack(specialAttackTypeIndex);
        SetRunning(true, true);
        if (MovementHandler.instance != null) MovementHandler.instance.canSwerve = true;

        bool hovers = _specialAttackType is SpecialAttackType.Flying or SpecialAttackType.Angel;
        var tilt = hovers ? Rotations.Euler(HoverPitch, 0f, 0f) : Quaternion.Identity;
        for (float t = 0f; t < 1f;)
        {
            t += Runtime.Time.FrameDeltaTime * 7f;
            if (jumpTransform != null) jumpTransform.LocalRotation = Rotations.Slerp(jumpTransform.LocalRotation, tilt, t);
            yield return null;
        }
    }

    // ------------------------------------------------------------------ the picker

    /// <summary>A picker button: chooses an open style (an index above the unlocked ones is ignored).</summary>
    public void SelectSpecialAttack(int index)
    {
        if (index < 0 || index >= _specialAttackTypes.Length || index > unlockedSpecialAttackTypes) return;
        specialAttackTypeIndex = index;
        ChangeAttackType(_specialAttackTypes[index]);
        UpdateUI();
    }

    /// <summary>A picker button: keeps the chosen index.</summary>
    public void Save()
    {
        if (OwnsChoice) SaveLoadManager.SetSpecialAttack(specialAttackTypeIndex);
    }

    /// <summary>Every picker unit shows its icon; a unit past the unlocked ones is covered.</summary>
    public void InitUI()
    {
        for (int j = 0; j < uiUnits.Length; j++)
        {
            var unit = uiUnits[j];
            if (unit == null) continue;
            var sprite = j < specialAttackSprites.Length ? specialAttackSprites[j] : null;
            if (unit.image != null) unit.image.Sprite = sprite;
            foreach (var d in unit.disabled)
                if (d != null) d.Sprite = sprite;
            unit.cover?.SetActive(j > unlockedSpecialAttackTypes);
        }
    }

    /// <summary>Only the chosen unit is marked.</summary>
    public void UpdateUI()
    {
        for (int j = 0; j < uiUnits.Length; j++) uiUnits[j]?.selected?.SetActive(j == specialAttackTypeIndex);
    }

    /// <summary>Scrolls the picker one unit on (next) or back, in 0.15 s; nothing without a scrollbar.</summary>
    public void ChangeAttackType(bool next)
    {
        if (scrollbar == null) return;
        this.KillAsync(scrollBarEnum);
        float step = uiUnits.Length > 0 ? 1f / uiUnits.Length : 0f;
        float from = scrollbar.Value;
        float to = Math.Clamp(from + (next ? step : -step), 0f, 1f);
        var bar = scrollbar;
        scrollBarEnum = AsyncVirtual.Float(from, to, 0.15f, v => { if (bar.IsAlive) bar.Value = v; },
            new AsyncEffector(LerpCurves.OutBack, 0f, 0, TimeSteps.Update));
    }

    /// <summary>Applies the current style again.</summary>
    public void ChangeAttackType() => ChangeAttackType(_specialAttackType);

    // ------------------------------------------------------------------ styles

    /// <summary>
    /// Puts a style in use: its bulge, its animation flags, the start of its hand pattern, its
    /// routine (skate jumps, hover) or projectile pool, its objects, body height and material. A
    /// value outside the styles is a coding error and throws.
    /// </summary>
    public void ChangeAttackType(SpecialAttackType type)
    {
        if (!Enum.IsDefined(type)) throw new ArgumentOutOfRangeException(nameof(type), type, "not an attack style");
        punchVolume = type == SpecialAttackType.CurvedPunches ? 2f : 0.1f;
        StopRoutine(specialAttackEnum);
        specialAttackEnum = null;
        anim?.SetBool(IsCurvedId, type == SpecialAttackType.CurvedPunches);
        SetFlying(type is SpecialAttackType.Angel or SpecialAttackType.Flying);
        anim?.SetBool(IsSkateId, type == SpecialAttackType.Tumbles);
        _specialAttackType = type;
        if (OwnsChoice) SaveLoadManager.SetSpecialAttack(specialAttackTypeIndex);
        switch (type)
        {
            case SpecialAttackType.Tumbles:
                SetRunning(false, false);
                specialAttackEnum = StartRoutine(JumpAnimsEnum());
                break;
            case SpecialAttackType.CurvedPunches:
                punchCount = -1;
                angle = -15f;
                ChangeHand();
                break;
            case SpecialAttackType.LRTPunches:
            case SpecialAttackType.Hammering:
                punchCount = 0;
                ChangeHand();
                break;
            case SpecialAttackType.Projectile:
                projectilePool?.Dispose();
                projectilePool = new Pool<ProjectileBehaviour>(projectileTemplate, false, 0f);
                break;
            case SpecialAttackType.Flying:
            case SpecialAttackType.Angel:
                SetRunning(false, false);
                specialAttackEnum = StartRoutine(FlyEnum());
                break;
        }

        foreach (var unit in attackUnits)
            if (unit != null)
                foreach (var o in unit.sceneObjects) o?.SetActive(false);
        var chosen = UnitOf(type);
        if (jumpTransform != null) jumpTransform.LocalPosition = jumpTransform.LocalPosition with { Y = chosen?.groundHeight ?? 0f };
        if (chosen == null) return;
        foreach (var o in chosen.sceneObjects) o?.SetActive(true);
        if (chosen.mat == null) return;
        for (int i = 0; i < matEffectedRenderers.Length && i < matEffectedRendererIndexes.Length; i++)
            if (matEffectedRenderers[i] is { IsAlive: true } r) r.SetMaterial(matEffectedRendererIndexes[i], chosen.mat);
    }

    AttackUnit? UnitOf(SpecialAttackType type) => (int)type < attackUnits.Length ? attackUnits[(int)type] : null;

    /// <summary>Random skate jumps while the style is Tumbles, jumps are allowed and the fighter lives.</summary>
    IEnumerator JumpAnimsEnum()
    {
        var clips = new List<AnimationClip>();
        if (anim != null)
            foreach (var c in anim.Clips)
                if (c.Name.Contains("skatejump", StringComparison.Ordinal)) clips.Add(c);
        int n = Math.Min(clips.Count, tumbleUnits.Length);
        if (n == 0)
        {
            log.Warning("Tumbles: no \"skatejump\" clips with tumble units; no skate jumps");
            yield break;
        }
        int last = -1;
        float ground = UnitOf(SpecialAttackType.Tumbles)?.groundHeight ?? 0f;
        while (_specialAttackType == SpecialAttackType.Tumbles && isJumpingEnabled && !FighterDead)
        {
            int k = Rand.Range(0, n);
            if (k == last) k = (k + 1) % n;
            var unit = tumbleUnits[k];
            anim?.PlayInFixedTime(unit.animName, 0, 0.05f);
            last = k;
            float clipLength = clips[k].Length;
            for (float t = 0f; t < unit.length;)
            {
                t += clipLength > 0f ? Runtime.Time.FrameDeltaTime / clipLength : unit.length;
                if (jumpTransform != null)
                    jumpTransform.LocalPosition = jumpTransform.LocalPosition with { Y = unit.jumpCurve.Evaluate(t) * unit.jumpHeight + ground };
                if (skateBoardTransform != null)
                    skateBoardTransform.LocalPosition = skateBoardTransform.LocalPosition with { Y = skateBoardJumpCurve.Evaluate(t) * skateBoardJumpHeight };
                yield return null;
            }
            yield return new WaitSeconds(Rand.Range(2f, 4f));
        }
    }

    /// <summary>The hover of Flying and Angel; when the style ends or the fighter dies the body sinks and levels out.</summary>
    IEnumerator FlyEnum()
    {
        float timer = 0f;
        while (_specialAttackType is SpecialAttackType.Angel or SpecialAttackType.Flying && !FighterDead)
        {
            timer += Runtime.Time.FrameDeltaTime * 1.75f;
            float ground = UnitOf(_specialAttackType)?.groundHeight ?? 0f;
            if (jumpTransform != null) jumpTransform.LocalPosition = jumpTransform.LocalPosition with { Y = MathF.Sin(timer) * 0.35f + ground };
            yield return null;
        }
        var body = jumpTransform;
        if (body == null) yield break;
        body.AsyncLocalMoveY(0f, 0.5f, new AsyncEffector(LerpCurves.InSine, 0f, 0, TimeSteps.Update));
        AsyncVirtual.Float(1f, 0f, 0.5f, v => { if (body.SceneObject.IsAlive) body.LocalRotation = Rotations.Euler(v * HoverPitch, 0f, 0f); },
            new AsyncEffector(LerpCurves.InSine, 0f, 0, TimeSteps.Update));
    }

    // ------------------------------------------------------------------ the reached end

    /// <summary>The end of the bonus track was reached: the new-style popup.</summary>
    public void OnReachedEnd() => StartRoutine(ReachEndEnum());

    IEnumerator ReachEndEnum()
    {
        int next = unlockedSpecialAttackTypes + 1;
        // Every style already open: no popup, nothing saved, the level end as it was.
        if (next >= specialAttackSprites.Length) yield break;
        if (nextLevelDimn != null) nextLevelDimn.Enabled = false;
        if (newSpecialAttackImage != null) newSpecialAttackImage.Sprite = specialAttackSprites[next];
        newSpecialAttack?.SetActive(true);
        nextLevel?.SetActive(false);
        if (newSpecialAttack != null) yield return new WaitWhile(() => newSpecialAttack.IsAlive && newSpecialAttack.ActiveSelf);
        nextLevel?.SetActive(true);
        if (nextLevelDimn != null) nextLevelDimn.Enabled = true;
        // The next level starts with the newly opened style.
        if (OwnsChoice) SaveLoadManager.SetSpecialAttack(Math.Min(next, _specialAttackTypes.Length - 1));
    }

    // ------------------------------------------------------------------ hands

    /// <summary>Chooses the hand (and for some styles the angle and bulge) of the next punch.</summary>
    public void ChangeHand()
    {
        switch (_specialAttackType)
        {
            case SpecialAttackType.CurvedPunches:
            {
                int n = punchCount;
                punchCount = n + 1;
                // n starts at -1, which counts as odd (C#'s % would give -1 for it).
                if ((n & 1) == 1) angle += 15f;
                if (n + 1 > 9)
                {
                    punchCount = 0;
                    angle = 0f;
                }
                Alternate();
                break;
            }
            case SpecialAttackType.Hammering:
                punchCount++;
                if (punchCount < 4) isRight = 1;
                else
                {
                    isRight = 0;
                    punchCount = 0;
                }
                break;
            case SpecialAttackType.LRTPunches:
            {
                int n = punchCount;
                if (n < 2)
                {
                    isRight = n;
                    punchVolume = 0f;
                    punchCount = n + 1;
                }
                else
                {
                    punchCount = 0;
                    isRight = 2;
                    punchVolume = 0.5f;
                }
                break;
            }
            default:
                Alternate();
                break;
        }
    }

    // Left after right and right after anything else: a both-hands mode left by a style change
    // must not turn into a mode no hand follows.
    void Alternate() => isRight = isRight == 1 ? 0 : 1;

    /// <summary>The punch trigger of the style.</summary>
    public void SetAttack()
    {
        if (!Enum.IsDefined(_specialAttackType))
            throw new ArgumentOutOfRangeException(nameof(_specialAttackType), _specialAttackType, "not an attack style");
        if (_specialAttackType == SpecialAttackType.LRTPunches && isRight == 2) anim?.SetTrigger(DoubleAttackId);
        else if (_specialAttackType == SpecialAttackType.Angel) anim?.SetTrigger(ThrowChainId);
        else anim?.SetTrigger(AttackId);
    }

    // ------------------------------------------------------------------ animation flags

    /// <summary>The run animation flag; Tumbles and Flying keep their own unless changeAnyway.</summary>
    public void SetRunning(bool value, bool changeAnyway)
    {
        if (!changeAnyway && _specialAttackType is SpecialAttackType.Tumbles or SpecialAttackType.Flying) return;
        anim?.SetBool(IsRunningId, value);
    }

    public bool GetRunning() => anim != null && anim.GetBool(IsRunningId);

    /// <summary>The jump ramp: "jump" going up, "jumpEnd" on landing.</summary>
    public void SetJump(bool value) => anim?.SetTrigger(value ? "jump" : "jumpEnd");

    public void SetFlying(bool value) => anim?.SetBool(IsFlyingId, value);

    /// <summary>The fighter died: run, hover, skate and curve flags off.</summary>
    public void Die()
    {
        SetRunning(false, false);
        anim?.SetBool(IsFlyingId, false);
        anim?.SetBool(IsSkateId, false);
        anim?.SetBool(IsCurvedId, false);
    }
}
