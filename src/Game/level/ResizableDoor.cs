using System.Numerics;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Engine.UI;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A gate whose width grows or shrinks one step each time its template's event asks
/// (<see cref="ChangeSize"/>), between a narrow and a wide half width; its colliders and labels
/// widen with it. Its entry is keyed by the object's scene name and carries its gate under "door".
/// </summary>
public sealed class ResizableDoor : Behaviour, ISerializable
{
    public const string EntryKey = "ResizableDoor";

    /// <summary>Seconds the edges take to a new width.</summary>
    public const float EdgeTime = 0.2f;

    static readonly Logger log = Log.For("ResizableDoor");

    /// <summary>A label whose width follows the door's ratio.</summary>
    public struct TextUnit
    {
        public RectTransform? text;
        public float minWidth;
        public float maxWidth;
    }

    /// <summary>Looks of a shrinking door and of an expanding door.</summary>
    public SceneObject? shrink;
    public SceneObject? expand;

    /// <summary>The edges, at local x = +w and -w.</summary>
    public Transform? rightBone;
    public Transform? leftBone;

    /// <summary>Scaled in x to the full width 2w.</summary>
    public Collider?[] colliders = [];

    public TextUnit[] textUnits = [];

    /// <summary>Half widths at full and at empty.</summary>
    public float maxRange;

    public float minRange;

    /// <summary>Number of steps.</summary>
    public float maxHP;

    /// <summary>Grows from empty (true) or shrinks from full (false).</summary>
    public bool isExpand;

    /// <summary>Its gate, read from "door".</summary>
    public DoorBehaviour? door;

    public float hp;
    public bool isDead;

    Routine? _rightMove, _leftMove;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new ResizableDoorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new ResizableDoorSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        hp = isExpand ? 0 : maxHP;
        shrink?.SetActive(!isExpand);
        expand?.SetActive(isExpand);
        if (!(maxHP > 0))
        {
            // No steps to take: the door stands at its end width from the start.
            log.Warning("'" + SceneObject.Name + "' has maxHP " + maxHP + "; it stands at its end width and ignores its steps");
            isDead = true;
            SetDoor(isExpand ? 1 : 0);
            return;
        }
        SetDoor(hp / maxHP);
    }

    /// <summary>One step toward the other end; ignored once the last step has been taken.</summary>
    public void ChangeSize()
    {
        if (isDead) return;
        hp += isExpand ? 1 : -1;
        if (isExpand ? hp >= maxHP : hp <= 0) isDead = true;
        SetDoor(hp / maxHP);
    }

    /// <summary>The half width for the ratio: the edges swing out to it, colliders and labels follow at once.</summary>
    public void SetDoor(float ratio)
    {
        float k = MathX.Clamp01(ratio);
        float w = minRange + k * (maxRange - minRange);
        this.KillAsync(_rightMove);
        this.KillAsync(_leftMove);
        if (rightBone != null) _rightMove = rightBone.AsyncLocalMoveX(w, EdgeTime, Edge());
        if (leftBone != null) _leftMove = leftBone.AsyncLocalMoveX(-w, EdgeTime, Edge());
        foreach (var c in colliders)
            if (c != null && c.IsAlive) c.Transform.LocalScale = c.Transform.LocalScale with { X = 2 * w };
        foreach (var unit in textUnits)
        {
            if (unit.text == null || !unit.text.IsAlive) continue;
            unit.text.SizeDelta = unit.text.SizeDelta with { X = unit.minWidth + k * (unit.maxWidth - unit.minWidth) };
        }
    }

    static AsyncEffector Edge() => new(LerpCurves.OutBack, 0, 0, TimeSteps.Update);
}
