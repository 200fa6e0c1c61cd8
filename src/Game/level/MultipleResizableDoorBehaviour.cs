using System.Numerics;
using Knockforge.Engine;
using Knockforge.Engine.Physics;
using Knockforge.Game.Level.Serializers;
using Knockforge.Game.Player;

namespace Knockforge.Game.Level;

/// <summary>
/// A punchable frame holding two gate panels. Every punch, whatever its strength, moves it one
/// step; the panels' width follows the share of steps taken, and a panel's gate can be taken only
/// while that share is above 0.7. Running into the frame before it is done hurts the runner once.
/// </summary>
public sealed class MultipleResizableDoorBehaviour : Behaviour, IDamagable, ISerializable
{
    public const string EntryKey = "MultipleResizableDoor";

    /// <summary>A panel's gate is open above this share.</summary>
    public const float OpenShare = 0.7f;

    /// <summary>An expanding frame's panels start this much wider than its steps say.</summary>
    public const float ExpandHead = 0.2f;

    static readonly Logger log = Log.For("MultipleResizableDoorBehaviour");

    public Transform? HitPos { get; set; }
    public Collider? Collider { get; set; }
    public bool IsDead { get; set; }
    public float hp { get; set; }

    /// <summary>The panels, in order.</summary>
    public Transform?[] doors = [];

    /// <summary>The gates of the panels, in the same order; read from "door_0", "door_1".</summary>
    public DoorBehaviour?[] doorBehaviours = [];

    /// <summary>Number of steps.</summary>
    public float maxHP;

    public bool isExpand;
    public bool touchedOnce;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new MultipleResizableDoorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new MultipleResizableDoorSerializer().Deserialize(serialized, this);

    protected override void Start()
    {
        hp = isExpand ? 0 : maxHP;
        if (!(maxHP > 0))
        {
            // No steps to take: done at once, at its end width.
            log.Warning("'" + SceneObject.Name + "' has maxHP " + maxHP + "; it is done from the start");
            IsDead = true;
            SetDoor(isExpand ? 1 : 0);
            return;
        }
        SetDoor(hp / maxHP);
    }

    public bool PreTakeDamage(float damage) => false;

    public void PreResolveDamage(float damage) { }

    /// <summary>One step per hit, whatever the damage; done at the last step.</summary>
    public void TakeDamage(float damage, Vector3 dir)
    {
        if (IsDead) return;
        hp += isExpand ? 1 : -1;
        if (isExpand ? hp >= maxHP : hp <= 0) IsDead = true;
        SetDoor(MathF.Min((isExpand ? ExpandHead : 0) + hp / maxHP, 1));
    }

    /// <summary>Each panel's width is the ratio; its gate opens above 0.7 and closes at or below it.</summary>
    public void SetDoor(float ratio)
    {
        for (int i = 0; i < doors.Length; i++)
        {
            if (doors[i] is { } panel && panel.SceneObject.IsAlive) panel.LocalScale = new Vector3(ratio, 1, 1);
            if (i >= doorBehaviours.Length || doorBehaviours[i] is not { } gate || !gate.IsAlive) continue;
            if (ratio > OpenShare) gate.Unblock();
            else gate.Block();
        }
    }

    /// <summary>Running into the frame before it is done costs the runner one default hit, once.</summary>
    public void OnPlayerTouched()
    {
        if (IsDead || touchedOnce) return;
        touchedOnce = true;
        PlayerBehaviour.Instance?.TakeDamage(-1, Vector3.Zero);
    }
}
