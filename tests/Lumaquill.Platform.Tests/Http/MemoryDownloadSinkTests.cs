using Lumaquill.Platform.Http;

namespace Lumaquill.Platform.Tests.Http;

public sealed class MemoryDownloadSinkTests
{
    // Counted on this thread only, so nothing else the process does (a server, another test) enters the figure.
    [Theory]
    [InlineData(96L * 1024 * 1024, true)]
    [InlineData(96L * 1024 * 1024, false)]
    [InlineData(1000L, true)]
    public void A_body_collects_whole_and_an_announced_length_is_grown_to_once(long length, bool announced)
    {
        var sink = new MemoryDownloadSink();
        var chunk = new byte[HttpRequest.ChunkSize];
        for (int i = 0; i < chunk.Length; i++) chunk[i] = (byte)i;

        long before = GC.GetAllocatedBytesForCurrentThread();
        sink.BeginTransfer(announced ? length : null);
        for (long sent = 0; sent < length; sent += chunk.Length)
            Assert.True(sink.ReceiveChunk(chunk.AsSpan(0, (int)Math.Min(chunk.Length, length - sent))));
        sink.EndTransfer(success: true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var data = sink.Data!;
        Assert.Equal(length, data.Length);
        Assert.Equal((byte)((length - 1) % chunk.Length), data[^1]);
        Assert.Equal((byte)((length / 2) % chunk.Length), data[length / 2]);
        if (announced && length > 32L * 1024 * 1024)
        {
            // The trusted 32 MiB start plus one buffer of the full length; doubling to 128 MiB and a closing copy cost
            // over three times the body.
            Assert.True(allocated < length + 33L * 1024 * 1024, $"{allocated / 1048576} MiB allocated for a {length / 1048576} MiB body");
        }
    }
}
