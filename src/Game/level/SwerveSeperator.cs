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

    /// <summary>
    /// Recomputes the lanes from the zone and the walls: from the zone's left edge to the first
    /// wall, between walls, and from the last wall to the right edge (n walls, n + 1 lanes). Too few
    /// lanes to hold them are grown; a wall without a width counts as thin.
    /// </summary>
    public void SetSeperators()
    {
        int n = Math.Max(0, Math.Min(seperatorCount, seperatorPositions.Length));
        if (sections.Length < n + 1)
        {
            var grown = new Section[n + 1];
            for (int i = 0; i < grown.Length; i++) grown[i] = i < sections.Length && sections[i] != null ? sections[i] : new Section();
            sections = grown;
        }
        float left = pos.X - size.X;
        for (int j = 0; j < n; j++)
        {
            var s = seperatorPositions[j];
            float w = j < seperatorWidths.Length ? seperatorWidths[j] : 0;
            sections[j] ??= new Section();
            sections[j].pos = s with { X = (left + s.X - w) / 2 };
            sections[j].size = size with { X = MathF.Abs(s.X - w - left) / 2 };
            left = s.X + w;
        }
        var last = n > 0 ? seperatorPositions[n - 1] : pos;
        sections[n] ??= new Section();
        sections[n].pos = last with { X = (left + pos.X + size.X) / 2 };
        sections[n].size = size with { X = MathF.Abs(left - pos.X - size.X) / 2 };
    }

    public string Serialize(int templateIndex) => new SwerveSeperatorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new SwerveSeperatorSerializer().Deserialize(serialized, this);
}
