using Knockforge.Engine;

namespace Knockforge.Game.Level;

/// <summary>
/// The serialisable face of a level-placed object: it writes and reads its own object entry
/// through a new serializer of its kind.
/// </summary>
public interface ISerializable
{
    /// <summary>The placed object the face belongs to.</summary>
    SceneObject sceneObject { get; }

    /// <summary>The object's entry key ("Door", "Enemy", ...).</summary>
    string Name { get; }

    /// <summary>A flag some kinds keep on their templates; nothing reads it while playing.</summary>
    bool IsSerializableExtension { get; }

    /// <summary>The object's entry, written by its serializer with its template index.</summary>
    string Serialize(int templateIndex);

    /// <summary>Reads an entry value into the object through its serializer.</summary>
    void Deserialize(string serialized);
}
