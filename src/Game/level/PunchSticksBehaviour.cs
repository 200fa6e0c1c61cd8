using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Effects;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;
using Zemka.Stats;

namespace Knockforge.Game.Level;

/// <summary>
/// A row of sticks punched down for rewards. Plain, the knocked-out sticks sink and the machine
/// throws one reward when all are down; whack-a-mole, one random stick at a time pops up for a
/// moment and every stick knocked out throws the next reward of the list, in turn. The sticks are
/// the units of the <see cref="MultipleDamageableBehaviour"/> on the same object; the template
/// binds each unit's death to <see cref="OnStickDie"/> and the compound's to <see cref="OnDie"/>.
/// </summary>
public sealed class PunchSticksBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "PunchSticks";

    /// <summary>The raise cycle ends once the runner is this far past the machine.</summary>
    public const float RunPast = 10;

    public const float RaiseTime = 0.35f, SinkTime = 0.2f, SquashTime = 0.1f, UnsquashTime = 0.35f;

    /// <summary>Local heights of a raised stick, a whack-a-mole stick down, and a knocked-out plain stick.</summary>
    public const float Up = 0, Down = -1, Sunk = -0.5f;

    public static readonly Vector3 ThrowForce = new(0, 400, 600);
    public static readonly Color ClearedLight = new(0, 0.81f, 0.052f, 1);

    static readonly Logger log = Log.For("PunchSticksBehaviour");

    /// <summary>The sticks, in unit order.</summary>
    public Transform?[] _sticks = [];

    /// <summary>Optional; shows the name of the stat in <see cref="rewardType"/>.</summary>
    public WorldText? _nameText;

    /// <summary>The machine's light, green once a plain machine is cleared.</summary>
    public MeshRenderer? _renderer;

    /// <summary>Reward templates thrown in turn; the entry gives them as template indices (an index past the list gives none).</summary>
    public string?[] _rewards = [];

    /// <summary>Value given to the reward of the same index.</summary>
    public float[] _rewardAmounts = [];

    public StatTypes rewardType;
    public bool shuffleSticks;
    public bool isWahckAMole;

    /// <summary>Seconds a raised stick stays up; from remote configuration at start.</summary>
    public float whackAMoleTime;

    public MultipleDamageableBehaviour? _multipleDamageableBehaviour;

    /// <summary>Index of the next reward.</summary>
    public int rewardIndex;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchStickSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchStickSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        _multipleDamageableBehaviour = GetComponent<MultipleDamageableBehaviour>();
        if (_multipleDamageableBehaviour == null) log.Warning("'" + SceneObject.Name + "' has no sticks' compound target; its sticks cannot be punched");
        if (_nameText != null) _nameText.Text = StatsHandler.GetInstance()?.GetStat(rewardType)?.name ?? rewardType.ToString();
        if (_rewards.Length == 0) log.Warning("'" + SceneObject.Name + "' has no rewards; its sticks pay nothing");

        int n = _sticks.Length;
        if (shuffleSticks)
        {
            for (int i = 0; i < n; i++)
            {
                int r = Rand.Range(0, n);
                if (_sticks[i] is not { } a || _sticks[r] is not { } b) continue;
                (a.Position, b.Position) = (b.Position, a.Position);
            }
        }

        if (!isWahckAMole) return;
        whackAMoleTime = RemoteHelper.GetInstance().GetWhackAMoleTime();
        if (n == 0) log.Warning("'" + SceneObject.Name + "' has no sticks; nothing pops up");
        else StartRoutine(WhackAMole());
    }

    /// <summary>One random stick at a time, never the same twice in a row, until the runner is past.</summary>
    IEnumerator WhackAMole()
    {
        int n = _sticks.Length;
        int last = -1;
        while (PlayerZ() < Transform.Position.Z + RunPast)
        {
            int r = Rand.Range(0, n);
            if (r == last) r = (r + 1) % n;
            last = r;

            _sticks[r]?.AsyncLocalMoveY(Up, RaiseTime, new AsyncEffector(LerpCurves.OutBack, 0, 0, TimeSteps.Update));
            SetCollider(r, true);
            yield return new WaitSeconds(whackAMoleTime);
            SetCollider(r, false);
            _sticks[r]?.AsyncLocalMoveY(Down, RaiseTime, new AsyncEffector(LerpCurves.InSine, 0, 0, TimeSteps.Update));
        }
    }

    static float PlayerZ() => PlayerBehaviour.Instance?.Transform.Position.Z ?? float.NegativeInfinity;

    void SetCollider(int unit, bool on)
    {
        var units = _multipleDamageableBehaviour?.damageableUnits;
        if (units == null || unit >= units.Length || units[unit]?.collider is not { } c || !c.IsAlive) return;
        c.Enabled = on;
    }

    /// <summary>A stick is knocked out: whack-a-mole, it squashes, goes dead and pays; it sinks in both modes.</summary>
    public void OnStickDie(int i)
    {
        if (i < 0 || i >= _sticks.Length) return;
        var stick = _sticks[i];
        if (isWahckAMole)
        {
            if (stick?.SceneObject.GetComponentInChildren<BlendShapeTarget>(includeInactive: true) is { ShapeCount: > 0 } squash)
            {
                var back = new AsyncEffector();
                var there = new AsyncEffector(LerpCurves.Lineer, 0, 0, TimeSteps.Update,
                    onComplete: () => AsyncVirtual.Float(BlendShapeTarget.MaxWeight, 0, UnsquashTime, w => SetWeight(squash, w), back));
                AsyncVirtual.Float(0, BlendShapeTarget.MaxWeight, SquashTime, w => SetWeight(squash, w), there);
            }
            SetCollider(i, false);
            GiveRewards(i);
        }
        stick?.AsyncLocalMoveY(isWahckAMole ? Down : Sunk, SinkTime, new AsyncEffector(LerpCurves.InSine, 0, 0, TimeSteps.Update));
    }

    static void SetWeight(BlendShapeTarget target, float weight)
    {
        if (target.IsAlive) target.SetBlendShapeWeight(0, weight);
    }

    /// <summary>All sticks are down: a plain machine throws its one reward and its light turns green.</summary>
    public void OnDie()
    {
        if (isWahckAMole) return;
        GiveRewards(0);
        if (_renderer != null) _renderer.Material.Color = ClearedLight;
    }

    /// <summary>Throws the next reward, from the stick (whack-a-mole) or the machine, and moves on to the one after.</summary>
    public void GiveRewards(int i)
    {
        if (_rewards.Length == 0) return;
        if (rewardIndex < 0 || rewardIndex >= _rewards.Length) rewardIndex = 0;
        var template = _rewards[rewardIndex];
        float amount = rewardIndex < _rewardAmounts.Length ? _rewardAmounts[rewardIndex] : 0;
        rewardIndex = (rewardIndex + 1) % _rewards.Length;

        var origin = isWahckAMole && i >= 0 && i < _sticks.Length && _sticks[i] != null ? _sticks[i]! : Transform;
        if (string.IsNullOrEmpty(template)) return;
        var reward = LevelDB.Place(template, null);
        if (reward == null) return;
        reward.Transform.SetPositionAndRotation(origin.Position + Vector3.UnitY, Quaternion.Identity);
        if (reward.GetComponentInChildren<IValue>() is { } value) value.Value = amount;
        reward.GetComponentInChildren<Rigidbody>()?.AddForce(ThrowForce);
    }
}
