/*
 * Checks the bounds and lifetime of NativeBuffer: what Resize keeps, which slices are refused and
 * what is left after Dispose.
 */
using Pourway.Platform.Drawing;

namespace Pourway.Tests.Platform.Drawing;

public class NativeBufferTests
{
    [Fact]
    public void Growing_and_shrinking_keep_the_values_both_sizes_hold()
    {
        using var buffer = new NativeBuffer<int>(4);
        for (var i = 0; i < 4; i++) buffer.Span[i] = i + 1;

        // large enough for the system to move the block, and back
        buffer.Resize(1 << 20);
        // Writing the last element shows that the whole grown block can be used, not only the part
        // that was there before.
        buffer.Span[(1 << 20) - 1] = 99;
        Assert.Equal([1, 2, 3, 4], buffer.Slice(0, 4).ToArray());
        buffer.Resize(3);

        Assert.Equal(3, buffer.Length);
        Assert.Equal([1, 2, 3], buffer.Span.ToArray());
    }

    /// <summary>
    /// Each row breaks one rule for a room of 5: 4 + 2 ends at 6, and a start of 6 is refused even
    /// for an empty slice.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(4, 2)]
    [InlineData(6, 0)]
    [InlineData(-1, 1)]
    [InlineData(2, -1)]
    public void A_slice_outside_the_room_is_refused(int start, int count)
    {
        using var buffer = new NativeBuffer<float>(5);
        buffer.Slice(5, 0); // the empty slice at the end is inside

        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Slice(start, count));
    }

    [Fact]
    public void A_disposed_buffer_has_no_room_and_cannot_grow()
    {
        var buffer = new NativeBuffer<Vertex>(16);
        buffer.Dispose();
        // A second Dispose must do nothing, neither throw nor release the block again.
        buffer.Dispose();

        Assert.Equal(0, buffer.Length);
        Assert.True(buffer.Span.IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Slice(0, 1));
        Assert.Throws<ObjectDisposedException>(() => buffer.Resize(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeBuffer<int>(-1));
    }
}
