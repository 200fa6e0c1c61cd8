/*
 * Saves a currency pickup's placement, value and kind as a level entry; Capture reads the live
 * object into a record and SetValues writes it back.
 */
using Knockforge.Game.Flow;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "Currency3D": a collectible coin's value (read back truncated to a whole amount) and kind.</summary>
public sealed class ValueSerializer : PlainSerializer<Currency3D, ValueSerializer.ValueSerializerHelper>
{
    public sealed class ValueSerializerHelper : KindHelper
    {
        public float value;
        public CurrencyTypes type;

        public ValueSerializerHelper()
        {
        }

        public ValueSerializerHelper(Currency3D c) : base(c.Transform)
        {
            value = c.Value;
            type = c.type;
        }

        public override void SetValues(Currency3D c)
        {
            Place(c.Transform);
            c.Value = value;
            // An entry without "type" sets the zero value of CurrencyTypes, whatever kind the
            // template had.
            c.type = type;
        }
    }

    protected override ValueSerializerHelper Capture(Currency3D obj) => new(obj);
}
