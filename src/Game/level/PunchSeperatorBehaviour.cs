using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A punch relay machine: punching its button makes each arm punch the first target its ray finds.
/// So far it holds what its entry carries; the arms come with the machine's own issue.
/// </summary>
public sealed class PunchSeperatorBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "PunchSeperator";

    /// <summary>One arm per ray.</summary>
    public sealed class Arm
    {
        public Transform? armHolder;
        public Transform? pipe;
        public Transform? hand;

        /// <summary>Fraction of the ray length at which the arm punches empty air.</summary>
        public float defaultPunchPos;
    }

    public Arm[] arms = [];
    public int damageLayer;
    public Transform? headPos;

    /// <summary>Ray origins, offsets from the machine's position.</summary>
    public Vector3[] rayPoses = [];

    public float rayLength;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new PunchSeperatorSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new PunchSeperatorSerializer().Deserialize(serialized, this);
}
