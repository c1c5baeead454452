/*
 * Tests the upload limit from both sides: a file of Limit + 1 bytes is answered with 413 and one
 * of exactly Limit bytes with 201. The server is shared by the cases, so the accepted upload uses
 * another id (801) than the refused ones (800).
 */
using System.Net;
using System.Text.Json;
using Overprint.Server.Tests.Support;
using Overprint.TestSupport;
using Xunit;

namespace Overprint.Server.Tests.Videos;

public sealed class VideoUploadLimitTests(SmallUploadService service) : IClassFixture<SmallUploadService>
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // no length given: the limit is found while streaming
    public async Task AnUploadOverTheLimitIsRefusedAndLeavesNoFile(bool chunked)
    {
        var big = TestVideos.Padded(service.Small, "over.mp4", SmallUploadService.Limit + 1);
        using var request = service.Signed(HttpMethod.Post, "/videos?title=Over&id=800", File.ReadAllBytes(big), VideoServiceFixture.ServerKeys);
        if (chunked)
        {
            // The signature covers the body's hash but not its length or transfer encoding, so it
            // stays valid after this switch. Without an announced length the server has to count
            // bytes as they arrive.
            request.Content!.Headers.ContentLength = null;
            request.Headers.TransferEncodingChunked = true;
        }

        using var response = await service.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("body-too-large", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetString());
        Assert.Equal(HttpStatusCode.NotFound, (await service.Client.GetAsync("/videos/800")).StatusCode);
        // The partly received body must be gone by the time the refusal has been answered.
        Assert.Empty(Directory.EnumerateFiles(service.Incoming));
    }

    [Fact]
    public async Task AnUploadOfExactlyTheLimitIsAccepted()
    {
        var exact = TestVideos.Padded(service.Small, "exact.mp4", SmallUploadService.Limit);

        using var response = await service.Manager.SendFileAsync(HttpMethod.Post, "/videos?title=Exact&id=801", exact, "video/mp4");

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }
}
