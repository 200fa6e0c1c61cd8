/*
 * Saves and restores where an object stands, how it is turned and its local scale, using nothing
 * beyond the base record's three members.
 */
namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "SerializableTransform": the placement only.</summary>
public sealed class TransformSerializer : PlainSerializer<SerializableTransform, TransformSerializer.TransformSerializerHelper>
{
    public sealed class TransformSerializerHelper : KindHelper
    {
        public TransformSerializerHelper()
        {
        }

        /// <summary>
        /// The base constructor does the whole capture, so the body stays empty.
        /// </summary>
        public TransformSerializerHelper(SerializableTransform t) : base(t.Transform)
        {
        }

        public override void SetValues(SerializableTransform t) => Place(t.Transform);
    }

    protected override TransformSerializerHelper Capture(SerializableTransform obj) => new(obj);
}
