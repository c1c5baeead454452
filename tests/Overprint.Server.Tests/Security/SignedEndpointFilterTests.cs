using System.Net;
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Engine.Networking;
using Overprint.Server.Tests.Support;

namespace Overprint.Server.Tests.Security;

/// <summary>Signed endpoints as an attacker meets them: bodies that are never read, replays across a restart.</summary>
public sealed class SignedEndpointFilterTests
{
    private const int FloodBodyBytes = 24 * 1024 * 1024;

    [Fact]
    public async Task AFloodOfLargeUnsignedBodiesIsRefusedWithoutReadingThemIntoMemory()
    {
        await using var service = await RecognitionHarness.StartAsync();
        using var http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        const int Requests = 16;

        // Warm up the connection pool and the endpoint, so the measure below holds only the flood.
        using (await http.PostAsync(RecognitionApi.Prefix + "/targets", new GeneratedContent(1024)))
        {
        }

        var before = GC.GetTotalAllocatedBytes(precise: true);
        var answers = await Task.WhenAll(Enumerable.Range(0, Requests).Select(async _ =>
        {
            using var response = await http.PostAsync(RecognitionApi.Prefix + "/targets", new GeneratedContent(FloodBodyBytes));
            return response.StatusCode;
        }));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.Unauthorized, status));

        // Reading the bodies would allocate at least their size, 384 MB; refusing them unread allocates a little per request.
        Assert.True(allocated < Requests * (long)FloodBodyBytes / 8, $"The flood allocated {allocated / (1024 * 1024)} MB.");
    }

    [Fact]
    public async Task ASignedRequestCapturedBeforeARestartIsRefusedAfterIt()
    {
        await using var first = await RecognitionHarness.StartAsync();
        var folder = first.DataFolder;
        var body = JsonSerializer.SerializeToUtf8Bytes(new { suspended = true }, JsonSerializerOptions.Web);
        var date = DateTimeOffset.UtcNow;
        HttpRequestMessage Captured(RecognitionHarness to) =>
            to.Signed(HttpMethod.Put, RecognitionApi.Prefix + "/database", body, RecognitionHarness.ServerKeys, date, "captured-nonce");

        Assert.Equal(200, (await first.SendAsync(Captured(first))).Status);
        await first.ManageAsync(HttpMethod.Put, "/database", new { suspended = false });
        await first.Server.DisposeAsync();

        await using var restarted = await RecognitionHarness.StartAsync(dataFolder: folder);
        var (status, answer) = await restarted.SendAsync(Captured(restarted));

        Assert.Equal(409, status);
        Assert.Equal("replayed-request", answer.GetProperty("code").GetString());
        Assert.False((await restarted.ManageAsync(HttpMethod.Get, "/database")).Body.GetProperty("suspended").GetBoolean());
    }

    /// <summary>A body of the given length written from one small buffer, so the sender itself allocates little.</summary>
    private sealed class GeneratedContent(long length) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var chunk = new byte[64 * 1024];
            for (var left = length; left > 0; left -= chunk.Length)
            {
                await stream.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, left)));
            }
        }

        protected override bool TryComputeLength(out long computed)
        {
            computed = length;
            return true;
        }
    }
}
