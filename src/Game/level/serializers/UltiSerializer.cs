/*
 * Moves an ulti pickup's placement, zone and blast numbers between the object and its level entry,
 * through a record that Capture fills and SetValues applies.
 */
using System.Numerics;

namespace Knockforge.Game.Level.Serializers;

/// <summary>The entry "Ulti": the pickup zone, the blast radius and its damage.</summary>
public sealed class UltiSerializer : PlainSerializer<UltiBehaviour, UltiSerializer.UltiSerializerHelper>
{
    public sealed class UltiSerializerHelper : KindHelper
    {
        /// <summary>
        /// Kept separately from the inherited position, which is the transform's place in the
        /// world.
        /// </summary>
        public Vector3 pos;
        public Vector3 size;
        public float ultiRadius;
        public float ultiDamage;

        public UltiSerializerHelper()
        {
        }

        public UltiSerializerHelper(UltiBehaviour u) : base(u.Transform)
        {
            pos = u.pos;
            size = u.size;
            ultiRadius = u.ultiRadius;
            ultiDamage = u.ultiDamage;
        }

        public override void SetValues(UltiBehaviour u)
        {
            // Place swaps a missing rotation for the identity, but a missing ultiRadius or
            // ultiDamage lands on the object as 0.
            Place(u.Transform);
            u.pos = pos;
            u.size = size;
            u.ultiRadius = ultiRadius;
            u.ultiDamage = ultiDamage;
        }
    }

    protected override UltiSerializerHelper Capture(UltiBehaviour obj) => new(obj);
}
