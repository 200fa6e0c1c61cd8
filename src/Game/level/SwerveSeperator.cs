using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Flow;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// A zone split into lanes by walls: while the runner is inside (and the level runs), his sideways
/// range is the lane he entered, chosen once at the first entry; leaving restores the full range.
/// <see cref="SetSeperators"/> turns the wall centres into lanes (also for the planks and the ring),
/// and after its entry is read one wall stands at each separator position.
/// </summary>
public sealed class SwerveSeperator : Behaviour, ISerializable
{
    public const string EntryKey = "SwerveSeperator";

    static readonly Logger log = Log.For("SwerveSeperator");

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

    /// <summary>The template further walls are built from when there is more than one separator.</summary>
    public string? wallTemplate;

    /// <summary>Wall centres.</summary>
    public Vector3[] seperatorPositions = [];

    public int seperatorCount;

    /// <summary>Narrower lanes are never chosen.</summary>
    public float minSectionWidth;

    /// <summary>Half-thickness of each wall.</summary>
    public float[] seperatorWidths = [];

    /// <summary>The lane chosen at the first entry; -1 until then.</summary>
    public int currentSectionIndex = -1;

    public bool isPlayerInSeperator;

    bool _warnedNoLane;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new SwerveSeperatorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized)
    {
        new SwerveSeperatorSerializer().Deserialize(serialized, this);
        LayWalls();
    }

    protected override void Update()
    {
        if (InGameUI.instance is not { IsGameActive: true }) return;
        var player = PlayerBehaviour.Instance;
        var mover = player?.movementHandler;
        if (player == null || mover == null) return;

        if (!PlayerBehaviour.IsPlayerInRange(Transform.Position + pos, size))
        {
            if (isPlayerInSeperator)
            {
                player.IsEffectedBySwerveSeperator = false;
                mover.ResetSwerveRange();
            }
            isPlayerInSeperator = false;
            return;
        }

        if (currentSectionIndex == -1) currentSectionIndex = ChooseLane(player.PlayerPos.X);
        if (currentSectionIndex == -1 || isPlayerInSeperator) return;
        var lane = sections[currentSectionIndex];
        player.IsEffectedBySwerveSeperator = true;
        mover.SetSwerveRange(lane.pos.X + lane.size.X, lane.pos.X - lane.size.X);
        isPlayerInSeperator = true;
    }

    /// <summary>
    /// The first usable lane holding x, else the usable lane nearest x (the earlier one on a tie);
    /// -1 when every lane is narrower than <see cref="minSectionWidth"/>.
    /// </summary>
    public int ChooseLane(float x)
    {
        int nearest = -1;
        float best = float.PositiveInfinity;
        for (int i = 0; i < sections.Length; i++)
        {
            var lane = sections[i];
            if (lane == null || lane.size.X < minSectionWidth) continue;
            float d = MathF.Abs(x - lane.pos.X);
            if (d < lane.size.X) return i;
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        if (nearest == -1 && !_warnedNoLane)
        {
            _warnedNoLane = true;
            log.Warning("Swerve separator '" + SceneObject.Name + "' has no lane of at least " + minSectionWidth + " across; the runner keeps his range");
        }
        return nearest;
    }

    /// <summary>
    /// Recomputes the lanes from the zone, the wall centres and their half-thicknesses: n walls give
    /// n + 1 lanes, from the zone's left edge to the first wall, between walls, and from the last wall
    /// to the right edge. The lanes are written into the existing entries (grown when too few).
    /// </summary>
    public void SetSeperators()
    {
        int n = Math.Max(0, seperatorCount);
        if (n > seperatorPositions.Length)
        {
            log.Warning("Swerve separator '" + SceneObject.Name + "': " + n + " walls but " + seperatorPositions.Length + " wall positions; the walls without one are left out");
            n = seperatorPositions.Length;
        }
        if (sections.Length < n + 1)
        {
            log.Warning("Swerve separator '" + SceneObject.Name + "': " + sections.Length + " lanes for " + n + " walls; grown to " + (n + 1));
            int old = sections.Length;
            Array.Resize(ref sections, n + 1);
            for (int i = old; i < sections.Length; i++) sections[i] = new Section();
        }
        for (int i = 0; i < sections.Length; i++) sections[i] ??= new Section();

        float left = pos.X - size.X;
        for (int j = 0; j < n; j++)
        {
            var s = seperatorPositions[j];
            float w = j < seperatorWidths.Length ? seperatorWidths[j] : 0f;
            sections[j].pos = s with { X = (left + s.X - w) / 2f };
            sections[j].size = size with { X = MathF.Abs(s.X - w - left) / 2f };
            left = s.X + w;
        }
        // Without walls the one lane is the whole zone.
        var last = n > 0 ? seperatorPositions[n - 1] : pos;
        sections[n].pos = last with { X = (left + pos.X + size.X) / 2f };
        sections[n].size = size with { X = MathF.Abs(left - pos.X - size.X) / 2f };
    }

    /// <summary>
    /// One wall at each separator position: the template's wall takes the first, copies of it the
    /// rest (copies made by an earlier lay are reused, extra ones removed). Each wall spans the
    /// zone's length.
    /// </summary>
    public void LayWalls()
    {
        if (seperator == null || !seperator.IsAlive || seperatorCount <= 0) return;
        int n = Math.Min(seperatorCount, seperatorPositions.Length);
        if (n < seperatorCount)
            log.Warning("Swerve separator '" + SceneObject.Name + "': " + seperatorCount + " walls but " + seperatorPositions.Length + " wall positions");
        var first = seperator.Transform;
        for (int i = 0; i < n; i++)
        {
            var wall = i == 0 ? first : CopyAt(i - 1, first);
            if (wall == null)
            {
                log.Warning("Swerve separator '" + SceneObject.Name + "' has no wall template to copy; only " + i + " walls stand");
                n = i;
                break;
            }
            wall.LocalPosition = new Vector3(seperatorPositions[i].X, first.LocalPosition.Y, pos.Z);
            wall.LocalScale = first.LocalScale with { Z = size.Z * 2f };
        }
        for (int i = _copies.Count - 1; i >= Math.Max(0, n - 1); i--)
        {
            Runtime.Destroy(_copies[i]);
            _copies.RemoveAt(i);
        }
    }

    readonly List<SceneObject> _copies = new();

    Transform? CopyAt(int index, Transform first)
    {
        if (index < _copies.Count && _copies[index].IsAlive) return _copies[index].Transform;
        var copy = string.IsNullOrEmpty(wallTemplate) ? null : Runtime.Templates.Instantiate(wallTemplate, first.Parent);
        if (copy == null) return null;
        copy.Transform.LocalRotation = first.LocalRotation;
        if (index < _copies.Count) _copies[index] = copy;
        else _copies.Add(copy);
        return copy.Transform;
    }
}
