using System.Text;

namespace Knockforge.Game.Level.Serializers;

/// <summary>
/// A block's entry (keyed by its face's <see cref="SerializableBlock.Name"/>): an object whose
/// "data" holds the block's standard value, with an item spawner on the block as "spawner" and a
/// guarded inner block as "block" (the same form again, recursively).
/// </summary>
public sealed class BlockSerializer : PlainSerializer<SerializableBlock, BlockSerializer.BlockSerializerHelper>
{
    /// <summary>Guards of guards nest this deep at most when written.</summary>
    const int MaxGuardDepth = 16;

    /// <summary>Do not write the block's item spawner part.</summary>
    public bool ignoreSpawner;

    int _depth;

    public sealed class BlockSerializerHelper : KindHelper
    {
        public bool invokeOnlyLast;
        public bool takeDamageByOne;
        public float maxHP;
        public float hpRegen;
        public float rangeSense;

        public BlockSerializerHelper()
        {
        }

        public BlockSerializerHelper(SerializableBlock face) : this(face.Block)
        {
        }

        public BlockSerializerHelper(BlockBehaviour b) : base(b.Transform)
        {
            invokeOnlyLast = b.invokeOnlyLast;
            takeDamageByOne = b.takeDamageByOne;
            maxHP = b.maxHP;
            hpRegen = b.hpRegen;
            rangeSense = b.rangeSense;
        }

        public override void SetValues(SerializableBlock face) => SetValues(face.Block);

        /// <summary>Onto a block component directly (the block that guards a gate).</summary>
        public void SetValues(BlockBehaviour b)
        {
            Place(b.Transform);
            b.invokeOnlyLast = invokeOnlyLast;
            b.takeDamageByOne = takeDamageByOne;
            b.maxHP = maxHP;
            b.hpRegen = hpRegen;
            b.rangeSense = rangeSense;
        }
    }

    protected override BlockSerializerHelper Capture(SerializableBlock obj) => new(obj);

    public override string Serialize(SerializableBlock face, int templateIndex)
    {
        helper = Capture(face);
        Accept(face, templateIndex);
        string own = "{\"data\":{" + Entry(null, templateIndex, helper);
        var spawner = ignoreSpawner ? null : face.SceneObject.GetComponentInChildren<ItemSpawner>(includeInactive: true);
        var block = face.Block;
        var inner = block.HasBlocked && block.blockToBlock != block ? block.blockToBlock : null;
        string key = "\"" + face.Name + "\":";
        if (spawner == null && inner == null) return (addName ? key + " " : "") + own + "\n}";

        var text = new StringBuilder(addName ? key + "\n" : "").Append(own);
        if (spawner != null) text.Append(",\n").Append(PartMember("spawner", Part<ItemSpawnerSerializer, ItemSpawner>(spawner))).Append('\n');
        if (inner != null) text.Append(",\n\"block\":").Append(WriteInner(inner)).Append('\n');
        return text.Append('}').ToString();
    }

    string WriteInner(BlockBehaviour inner)
    {
        if (_depth >= MaxGuardDepth) throw new ArgumentException("Blocks guard each other more than " + MaxGuardDepth + " deep (a loop?)");
        string text = "";
        SerializableBlock.WithFace(inner, face =>
            text = new BlockSerializer { addName = false, ignoreSpawner = true, ignoreTemplateIndex = true, _depth = _depth + 1 }.Serialize(face, -1));
        return text;
    }

    /// <summary>"data" onto the face's block; then "spawner" into the first item spawner (one is added when there is none); then "block" into the first other block (likewise), through a temporary face.</summary>
    public override void Deserialize(string serialized, SerializableBlock face)
    {
        var value = ReadWithParts(serialized, face);
        if (value == null) return;
        var obj = face.SceneObject;
        if (value["spawner"] is { } spawnerPart)
        {
            SpawnerOf(obj).Deserialize(LevelJson.Render(spawnerPart));
        }
        if (value["block"] is { } blockPart)
        {
            var own = face.Block;
            var inner = obj.GetComponentsInChildren<BlockBehaviour>(includeInactive: true).FirstOrDefault(b => b != own)
                        ?? obj.AddComponent(new BlockBehaviour());
            SerializableBlock.WithFace(inner, f => f.Deserialize(LevelJson.Render(blockPart)));
        }
    }
}
