using System.Numerics;
using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// A pad that adds a signed amount to the run speed while the runner stands on it. So far it holds
/// what its entry carries; the speed change comes with the pad's own issue.
/// </summary>
public sealed class SpeedPadBehaviour : Behaviour, ISerializable
{
    public const string EntryKey = "SpeedPad";

    /// <summary>Positive speeds up, negative slows down.</summary>
    public float speedEffect;

    /// <summary>Zone: offset from the pad and half-extents.</summary>
    public Vector3 checkPos;

    public Vector3 checkSize;
    public SceneObject? speedUpMesh;
    public SceneObject? speedDownMesh;
    public float textureAnimSpeed;

    /// <summary>Read: the scale of the look in use (speed-up when the effect is positive); write: the scale of both looks.</summary>
    public Vector3 childScale
    {
        get => (speedEffect > 0 ? speedUpMesh : speedDownMesh)?.Transform.LocalScale ?? Vector3.One;
        set
        {
            if (speedUpMesh != null) speedUpMesh.Transform.LocalScale = value;
            if (speedDownMesh != null) speedDownMesh.Transform.LocalScale = value;
        }
    }

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension => false;

    public string Serialize(int templateIndex) => new SpeedPadSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new SpeedPadSerializer().Deserialize(serialized, this);
}
