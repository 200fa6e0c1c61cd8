using System.Numerics;

namespace Knockforge.Engine.Physics;

/// <summary>
/// The queries' broad phase: the world cut into slabs across z (tracks are long in z and narrow
/// in x), each slab a bit set over the world's collider slots. A collider is in every slab its
/// bounds reach; bounds past either end of the slabs count in the end slab, so nothing is ever
/// left out, only looked at more often. Reading the bits of the slabs a query reaches in slot
/// order gives its candidates in creation order, each once.
///
/// An entry holds the bounds a collider had when the world last refreshed it: the world hands
/// every collider whose transform or size changed back in before the next query.
/// </summary>
internal sealed class ColliderIndex
{
    const float CellSize = 4f;
    const int MaxCells = 1024;
    // Query ranges grow by this (plus a relative part) so rounding in the exact tests never
    // finds something the slabs left out.
    const float Pad = 1e-3f;
    // Words of slots kept past the count at a rebuild: the holes the registry leaves open.
    const int SpareWords = (SlotList<Collider>.ManyHoles + 63) / 64;

    float _z0;
    float _inv;
    int _cells = 1;
    int _words;
    // Word-major: the bits of word w for slab s are at w * _cells + s.
    ulong[] _bits = [];
    // Entries whose bounds reach past the ends of the slabs.
    int _clamped;
    int _entries;
    bool _rebuild = true;
    // The slabs are laid; only the slots moved.
    bool _laid;

    /// <summary>Slots changed (the registry closed its holes) or the slabs no longer fit: redone before the next query.</summary>
    public void Invalidate() => _rebuild = true;

    bool Misfits => _clamped > 8 && _clamped * 4 > _entries;

    public bool NeedsRebuild => _rebuild || Misfits;

    /// <summary>Puts every entry back at its slot; the slabs are laid again first when they no longer fit the entries.</summary>
    public void Rebuild(SlotList<Collider> colliders)
    {
        int n = colliders.Count;
        if (!_laid || Misfits) Lay(colliders);
        _words = Math.Max(1, (n + 63) >> 6);
        int size = _words * _cells;
        // Room past the slots in use for those the registry hands out while it keeps its holes
        // open, so a level adding colliders between compactions needs no new array.
        int room = (_words + SpareWords) * _cells;
        if (_bits.Length < size || _bits.Length > 4 * room) _bits = new ulong[room];
        else Array.Clear(_bits, 0, size);
        _clamped = 0;
        _entries = 0;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (c == null || c.IndexLo < 0) continue;
            c.IndexLo = -1;
            Put(c);
        }
        _rebuild = false;
    }

    /// <summary>Lays the slabs over the bounds of every entry.</summary>
    void Lay(SlotList<Collider> colliders)
    {
        int n = colliders.Count;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (c == null || c.IndexLo < 0) continue;
            lo = MathF.Min(lo, c.AabbMin.Z);
            hi = MathF.Max(hi, c.AabbMax.Z);
        }
        if (lo > hi) { lo = 0; hi = 0; }
        // Room for the level to grow a little at both ends before the slabs are laid again.
        float margin = 16f + (hi - lo) * 0.1f;
        lo -= margin;
        hi += margin;
        float extent = hi - lo;
        int cells = float.IsFinite(extent) ? (int)Math.Clamp(MathF.Ceiling(extent / CellSize), 1f, MaxCells) : 1;
        _z0 = float.IsFinite(lo) ? lo : 0f;
        _cells = cells;
        _inv = cells > 1 ? cells / extent : 0f;
        _laid = true;
    }

    int CellOf(float z)
    {
        float f = (z - _z0) * _inv;
        if (!(f > 0)) return 0;
        if (f >= _cells) return _cells - 1;
        return (int)f;
    }

    bool Clamps(Collider c) => c.AabbMin.Z < _z0 || (_cells > 1 && c.AabbMax.Z >= _z0 + _cells / _inv);

    /// <summary>Brings the collider's entry in line with its bounds as they stand (after any rebuild).</summary>
    public void Update(Collider c)
    {
        if (c.Slot >= _words * 64) Grow(c.Slot);
        bool empty = !(c.AabbMin.Z <= c.AabbMax.Z);
        int lo = empty ? -1 : CellOf(c.AabbMin.Z), hi = empty ? -1 : CellOf(c.AabbMax.Z);
        if (lo == c.IndexLo && hi == c.IndexHi)
        {
            // Same slabs; only whether it reaches past an end may have changed.
            if (lo >= 0) Count(c, Clamps(c));
            return;
        }
        Take(c);
        if (!empty) Put(c);
        else c.IndexLo = c.IndexHi = -2; // known, in no slab: an empty box is never found
    }

    void Grow(int slot)
    {
        // Word-major: the words already there keep their place, so the array's spare words are
        // taken first (cleared: a rebuild clears only the words it uses).
        int need = (slot >> 6) + 1, held = _bits.Length / _cells;
        if (need <= held)
        {
            Array.Clear(_bits, _words * _cells, (held - _words) * _cells);
            _words = held;
            return;
        }
        int words = Math.Max(need, _words * 2);
        var bits = new ulong[words * _cells];
        Array.Copy(_bits, bits, _words * _cells);
        _bits = bits;
        _words = words;
    }

    void Count(Collider c, bool clamped)
    {
        if (clamped == c.IndexClamped) return;
        _clamped += clamped ? 1 : -1;
        c.IndexClamped = clamped;
    }

    void Put(Collider c)
    {
        if (!(c.AabbMin.Z <= c.AabbMax.Z)) { c.IndexLo = c.IndexHi = -2; c.IndexClamped = false; return; }
        int lo = CellOf(c.AabbMin.Z), hi = CellOf(c.AabbMax.Z);
        int w = c.Slot >> 6;
        ulong bit = 1UL << (c.Slot & 63);
        var row = _bits.AsSpan(w * _cells + lo, hi - lo + 1);
        for (int i = 0; i < row.Length; i++) row[i] |= bit;
        c.IndexLo = lo;
        c.IndexHi = hi;
        c.IndexClamped = false;
        Count(c, Clamps(c));
        _entries++;
    }

    void Take(Collider c)
    {
        if (c.IndexLo < 0) return;
        int w = c.Slot >> 6;
        ulong keep = ~(1UL << (c.Slot & 63));
        var row = _bits.AsSpan(w * _cells + c.IndexLo, c.IndexHi - c.IndexLo + 1);
        for (int i = 0; i < row.Length; i++) row[i] &= keep;
        Count(c, false);
        _entries--;
        c.IndexLo = c.IndexHi = -1;
    }

    /// <summary>
    /// Writes the slots (below count) of the entries in the slabs that [zMin, zMax] reaches into
    /// slots, in ascending order; returns how many. False when the range covers most of the
    /// slabs: then a walk over every collider is as quick.
    /// </summary>
    public bool Gather(float zMin, float zMax, int count, ref int[] slots, out int found)
    {
        found = 0;
        int lo = CellOf(zMin - (Pad + 1e-6f * MathF.Abs(zMin))), hi = CellOf(zMax + (Pad + 1e-6f * MathF.Abs(zMax)));
        if (float.IsNaN(zMin) || float.IsNaN(zMax) || hi < lo || (_cells >= 8 && (hi - lo + 1) * 4 > _cells * 3)) return false;
        int words = Math.Min(_words, (count + 63) >> 6);
        int span = hi - lo + 1;
        for (int w = 0; w < words; w++)
        {
            var row = _bits.AsSpan(w * _cells + lo, span);
            ulong m = 0;
            for (int i = 0; i < row.Length; i++) m |= row[i];
            while (m != 0)
            {
                int slot = (w << 6) + BitOperations.TrailingZeroCount(m);
                if (slot >= count) break;
                if (found == slots.Length) Array.Resize(ref slots, found * 2);
                slots[found++] = slot;
                m &= m - 1;
            }
        }
        return true;
    }
}
