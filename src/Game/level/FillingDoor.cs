using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Animation;
using Knockforge.Engine.Physics;
using Knockforge.Engine.Rendering;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A gate of several stat-gate units behind a moving walkway. Thrown punching balls ride the
/// walkway into it and raise its fill; each unit whose share of the fill is reached opens (its gate
/// is unblocked). Its look is one of several upgrade parts chosen by the "door" offer count, and
/// every "door" offer taken raises the units' values by 20.
/// </summary>
public sealed class FillingDoor : AbstractUpgradable<FillingDoor>, ISerializable, IFillingDoor
{
    public const string EntryKey = "FillingDoor";

    /// <summary>What one "door" offer adds to every unit's value.</summary>
    public const float ValuePerReward = 20;

    const float RideMin = 0.7f, RideMax = 1.2f, ToWalkwayTime = 0.3f, PipeWait = 0.1f, DoorWait = 0.4f, MarkerTime = 0.1f;

    /// <summary>A ball on the walkway is scaled to s moved 65% of the way toward 0.75 s.</summary>
    const float RideScale = 0.8375f;

    static readonly Logger log = Log.For("FillingDoor");
    static readonly int PopId = Animator.StringToHash("pop");
    static readonly int BlendId = Animator.StringToHash("Blend");

    /// <summary>One unit: its stat gate, blocked until the fill reaches it.</summary>
    public struct DoorUnit
    {
        public DoorBehaviour? door;
        public float neededFillAmount;
    }

    /// <summary>The walkway; balls ride to its z and become its children.</summary>
    public Transform? movingWalkway;

    /// <summary>Walkway renderers whose second material scrolls.</summary>
    public MeshRenderer[] movingWalkwayMesh = [];

    public float walkwaySpeed;
    public float walkwayTextureSpeed;

    /// <summary>The units, in order; at most three.</summary>
    public DoorUnit[] doors = [];

    public float fillStep;
    public float maxFill;
    public Animator? pipeAnim, doorAnim;
    public float minBonePos, maxBonePos;

    /// <summary>The fill marker.</summary>
    public Transform? bone;

    /// <summary>Takes the materials of the first ball that arrives.</summary>
    public MeshRenderer? ballMesh;

    /// <summary>The curtain of the shown upgrade part; blend shape 0 = fill x 100.</summary>
    public BlendShapeTarget? _curtain;

    public float fillAmount;

    /// <summary>Shows part 0 at start and keeps the record's unit values (a later upgrade acts as on any filling door).</summary>
    public bool isTutorial;

    /// <summary>Base values of units 0, 1 and 2.</summary>
    public float[] doorBaseValues = [50, 100, 150];

    public Routine? boneCoroutine, curtainCoroutine;
    public bool isBallMatSet;

    bool _warnedSpeed;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new FillingDoorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new FillingDoorSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        if (FillingDoorHandler.Instance is { } registry) registry.AddFillingDoor(this);
        else log.Warning("No FillingDoorHandler in the scene; thrown balls will not reach this filling door");

        if (isTutorial)
        {
            for (int i = 0; i < upgradeParts.Length; i++) upgradeParts[i]?.SetActive(i == 0);
            _curtain = CurtainOf(upgradeParts.Length > 0 ? upgradeParts[0] : null);
        }
        else Upgrade(false);

        if (movingWalkwayMesh.Length > 0) StartRoutine(ScrollWalkway());

        int n = doors.Length;
        for (int i = 0; i < n; i++) doors[i].neededFillAmount = maxFill / n * (i + 1);
    }

    /// <summary>The upgrade part by the "door" offer count; then every unit's value from its base and the count.</summary>
    public override void Upgrade(bool fromStart)
    {
        base.Upgrade(fromStart);
        int rewards = RewardCount;
        for (int j = 0; j < doors.Length; j++)
        {
            if (doors[j].door is not { } gate) continue;
            if (j >= doorBaseValues.Length)
            {
                log.Warning("Unit " + j + " of '" + base.Name + "' has no base value (" + doorBaseValues.Length + " given); it keeps " + gate.value);
                continue;
            }
            gate.value = doorBaseValues[j] + ValuePerReward * rewards;
            gate.UpdateUI();
        }
        _curtain = CurtainOf(Array.Find(upgradeParts, static p => p is { ActiveSelf: true }));
    }

    static int RewardCount => Math.Max(0, SaveLoadManager.GetRewardCountByRewardType(RewardedPanel.RewardType.door));

    protected override int UpgradeLevel() => RewardCount % PartCount;

    static BlendShapeTarget? CurtainOf(SceneObject? part) => part?.GetComponentInChildren<BlendShapeTarget>(includeInactive: true);

    /// <summary>Each frame the next walkway renderer in turn scrolls its second material.</summary>
    IEnumerator ScrollWalkway()
    {
        int i = 0;
        while (true)
        {
            var r = movingWalkwayMesh[i];
            if (r != null && r.IsAlive && r.Materials.Length > 1)
            {
                var m = r.Materials[1];
                m.TextureOffset -= new Vector2(0, walkwayTextureSpeed * Runtime.Time.FrameDeltaTime);
            }
            i = (i + 1) % movingWalkwayMesh.Length;
            yield return null;
        }
    }

    /// <summary>No caller in the game: one ball's worth of fill without the ride.</summary>
    public void AddFilling() => fillAmount += fillStep;

    /// <summary>Starts a thrown ball's ride along the walkway into the door.</summary>
    public void AddFillingObj(Transform tr)
    {
        if (tr == null || !tr.SceneObject.IsAlive) return;
        StartRoutine(Ride(tr));
    }

    IEnumerator Ride(Transform ball)
    {
        yield return new WaitSeconds(Rand.Range(RideMin, RideMax));
        if (!ball.SceneObject.IsAlive || movingWalkway == null) yield break;
        if (ball.SceneObject.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        var w = movingWalkway.Position;
        ball.AsyncMove(new Vector3(w.X, w.Y, ball.Position.Z), ToWalkwayTime);
        yield return new WaitSeconds(ToWalkwayTime);
        if (!ball.SceneObject.IsAlive || movingWalkway == null) yield break;

        ball.SetParent(movingWalkway, worldPositionStays: true);
        var s = ball.LocalScale;
        if (walkwaySpeed > 0)
        {
            while (ball.SceneObject.IsAlive && ball.Position.Z < movingWalkway.Position.Z)
            {
                ball.Position += new Vector3(0, 0, walkwaySpeed * Runtime.Time.FrameDeltaTime);
                ball.LocalScale = s * RideScale;
                yield return null;
            }
        }
        else if (!_warnedSpeed)
        {
            _warnedSpeed = true;
            log.Warning("'" + base.Name + "' has walkway speed " + walkwaySpeed + "; balls go into the door without riding");
        }
        if (!ball.SceneObject.IsAlive) yield break;

        ball.SceneObject.SetActive(false);
        if (!isBallMatSet && ballMesh != null && ball.SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } look)
        {
            ballMesh.Materials = (Material[])look.Materials.Clone();
            isBallMatSet = true;
        }
        pipeAnim?.SetTrigger(PopId);
        yield return new WaitSeconds(PipeWait);

        doorAnim?.SetFloat(BlendId, maxFill > 0 ? (fillAmount + fillStep) / maxFill : 1);
        doorAnim?.SetTrigger(PopId);
        yield return new WaitSeconds(DoorWait);

        fillAmount += fillStep;
        ShowProgress(OpenUnits());
    }

    /// <summary>Unblocks every unit whose need the fill has reached; the progress over all units (0..1).</summary>
    public float OpenUnits()
    {
        int n = doors.Length;
        if (n == 0) return 0;
        float p = 0, previous = 0;
        for (int i = 0; i < n; i++)
        {
            float need = doors[i].neededFillAmount;
            if (need <= fillAmount)
            {
                doors[i].door?.Unblock();
                p += 1f / n;
                previous = need;
                continue;
            }
            float span = need - previous;
            if (span > 0) p += (fillAmount - previous) / span / n;
            break;
        }
        return p;
    }

    void ShowProgress(float p)
    {
        float share = MathX.Clamp01(p);
        if (bone != null)
        {
            this.KillAsync(boneCoroutine);
            boneCoroutine = bone.AsyncLocalMoveY(minBonePos + share * (maxBonePos - minBonePos), MarkerTime);
        }
        if (_curtain is { } curtain)
        {
            this.KillAsync(curtainCoroutine);
            curtainCoroutine = AsyncVirtual.Float(curtain.GetBlendShapeWeight(0), share * BlendShapeTarget.MaxWeight, MarkerTime,
                v => { if (curtain.IsAlive) curtain.SetBlendShapeWeight(0, v); });
        }
    }
}
