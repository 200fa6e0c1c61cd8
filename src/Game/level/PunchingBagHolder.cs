using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A holder that shows one of several arrangements of punching balls; the PVP ring-item spawner
/// places holders too. So far it holds what its entry carries; the arrangement comes with the
/// punching bags' issue.
/// </summary>
public sealed class PunchingBagHolder : AbstractUpgradable<PunchingBagHolder>, ISerializable
{
    public const string EntryKey = "PunchingBallHolder";

    /// <summary>Placed by the PVP ring-item spawner (shows upgrade part 7).</summary>
    public bool isPVPItem;

    public bool fromStart;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new PunchingBallSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchingBallSerializer().Deserialize(serialized, this);
}
