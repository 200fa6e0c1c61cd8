using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// A row of planks along the track, each broken by one hit. The planks are the units of the
/// <see cref="MultipleDamageableBehaviour"/> on the same object, which picks the plank a punch hits
/// and carries leftover damage on. The row is built from the first plank right after the entry is
/// read, or at the start-up step, whichever comes first; an optional swerve separator splits the
/// stretch beside it into three lanes.
/// </summary>
public sealed class PunchingPlanksBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "PunchingPlanks";

    /// <summary>The separator's walls stand this far either side of the row.</summary>
    public const float LeftWall = 1.66666f, RightWall = 1.666666f;

    /// <summary>Half width of the separator's zone.</summary>
    public const float LaneZoneHalfWidth = 4;

    /// <summary>The most planks one row lays.</summary>
    public const int MaxPlanks = 64;

    static readonly Logger log = Log.For("PunchingPlanksBehaviour");

    /// <summary>Run length of the row.</summary>
    public float length;

    /// <summary>Number of planks, at least 2.</summary>
    public int objCount;

    public SwerveSeperator? seperator;

    /// <summary>Placed at the far end of the row.</summary>
    public Transform? endBone;

    /// <summary>The first plank, also the template of the others.</summary>
    public Transform? objTemplate;

    /// <summary>The registered template the first plank was built from; the other planks are copies of it.</summary>
    public string? plankTemplate;

    /// <summary>The row is built.</summary>
    public bool started;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchingPlanksSerializer().Serialize(this, templateIndex);

    /// <summary>Reads the entry, then builds the row.</summary>
    public void Deserialize(string serialized)
    {
        new PunchingPlanksSerializer().Deserialize(serialized, this);
        Build();
    }

    protected override void Start() => Build();

    /// <summary>Lays the planks from the first one to the far end and makes them the compound's units; once.</summary>
    public void Build()
    {
        if (started) return;
        started = true;
        if (objTemplate == null || !objTemplate.SceneObject.IsAlive || string.IsNullOrEmpty(plankTemplate))
        {
            log.Warning("'" + SceneObject.Name + "' has no plank to copy; no row is built");
            return;
        }
        int count = objCount;
        if (count < 2)
        {
            log.Warning("'" + SceneObject.Name + "' asks for " + objCount + " planks; a row needs 2, so 2 are laid");
            count = 2;
        }
        else if (count > MaxPlanks)
        {
            // A damaged entry must not stall the level building a row without end.
            log.Warning("'" + SceneObject.Name + "' asks for " + objCount + " planks; at most " + MaxPlanks + " are laid");
            count = MaxPlanks;
        }

        var forward = Transform.Forward;
        var slots = new Transform[count];
        slots[0] = objTemplate;
        if (endBone != null) endBone.Position = Transform.Position + forward * length;
        var parent = objTemplate.Parent;
        float spacing = length / (count - 1);
        for (int i = 1; i <= count - 2; i++)
        {
            var copy = Copy(parent);
            copy.Position = objTemplate.Position + forward * (spacing * i);
            copy.Rotation = objTemplate.Rotation;
            slots[i] = copy;
        }
        var lastCopy = Copy(parent);
        var end = endBone?.Position ?? Transform.Position + forward * length;
        lastCopy.SetPositionAndRotation(end with { Y = objTemplate.Position.Y }, Quaternion.Identity);
        slots[^1] = lastCopy;

        var compound = GetComponent<MultipleDamageableBehaviour>();
        if (compound == null) log.Warning("'" + SceneObject.Name + "' has no compound target; its planks cannot be punched");
        else
        {
            var units = new MultipleDamageableBehaviour.DamageableUnit[count];
            for (int i = 0; i < count; i++)
            {
                var plank = slots[i];
                units[i] = new MultipleDamageableBehaviour.DamageableUnit { HitPos = plank, maxHP = 1, hp = 1, onDied = () => ObjDie(plank) };
            }
            compound.damageableUnits = units;
        }

        if (seperator != null) SetLanes(seperator);
    }

    Transform Copy(Transform? parent)
    {
        var copy = Runtime.Templates.Instantiate(plankTemplate!, parent) ?? new SceneObject(Runtime, "Plank", parent);
        return copy.Transform;
    }

    /// <summary>Three lanes beside the row: two walls either side of its line, across a zone of the row's length.</summary>
    void SetLanes(SwerveSeperator lanes)
    {
        var p = lanes.Transform.Position;
        lanes.Transform.Position = p with { X = 0 };
        lanes.pos = new Vector3(0, 0, length / 2);
        lanes.size = new Vector3(LaneZoneHalfWidth, 0.5f, length / 2);
        lanes.seperatorCount = 2;
        float x = Transform.Position.X;
        lanes.seperatorPositions = [new Vector3(x - LeftWall, 0, 0), new Vector3(x + RightWall, 0, 0)];
        lanes.SetSeperators();
    }

    /// <summary>A plank's unit died: the plank leaves play.</summary>
    public void ObjDie(Transform? plank)
    {
        if (plank != null && plank.SceneObject.IsAlive) plank.SceneObject.SetActive(false);
    }
}
