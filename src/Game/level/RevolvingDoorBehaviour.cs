using System.Collections;
using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A turntable carrying level objects in slots around a centre; each slot's object is a complete
/// entry of its own, placed under the slot. It turns for as long as it exists; a flagged slot on
/// the far half of its turn (yaw between 180 and 360 degrees) is turned round, so it faces outward.
/// </summary>
public sealed class RevolvingDoorBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "RevolvingDoor";

    static readonly Quaternion HalfTurn = new(0, 1, 0, 0);

    /// <summary>Degrees per second.</summary>
    public float turnSpeed;

    /// <summary>The turning transform the slots hang under.</summary>
    public Transform? rotateObject;

    /// <summary>The slots.</summary>
    public Transform?[] doors = [];

    /// <summary>One flag per slot: the slot turns to face outward.</summary>
    public bool[] rotateAccordingToPosition = [];

    /// <summary>Degrees turned so far, in 0..360.</summary>
    public float angle;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new RevolvingDoorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new RevolvingDoorSerializer().Deserialize(serialized, this);

    protected override void Start() => StartRoutine(Turn());

    IEnumerator Turn()
    {
        while (true)
        {
            Step(Runtime.Time.FrameDeltaTime);
            yield return null;
        }
    }

    /// <summary>One frame of the turn: the turner's yaw, then each flagged slot's facing.</summary>
    void Step(float dt)
    {
        if (rotateObject == null || !rotateObject.SceneObject.IsAlive) return;
        angle += turnSpeed * dt;
        rotateObject.Rotation = Rotations.AngleAxis(angle, Vector3.UnitY);
        if (angle > 360) angle -= 360;

        var centre = rotateObject.Position;
        for (int i = 0; i < doors.Length && i < rotateAccordingToPosition.Length; i++)
        {
            if (!rotateAccordingToPosition[i] || doors[i] is not { } slot || !slot.SceneObject.IsAlive) continue;
            float yaw = Yaw(slot.Position - centre);
            slot.LocalRotation = yaw > 180 && yaw < 360 ? HalfTurn : Quaternion.Identity;
        }
    }

    /// <summary>The compass heading of a direction in the ground plane: 0 along +z, 90 along +x, in 0..360.</summary>
    public static float Yaw(Vector3 direction)
    {
        float yaw = MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
        return yaw < 0 ? yaw + 360 : yaw;
    }
}
