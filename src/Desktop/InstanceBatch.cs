namespace Knockforge.Desktop;

/// <summary>
/// The copies of one mesh drawn in one instanced call, each kept with its squared distance from
/// the eye so the batch can be drawn nearest first. Reused from frame to frame: set
/// <see cref="Count"/> to 0 to empty it; its arrays only grow.
/// </summary>
public sealed class InstanceBatch
{
    InstanceData[] _items = new InstanceData[64];
    long[] _order = new long[64];

    public int Count;

    /// <param name="distanceSquared">From the eye; a negative or NaN one counts as farthest.</param>
    public void Add(in InstanceData d, float distanceSquared = 0f)
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _order, _items.Length);
        }
        if (!(distanceSquared >= 0f)) distanceSquared = float.MaxValue;
        // A distance that is not negative orders like its bits; the index keeps ties in the order queued.
        _order[Count] = ((long)BitConverter.SingleToInt32Bits(distanceSquared) << 32) | (uint)Count;
        _items[Count++] = d;
    }

    /// <summary>
    /// Orders the copies nearest first, so the depth test throws away the hidden pixels of the
    /// farther ones before they are shaded (the software rasterizer tests depth early).
    /// </summary>
    public void SortNearFirst()
    {
        if (Count > 1) Array.Sort(_order, _items, 0, Count);
    }

    public ReadOnlySpan<InstanceData> Span => new(_items, 0, Count);
}
