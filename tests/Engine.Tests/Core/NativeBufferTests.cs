/*
 * Checks that a native buffer starts zeroed, stores writes, bounds-checks its span and rejects
 * negative lengths and use after disposal.
 */
namespace Engine.Tests.Core;

public class NativeBufferTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300_000)]
    public void A_buffer_starts_zeroed_keeps_what_is_written_and_refuses_use_once_freed(int length)
    {
        var buffer = new NativeBuffer<Color>(length);
        var span = buffer.span;
        Assert.Equal(length, span.Length);
        // The search returns -1 when every element is the default, and also for an empty span.
        Assert.True(span.IndexOfAnyExcept(default(Color)) < 0);
        if (length > 0)
        {
            span[^1] = Color.red;
            Assert.Equal(Color.red, buffer.span[length - 1]);
            Assert.Throws<IndexOutOfRangeException>(() => buffer.span[length] = Color.red);
        }

        buffer.Dispose();
        // A second disposal must pass without an exception.
        buffer.Dispose();

        Assert.Throws<ObjectDisposedException>(() => buffer.span.Length);
    }

    [Fact]
    public void A_negative_length_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeBuffer<byte>(-1));
    }
}
