using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A tower of floors with a reward on top (a coin pile or a stat gate). Its entry is keyed by the
/// object's scene name and carries the tower record under "PunchTower" and its mover under
/// "mover". So far it holds what the entry carries; the floors and the collapse come with the
/// tower's own issue.
/// </summary>
public sealed class PunchTowerBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "PunchTower";

    public Transform? towerHolder;

    /// <summary>The floor template; it carries a <see cref="TowerPartType"/>.</summary>
    public string? towerPart;

    /// <summary>The top template, placed on the highest floor.</summary>
    public string? towerTop;

    public int towerHeight;
    public float floorOffset;

    /// <summary>The coin-pile reward's template (a <c>Currency3D</c>); it takes precedence over the gate.</summary>
    public string? rewardAsCurrency;

    /// <summary>The stat-gate reward's template (a <see cref="DoorBehaviour"/>).</summary>
    public string? rewardAsDoor;

    public float maxHP;
    public float rewardAmount;
    public bool IsDead;
    public float hp;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchTowerSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchTowerSerializer().Deserialize(serialized, this);
}
