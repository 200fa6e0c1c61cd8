using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>The serialisable face of a plain placed object: its entry is its placement only.</summary>
public sealed class SerializableTransform : Behaviour, ISerializable
{
    public const string EntryKey = "SerializableTransform";

    public SceneObject sceneObject => SceneObject;
    public new string Name => EntryKey;
    public bool IsSerializableExtension { get; set; }

    public string Serialize(int templateIndex) => new TransformSerializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => new TransformSerializer().Deserialize(serialized, this);
}
