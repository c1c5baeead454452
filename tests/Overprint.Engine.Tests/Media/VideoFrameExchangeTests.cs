/*
 * Checks how VideoFrameExchange hands pictures from a producer to a consumer. After Configure sets
 * the size, the producer fills BackBuffer and calls Publish, and the consumer calls TryTake for
 * the newest picture. Filling a whole picture with one byte value lets the tests recognise which
 * picture they hold and whether it was changed. Most of this runs on one thread, and a final test
 * puts the two sides on separate threads.
 */
using Overprint.Engine.Media;
using Xunit;

namespace Overprint.Engine.Tests.Media;

public sealed class VideoFrameExchangeTests
{
    [Fact]
    public void NothingIsTakenBeforeAPictureIsPublished()
    {
        var exchange = new VideoFrameExchange();
        Assert.False(exchange.TryTake(out _));

        exchange.Configure(2, 2);
        Assert.False(exchange.TryTake(out _));
    }

    [Fact]
    public void TheConsumerGetsTheNewestPictureAndOverwrittenOnesAreCounted()
    {
        var exchange = new VideoFrameExchange();
        exchange.Configure(2, 1);
        // Levels 1, 2 and 3 are published before anything is taken, so 3 is delivered, 1 and 2
        // count as overwritten, and the picture number is 3.
        for (byte level = 1; level <= 3; level++)
        {
            exchange.BackBuffer.AsSpan().Fill(level);
            exchange.Publish();
        }

        Assert.True(exchange.TryTake(out var frame));
        Assert.Equal(3, frame.Pixels[0]);
        Assert.Equal((2, 1, 3L), (frame.Width, frame.Height, frame.Number));
        Assert.Equal(2, exchange.OverwrittenCount);
        // A picture is handed out once; a second take fails until something new is published.
        Assert.False(exchange.TryTake(out _));
    }

    [Fact]
    public void TheHeldPictureIsNeverTheOneBeingWritten()
    {
        var exchange = new VideoFrameExchange();
        exchange.Configure(4, 4);
        exchange.BackBuffer.AsSpan().Fill(7);
        exchange.Publish();
        Assert.True(exchange.TryTake(out var held));

        // Ten rounds are enough to run through the exchange's buffers repeatedly. If the held one
        // were reused, its 7s would turn into 99s.
        for (var i = 0; i < 10; i++)
        {
            Assert.NotSame(held.Pixels, exchange.BackBuffer);
            exchange.BackBuffer.AsSpan().Fill(99);
            exchange.Publish();
        }

        Assert.All(held.Pixels, b => Assert.Equal(7, b));
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(2, 2)] // the same size again: buffers are reused, the held one is not
    public void ReconfiguringLeavesTheHeldPictureIntactAndDeliversTheNewSize(int width, int height)
    {
        var exchange = new VideoFrameExchange();
        exchange.Configure(2, 2);
        exchange.BackBuffer.AsSpan().Fill(5);
        exchange.Publish();
        Assert.True(exchange.TryTake(out var held));

        exchange.Configure(width, height);
        // A new configuration offers nothing by itself; the consumer has to wait for a picture
        // published at the new size.
        Assert.False(exchange.TryTake(out _));
        exchange.BackBuffer.AsSpan().Fill(6);
        exchange.Publish();

        Assert.All(held.Pixels, b => Assert.Equal(5, b));
        Assert.True(exchange.TryTake(out var next));
        // A pixel takes four bytes, so 3 by 1 needs 12 bytes and 2 by 2 needs 16.
        Assert.Equal((width, height, width * height * 4), (next.Width, next.Height, next.Pixels.Length));
        Assert.All(next.Pixels, b => Assert.Equal(6, b));
    }

    [Fact]
    public void AProducerAndConsumerOnTwoThreadsNeverSeeATornPicture()
    {
        var exchange = new VideoFrameExchange();
        exchange.Configure(64, 64);
        var done = false;
        var producer = new Thread(() =>
        {
            for (var i = 1; i <= 5000; i++)
            {
                // The cast wraps, so picture 256 is filled with 0. Neighbouring pictures still
                // differ, and a mixture of two would show more than one value.
                exchange.BackBuffer.AsSpan().Fill((byte)i);
                exchange.Publish();
            }

            Volatile.Write(ref done, true);
        });
        producer.Start();

        var taken = 0;
        while (!Volatile.Read(ref done))
        {
            if (exchange.TryTake(out var frame))
            {
                taken++;
                var first = frame.Pixels[0];
                Assert.True(frame.Pixels.AsSpan().IndexOfAnyExcept(first) < 0, "a picture mixed two frames");
            }
        }

        producer.Join();
        // Without this check the test could pass without having examined a single picture.
        Assert.True(taken > 0);
        Assert.Equal(5000, exchange.PublishedCount);
    }
}
