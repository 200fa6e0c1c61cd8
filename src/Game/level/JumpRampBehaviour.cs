using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// Carries the player over a gap along a height curve. So far it holds what its entry carries;
/// the jump comes with the ramp's own issue.
/// </summary>
public sealed class JumpRampBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "JumpRamp";

    /// <summary>Trigger zone: offset from the ramp and half-extents.</summary>
    public Vector3 pos;

    public Vector3 size;
    public float _textureSpeed;
    public float _jumpDuration;
    public float _jumpHeight;

    /// <summary>Landing point relative to the zone centre.</summary>
    public Vector3 _jumpTarget;

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new JumpRampSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new JumpRampSerializer().Deserialize(serialized, this);
}
