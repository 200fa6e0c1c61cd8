using System.Collections;
using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.UI;
using Knockforge.Game.Foundation;

namespace Knockforge.Game.Player;

/// <summary>
/// A fighter's flying punches: fists that float in slots around its head and dart out on their own.
/// It owns the 53 fist models of rising strength, the runner's saved fist level, a boost within the
/// level, the fists in play (driven by the FlyingPunch stat: every slot at once in the single layout,
/// one fist per point in the multi layout) and an optional free punch for the next level.
/// </summary>
public sealed class FlyingPunchHandler : Behaviour
{
    static readonly Logger log = Log.For("FlyingPunchHandler");

    public const int ModelCount = 53;
    public const int LastModel = ModelCount - 1;
    /// <summary>How far the head anchor sinks when its fighter dies, and how long it takes.</summary>
    const float SinkHeight = -15f, SinkTime = 1f;

    /// <summary>One fist model: its template, the values every fist made from it carries, its icon.</summary>
    public sealed class Model
    {
        public string template = "";
        public float attackRate = 1f;
        public float damage = 1f;
        public Sprite? icon;
    }

    /// <summary>Fists now in their launch pull-back window; a fist launches only while this is 0.</summary>
    public int AttackingPunches;
    /// <summary>The 53 models, index = level.</summary>
    public Model[] flyingPunches = [];
    public Transform? headPos;
    public int punchCount;
    public List<FlyingPunch> spawnedPunches = new();
    public int level;
    public bool canAttack = true;
    public IPVPPlayer? player;
    public Vector3 spawnScale = Vector3.One;
    public bool isMultiFlyingPunchActive;
    /// <summary>The PVP bot's handler: no saved level, no free punch, fists fly on past their target.</summary>
    public bool isEnemy;
    public int fakeLevel;
    public bool isSpecialPunchLevel;
    public int specialPunchIndex = -1;
    /// <summary>Shown for a free punch of one of the last three models in the multi layout.</summary>
    public SceneObject[] companionFistLevels = [];
    /// <summary>Slot places around the head.</summary>
    public Vector3[] positions = [];

    readonly float[] _newAttackRates = new float[ModelCount];
    readonly float[] _oldAttackDamage = new float[ModelCount];
    readonly float[] _oldAttackRates = new float[ModelCount];

    public FlyingPunchHandler()
    {
        // Worked out in double and stored as the nearest float.
        for (int i = 0; i < ModelCount; i++)
        {
            _newAttackRates[i] = (float)Math.Min(0.75 + 9.25 * i / 53.0, 6.0);
            _oldAttackDamage[i] = (float)(2.0 + 40.0 * i / 53.0);
            _oldAttackRates[i] = (float)(1.5 + 13.5 * i / 53.0);
        }
    }

    public IReadOnlyList<float> NewAttackRates => _newAttackRates;
    public IReadOnlyList<float> OldAttackDamage => _oldAttackDamage;
    public IReadOnlyList<float> OldAttackRates => _oldAttackRates;

    /// <summary>The fist level with this level's boost.</summary>
    public int Level => level + fakeLevel;

    /// <summary>The level and model values are in place before the fighter's first stats update asks for fists.</summary>
    public override int ExecutionOrder => -50;

    protected override void Start()
    {
        var remote = RemoteHelper.GetInstance();
        if (!isEnemy) level = ClampModel(SaveLoadManager.GetFlyingPunchLevel(), "saved \"FlyingPunchLevel\"");
        spawnScale = remote.GetFlyingPunchScale();
        bool old = remote.IsMultiFlyingPunchActive();
        for (int i = 0; i < flyingPunches.Length; i++)
        {
            var model = flyingPunches[i];
            if (model == null) continue;
            model.damage = old ? Table(_oldAttackDamage, i) : remote.GetFlyingPunchAttackDamageByIndex(i);
            model.attackRate = old ? Table(_oldAttackRates, i) : Table(_newAttackRates, i);
        }
        if (isEnemy) return;

        specialPunchIndex = SaveLoadManager.GetFreePunchInNextLevel();
        if (specialPunchIndex != -1)
        {
            if (isMultiFlyingPunchActive)
            {
                int k = specialPunchIndex - ModelCount + companionFistLevels.Length;
                if (k >= 0 && k < companionFistLevels.Length && companionFistLevels[k] != null) companionFistLevels[k].SetActive(true);
                else log.Warning($"free punch {specialPunchIndex} has no object in the multi layout; ignored");
            }
            else if (specialPunchIndex >= 0 && specialPunchIndex < flyingPunches.Length)
            {
                isSpecialPunchLevel = true;
                for (int i = 0; i < positions.Length; i++) AddPunch();
            }
            else log.Warning($"free punch {specialPunchIndex} has no model; ignored");
            // The free punch lasts one level.
            SaveLoadManager.SetFreePunchInNextLevel(-1);
        }
    }

    static float Table(float[] table, int i) => table[Math.Clamp(i, 0, table.Length - 1)];

    static int ClampModel(int index, string what)
    {
        if (index >= 0 && index <= LastModel) return index;
        log.Warning($"{what} {index} is outside the models 0..{LastModel}; clamped");
        return Math.Clamp(index, 0, LastModel);
    }

    // ------------------------------------------------------------------ the fists in play

    /// <summary>
    /// The FlyingPunch stat's whole part: in the single layout the first point fills every slot and
    /// each further point above the boost raises it; in the multi layout it is the number of fists.
    /// </summary>
    public void SetPunchCount(int n)
    {
        int slots = positions.Length;
        bool filled = punchCount >= slots;
        if (n <= 0 || (n == 1 && filled) || (n >= 2 && n <= fakeLevel + 1)) return;
        if (!isMultiFlyingPunchActive)
        {
            if (filled)
            {
                IncreasePunchLevel(true);
                return;
            }
            n = slots;
        }
        for (int i = punchCount; i < n; i++) AddPunch();
    }

    /// <summary>A level up: the boost within this level (isFake) or the saved level; the fists in play take the new model.</summary>
    public void IncreasePunchLevel(bool isFake)
    {
        if (isFake)
        {
            if (level + fakeLevel < LastModel) fakeLevel++;
        }
        else
        {
            level = Math.Min(level + 1, LastModel);
            // The bot's level is its own; only the runner's is saved.
            if (!isEnemy) SaveLoadManager.SetFlyingPunchLevel(level);
        }
        if (isSpecialPunchLevel) return;

        int count = punchCount;
        punchCount = 0;
        foreach (var fist in spawnedPunches)
        {
            if (fist == null || !fist.IsAlive) continue;
            fist.ReleaseLaunchWindow();
            Runtime.Destroy(fist.SceneObject);
        }
        spawnedPunches.Clear();
        for (int i = 0; i < count; i++) AddPunch();
    }

    /// <summary>Lowers the launch-window count for a fist that held it; never below 0.</summary>
    internal void LeaveLaunchWindow() => AttackingPunches = Math.Max(0, AttackingPunches - 1);

    /// <summary>The fighter died: the fists sink out of sight.</summary>
    public void Die()
    {
        headPos?.AsyncMoveY(SinkHeight, SinkTime, new AsyncEffector());
    }

    /// <summary>The model at the saved level (the rewarded offer shows it).</summary>
    public Model? GetCurrentPunch() => ModelAt(SaveLoadManager.GetFlyingPunchLevel());

    /// <summary>The model one above the saved level, at most the last.</summary>
    public Model? GetNextPunch() => ModelAt(Math.Min(SaveLoadManager.GetFlyingPunchLevel() + 1, LastModel));

    Model? ModelAt(int index)
    {
        if (flyingPunches.Length == 0) return null;
        return flyingPunches[Math.Clamp(index, 0, flyingPunches.Length - 1)];
    }

    public void GivePunchInNextLevel(int index) => SaveLoadManager.SetFreePunchInNextLevel(index);

    /// <summary>One spawn request.</summary>
    public void AddPunch() => StartRoutine(SpawnEnum());

    IEnumerator SpawnEnum()
    {
        while (player == null) yield return null;
        if (punchCount >= positions.Length) yield break;
        int index = isSpecialPunchLevel ? specialPunchIndex : level + fakeLevel;
        if (index < 0 || index > LastModel)
        {
            log.Warning($"fist model {index} asked for; model {Math.Clamp(index, 0, LastModel)} used");
            index = Math.Clamp(index, 0, LastModel);
        }
        if (index >= flyingPunches.Length || flyingPunches[index] is not { } model)
        {
            log.Warning($"no fist model {index}; nothing spawned");
            yield break;
        }
        var obj = Runtime.Templates.Instantiate(model.template, headPos);
        var fist = obj?.GetComponent<FlyingPunch>();
        if (fist == null)
        {
            log.Warning($"template '{model.template}' has no flying punch; nothing spawned");
            if (obj != null) Runtime.Destroy(obj);
            yield break;
        }
        fist.player = player;
        fist.handler = this;
        fist.attackRate = model.attackRate;
        fist.damage = model.damage;
        fist.Transform.LocalPosition = positions[punchCount];
        fist.Transform.LocalScale = spawnScale;
        spawnedPunches.Add(fist);
        punchCount++;
    }
}
