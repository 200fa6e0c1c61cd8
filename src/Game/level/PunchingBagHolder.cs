using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A holder that shows one of several arrangements of punching balls, chosen by how often the
/// player took the rewarded "punchbag" offer; a PVP ring item shows part 7. The arrangements sit
/// under the holder's first child, so a re-skin reaches every ball of every arrangement.
/// </summary>
public sealed class PunchingBagHolder : AbstractUpgradable<PunchingBagHolder>, ISerializable
{
    public const string EntryKey = "PunchingBallHolder";

    /// <summary>The part a PVP ring item shows (or the last one when there are fewer).</summary>
    public const int PVPPart = 7;

    /// <summary>One upgrade part's balls; the punchbag offer page reads the counts.</summary>
    public sealed class Count
    {
        public int count;
        public List<PunchingBagBehaviour> PunchingBagBehaviour = new();
    }

    /// <summary>One per upgrade part, built at start.</summary>
    public List<Count> countList = new();

    /// <summary>Placed by the PVP ring-item spawner.</summary>
    public bool isPVPItem;

    public Engine.Rendering.Material? pvpMaterial;
    public bool fromStart;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new PunchingBallSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchingBallSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        countList.Clear();
        foreach (var part in upgradeParts)
        {
            var balls = part?.GetComponentsInChildren<PunchingBagBehaviour>(includeInactive: true) ?? new List<PunchingBagBehaviour>();
            countList.Add(new Count { count = balls.Count, PunchingBagBehaviour = balls });
        }
        Upgrade(true);
    }

    protected override int UpgradeLevel() =>
        Math.Max(0, SaveLoadManager.GetRewardCountByRewardType(RewardedPanel.RewardType.punchbag));

    /// <summary>A PVP item places part 7; any other holder shows the part of its offer count. Later upgrades re-skin the balls.</summary>
    public override void Upgrade(bool fromStart)
    {
        if (isPVPItem) InstantiatePart(PVPPart);
        else base.Upgrade(fromStart);
        if (fromStart || Transform.ChildCount == 0) return;
        foreach (var ball in Transform.GetChild(0).SceneObject.GetComponentsInChildren<PunchingBagBehaviour>(includeInactive: true))
            ball.ChangeMaterial(null);
    }
}
