using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A row of planks along the track, each broken by one hit. So far it holds what its entry
/// carries; building the row (after the read, or at start) comes with the planks' own issue.
/// </summary>
public sealed class PunchingPlanksBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "PunchingPlanks";

    /// <summary>Run length of the row.</summary>
    public float length;

    /// <summary>Number of planks, at least 2.</summary>
    public int objCount;

    public SwerveSeperator? seperator;
    public Transform? endBone;

    /// <summary>The first plank, also the template of the others.</summary>
    public Transform? objTemplate;

    /// <summary>The row is built.</summary>
    public bool started;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchingPlanksSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchingPlanksSerializer().Deserialize(serialized, this);
}
