using System.Numerics;
using Knockforge.Desktop;

namespace Knockforge.Desktop.Tests;

public class InstanceBatchTests
{
    /// <summary>Queues one copy per distance, tagged with its queue index, sorts, and reads the tags back.</summary>
    static int[] SortedTags(float[] distances)
    {
        var batch = new InstanceBatch();
        for (int i = 0; i < distances.Length; i++) batch.Add(new InstanceData { Color = new Vector4(i, 0, 0, 1) }, distances[i]);
        batch.SortNearFirst();
        return batch.Span.ToArray().Select(d => (int)d.Color.X).ToArray();
    }

    [Theory]
    [InlineData(new float[] { 9f, 1f, 4f }, new[] { 1, 2, 0 })]
    // Ties keep the order they were queued in, so equal copies do not swap from frame to frame.
    [InlineData(new float[] { 2f, 1f, 2f, 1f }, new[] { 1, 3, 0, 2 })]
    [InlineData(new float[] { 0f, 1e-30f, 3e38f }, new[] { 0, 1, 2 })]
    // A distance that is no number, or below zero, goes last instead of scrambling the order.
    [InlineData(new float[] { float.NaN, 5f, -1f, 2f }, new[] { 3, 1, 0, 2 })]
    public void Copies_are_drawn_nearest_first(float[] distances, int[] expected)
    {
        Assert.Equal(expected, SortedTags(distances));
    }

    [Fact]
    public void A_batch_grown_past_its_first_arrays_keeps_each_copy_with_its_own_distance()
    {
        // Far to near: the sort must reverse it exactly, through the growth at 64 and 128.
        var distances = Enumerable.Range(0, 200).Select(i => 200f - i).ToArray();
        Assert.Equal(Enumerable.Range(0, 200).Reverse(), SortedTags(distances));
    }

    [Fact]
    public void An_emptied_batch_sorts_only_what_is_queued_again()
    {
        var batch = new InstanceBatch();
        for (int i = 0; i < 5; i++) batch.Add(new InstanceData { Color = new Vector4(i, 0, 0, 1) }, i);
        batch.Count = 0;
        batch.Add(new InstanceData { Color = new Vector4(7, 0, 0, 1) }, 3f);
        batch.Add(new InstanceData { Color = new Vector4(8, 0, 0, 1) }, 1f);
        batch.SortNearFirst();
        Assert.Equal(new[] { 8, 7 }, batch.Span.ToArray().Select(d => (int)d.Color.X));
    }
}
