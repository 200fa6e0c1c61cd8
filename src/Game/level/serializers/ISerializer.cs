namespace Knockforge.Game.Level.Serializers;

/// <summary>The writer and reader of one level-object kind; <see cref="SerializerBase{T}"/> implements it once for all kinds.</summary>
public interface ISerializer<T>
{
    SerilizeVersion version { get; }

    /// <summary>The object's entry, with its template index.</summary>
    string Serialize(T obj, int templateIndex);

    /// <summary>Reads an entry value onto the object.</summary>
    void Deserialize(string serialized, T reference);
}
