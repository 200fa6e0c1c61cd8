using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A zone split into lanes by walls; inside it the runner keeps to the lane he entered. So far it
/// holds what its entry carries; the lanes' effect on the swerve and the walls laid after the read
/// come with the separator's own issue.
/// </summary>
public sealed class SwerveSeperator : Behaviour, ISerializable
{
    public const string EntryKey = "SwerveSeperator";

    /// <summary>A lane: centre x is pos.x, half-width size.x.</summary>
    public sealed class Section
    {
        public Vector3 pos;
        public Vector3 size;
    }

    /// <summary>Zone: offset from the object and half-extents.</summary>
    public Vector3 pos;

    public Vector3 size;
    public Section[] sections = [];

    /// <summary>The wall object of the template.</summary>
    public SceneObject? seperator;

    /// <summary>Wall centres.</summary>
    public Vector3[] seperatorPositions = [];

    public int seperatorCount;
    public float minSectionWidth;
    public float[] seperatorWidths = [];
    public int currentSectionIndex = -1;
    public bool isPlayerInSeperator;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new SwerveSeperatorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new SwerveSeperatorSerializer().Deserialize(serialized, this);
}
