using Knockforge.Engine;
using Knockforge.Game.Level.Serializers;

namespace Knockforge.Game.Level;

/// <summary>
/// The serialisable face of a block: the entry carries the transform and values of
/// <see cref="blockBehaviour"/>. Templates keep one with their key in <see cref="Name"/>; the
/// readers bind a temporary one to a block that has none and remove it after the read.
/// </summary>
public sealed class SerializableBlock : Behaviour, ISerializable
{
    /// <summary>The block whose transform and values the entry carries (this object's block when unset).</summary>
    public BlockBehaviour? blockBehaviour;

    public bool _ignoreTemplateIndex;
    public bool _addName = true;

    /// <summary>The block's entry key, set on the template.</summary>
    public new string Name { get; set; } = "";

    public bool IsSerializableExtension { get; set; }

    public SceneObject sceneObject => SceneObject;

    /// <summary>The block the entry belongs to; a face needs one, so one is added to its object when it has none.</summary>
    public BlockBehaviour Block => blockBehaviour is { IsAlive: true }
        ? blockBehaviour
        : blockBehaviour = GetComponent<BlockBehaviour>() ?? SceneObject.AddComponent<BlockBehaviour>();

    public string Serialize(int templateIndex) => Serializer().Serialize(this, templateIndex);

    public void Deserialize(string serialized) => Serializer().Deserialize(serialized, this);

    BlockSerializer Serializer() => new() { ignoreTemplateIndex = _ignoreTemplateIndex, addName = _addName };

    /// <summary>A temporary face bound to the block, given to the action and removed at once.</summary>
    public static void WithFace(BlockBehaviour block, Action<SerializableBlock> action)
    {
        var face = block.SceneObject.AddComponent(new SerializableBlock { blockBehaviour = block });
        try { action(face); }
        finally { block.Runtime.DestroyNow(face); }
    }

    /// <summary>Reads a block entry value onto an object without a face of its own, through a temporary one.</summary>
    public static void ReadOnto(SceneObject obj, string value)
    {
        var block = obj.GetComponent<BlockBehaviour>() ?? obj.AddComponent<BlockBehaviour>();
        WithFace(block, face => face.Deserialize(value));
    }
}
