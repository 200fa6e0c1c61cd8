using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// Runs its object along the track while swinging it sideways. Placed by its own entry, nested as a
/// punch tower's "mover", or added by obstacle entries. So far it holds its settings; the motion
/// comes with the movers' own issue.
/// </summary>
public sealed class ObjectMover : Behaviour, ISerializable
{
    public const string EntryKey = "ObjectMover";

    public bool isMoving;
    public float maxMoveDistanceOnZ;
    public float moveRangeOnX;

    /// <summary>Centre x of the swing.</summary>
    public float xOrigin;

    public float firstMoveDelay;

    /// <summary>x: swing speed, z: forward speed.</summary>
    public Vector3 moveSpeed;

    public bool isPingPong;

    /// <summary>The object starts once the player is this close before it; -1: no distance condition.</summary>
    public float activationDistance = -1;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => true;

    public string Serialize(int templateIndex) => new ObjectMoverSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new ObjectMoverSerializer().Deserialize(serialized, this);
}
