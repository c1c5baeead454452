/*
 * Exercises the recognition service over HTTP, from managing targets to recognising camera frames.
 * RecognitionHarness runs the server and signs the calls: ManageAsync for the operator's side,
 * QueryAsync for a device's. Test pictures are made from a page number, so PagePng(4) and
 * FrameJpeg(4) show the same page, and a frame with another number shows an unregistered one. The
 * restart tests dispose the first server and start a second harness on the same data folder, since
 * what they check lies on disk.
 */
using System.Text.Json;
using Overprint.Engine.Contracts;
using Overprint.Server.Recognition;
using Overprint.Server.Tests.Support;
using Overprint.Vision.Recognition.Features;

namespace Overprint.Server.Tests.Recognition;

public sealed class RecognitionApiTests : IAsyncLifetime
{
    private RecognitionHarness _service = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// server and the counts and lists below hold just what that test added.
    /// </summary>
    public async Task InitializeAsync() => _service = await RecognitionHarness.StartAsync();

    public async Task DisposeAsync() => await _service.DisposeAsync();

    [Fact]
    public async Task StatusTellsAnUnsignedClientThatTheServiceIsActive()
    {
        await _service.AddTargetAsync("page", 1);
        // A plain client without signature headers; a status call that needed keys would fail
        // here.
        using var http = new HttpClient { BaseAddress = _service.BaseAddress };

        var status = JsonDocument.Parse(await http.GetStringAsync(RecognitionApi.Prefix + "/status")).RootElement;

        Assert.Equal("recognition", status.GetProperty("service").GetString());
        Assert.Equal("active", status.GetProperty("state").GetString());
        Assert.Equal(1, status.GetProperty("targets").GetInt32());
        // Null stands for no minimum, as nothing has been set in this test.
        Assert.Equal(JsonValueKind.Null, status.GetProperty("minimumClientVersion").ValueKind);
        Assert.EndsWith("Z", status.GetProperty("serverTime").GetString());
    }

    [Fact]
    public async Task ATargetIsAddedListedFetchedUpdatedAndDeletedWithItsRating()
    {
        // The second argument picks the page picture, which is 480 by 640 pixels as checked below.
        // The metadata is a JSON text that has to come back as the same string, not as a parsed
        // object.
        var (status, added) = await _service.AddTargetAsync("cover", 2, metadata: "{\"Type\":\"Vimeo\",\"Value\":\"7\"}", width: 0.3);
        Assert.Equal(201, status);
        var id = added.GetProperty("id").GetString()!;
        Assert.Equal(32, id.Length);
        Assert.Equal("cover", added.GetProperty("name").GetString());
        Assert.InRange(added.GetProperty("rating").GetInt32(), 4, 5);
        Assert.Equal(0.3, added.GetProperty("width").GetDouble());
        Assert.Equal((480, 640), (added.GetProperty("imageWidth").GetInt32(), added.GetProperty("imageHeight").GetInt32()));

        var (_, list) = await _service.ManageAsync(HttpMethod.Get, "/targets");
        Assert.Equal(["cover"], list.EnumerateArray().Select(t => t.GetProperty("name").GetString()));

        var (getStatus, got) = await _service.ManageAsync(HttpMethod.Get, "/targets/" + id);
        Assert.Equal(200, getStatus);
        Assert.Equal("{\"Type\":\"Vimeo\",\"Value\":\"7\"}", got.GetProperty("metadata").GetString());

        // Names metadata and name alone. The width of 0.3 and the rating must stay as they were,
        // so a field left out of an update keeps its value.
        var (updateStatus, updated) = await _service.ManageAsync(HttpMethod.Put, "/targets/" + id, new { metadata = "{\"Type\":\"AssetBundle\"}", name = "cover-2" });
        Assert.Equal(200, updateStatus);
        Assert.Equal("cover-2", updated.GetProperty("name").GetString());
        Assert.Equal("{\"Type\":\"AssetBundle\"}", updated.GetProperty("metadata").GetString());
        Assert.Equal(0.3, updated.GetProperty("width").GetDouble());
        Assert.Equal(added.GetProperty("rating").GetInt32(), updated.GetProperty("rating").GetInt32());

        var (deleteStatus, deleted) = await _service.ManageAsync(HttpMethod.Delete, "/targets/" + id);
        Assert.Equal(200, deleteStatus);
        Assert.Equal(id, deleted.GetProperty("id").GetString());
        // The deletion is checked twice, since fetching by id and listing could disagree.
        Assert.Equal(404, (await _service.ManageAsync(HttpMethod.Get, "/targets/" + id)).Status);
        Assert.Empty((await _service.ManageAsync(HttpMethod.Get, "/targets")).Body.EnumerateArray());
    }

    [Fact]
    public async Task AQueryAnswersTheTargetWithWhatADeviceNeedsToTrackIt()
    {
        // A second target is registered so that the query has to choose the right one, not just
        // find the only one.
        await _service.AddTargetAsync("other", 3);
        var (_, added) = await _service.AddTargetAsync("poster", 4, metadata: "{\"Type\":\"Vimeo\",\"Value\":\"99\"}");

        // The frame shows page 4 at 0.7 of its size and tilted by 30, so the match has to hold for
        // a changed view and not just for the picture as uploaded.
        var (status, answer) = await _service.QueryAsync(RecognitionHarness.FrameJpeg(4, scale: 0.7, tilt: 30));

        Assert.Equal(200, status);
        Assert.True(answer.GetProperty("match").GetBoolean());
        var target = answer.GetProperty("target");
        Assert.Equal(added.GetProperty("id").GetString(), target.GetProperty("id").GetString());
        Assert.Equal("poster", target.GetProperty("name").GetString());
        Assert.Equal("{\"Type\":\"Vimeo\",\"Value\":\"99\"}", target.GetProperty("metadata").GetString());
        Assert.Equal(added.GetProperty("rating").GetInt32(), target.GetProperty("rating").GetInt32());
        Assert.Equal(4, answer.GetProperty("corners").GetArrayLength());
        Assert.True(answer.GetProperty("inliers").GetInt32() >= 15);

        // The image address in the answer serves the target image to a client.
        using var request = _service.Signed(HttpMethod.Get, target.GetProperty("imageUrl").GetString()!, null, RecognitionHarness.ClientKeys);
        using var http = new HttpClient();
        using var response = await http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        // Compared byte for byte, so the image must be served as uploaded and not encoded again.
        Assert.Equal(RecognitionHarness.PagePng(4), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AQueryAnswerSaysHowSureTheMatchIsAndHowLongTheServiceTook()
    {
        await _service.AddTargetAsync("poster", 4);

        // Sends the query by hand because this test needs a response header as well as the body.
        // Exactly one header value is required, and it is parsed with the invariant culture so
        // that a decimal point reads the same on any machine.
        async Task<(JsonElement Answer, double Milliseconds)> Query(byte[] frame)
        {
            using var request = _service.Signed(HttpMethod.Post, RecognitionApi.Prefix + RecognitionApi.Query, frame, RecognitionHarness.ClientKeys, clientVersion: "1.0.0");
            using var http = new HttpClient();
            using var response = await http.SendAsync(request);
            Assert.Equal(200, (int)response.StatusCode);
            var header = Assert.Single(response.Headers.GetValues(RecognitionApi.QueryTimeHeader));
            var milliseconds = double.Parse(header, System.Globalization.CultureInfo.InvariantCulture);
            return (JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone(), milliseconds);
        }

        // Three frames in falling order of certainty: page 4 almost face on, the same page small
        // and steeply tilted, and page 778, which is not registered.
        var (near, nearTime) = await Query(RecognitionHarness.FrameJpeg(4, scale: 1.0, tilt: 5));
        var (steep, _) = await Query(RecognitionHarness.FrameJpeg(4, scale: 0.45, tilt: 55));
        var (none, noneTime) = await Query(RecognitionHarness.FrameJpeg(778));

        Assert.True(near.GetProperty("match").GetBoolean() && steep.GetProperty("match").GetBoolean());
        Assert.InRange(near.GetProperty("score").GetDouble(), 0.6, 1.0);
        // The upper bound depends on the near score: if that is 0.90, the steep frame may score
        // from 0.05 to 0.89, so it must be lower by at least 0.01 and still count as a match.
        Assert.InRange(steep.GetProperty("score").GetDouble(), 0.05, near.GetProperty("score").GetDouble() - 0.01);
        Assert.False(none.GetProperty("match").GetBoolean());
        Assert.Equal(0, none.GetProperty("score").GetDouble());
        Assert.True(nearTime > 0 && noneTime > 0, $"{nearTime} ms, {noneTime} ms");
    }

    [Fact]
    public async Task AFrameOfAnUnregisteredPageAnswersNoMatch()
    {
        await _service.AddTargetAsync("one", 5);

        var (status, answer) = await _service.QueryAsync(RecognitionHarness.FrameJpeg(777));

        // Finding nothing is a normal answer: the status is 200, match is false and target is
        // null.
        Assert.Equal(200, status);
        Assert.False(answer.GetProperty("match").GetBoolean());
        Assert.Equal(JsonValueKind.Null, answer.GetProperty("target").ValueKind);
    }

    [Fact]
    public async Task ANewImageReplacesTheOldOneForRecognition()
    {
        var (_, added) = await _service.AddTargetAsync("swap", 6);
        var id = added.GetProperty("id").GetString()!;

        // The image travels as Base64 inside the JSON body. The id stays the same while page 6
        // gives way to page 8.
        var (status, updated) = await _service.ManageAsync(HttpMethod.Put, "/targets/" + id, new { image = Convert.ToBase64String(RecognitionHarness.PagePng(8)) });

        Assert.Equal(200, status);
        Assert.InRange(updated.GetProperty("rating").GetInt32(), 4, 5);
        // The old page must stop matching as well; a service that just added the new features
        // would pass the next check but fail this one.
        Assert.False((await _service.QueryAsync(RecognitionHarness.FrameJpeg(6))).Body.GetProperty("match").GetBoolean());
        Assert.Equal(id, (await _service.QueryAsync(RecognitionHarness.FrameJpeg(8))).Body.GetProperty("target").GetProperty("id").GetString());
    }

    [Fact]
    public async Task ADeletedTargetIsNoLongerRecognised()
    {
        var (_, added) = await _service.AddTargetAsync("gone", 9);
        // Shows that the frame matches while the target exists, so the refusal at the end is due
        // to the deletion and not to a poor frame.
        Assert.True((await _service.QueryAsync(RecognitionHarness.FrameJpeg(9))).Body.GetProperty("match").GetBoolean());

        await _service.ManageAsync(HttpMethod.Delete, "/targets/" + added.GetProperty("id").GetString());

        Assert.False((await _service.QueryAsync(RecognitionHarness.FrameJpeg(9))).Body.GetProperty("match").GetBoolean());
    }

    [Fact]
    public async Task TargetsAndSwitchesSurviveARestart()
    {
        await _service.AddTargetAsync("kept", 10);
        await _service.ManageAsync(HttpMethod.Put, "/database", new { minimumClientVersion = "1.5" });
        var folder = _service.DataFolder;
        // Stops the server but leaves the harness to DisposeAsync. The stop must come before the
        // restart, because a data folder in use refuses a second server.
        await _service.Server.DisposeAsync();

        await using var restarted = await RecognitionHarness.StartAsync(dataFolder: folder);

        // With a minimum of 1.5, version 1.5.1 is served and 1.4 is answered with 426, so both the
        // target and the setting were read back from disk.
        var (status, answer) = await restarted.QueryAsync(RecognitionHarness.FrameJpeg(10), clientVersion: "1.5.1");
        Assert.Equal(200, status);
        Assert.Equal("kept", answer.GetProperty("target").GetProperty("name").GetString());
        Assert.Equal(426, (await restarted.QueryAsync(RecognitionHarness.FrameJpeg(10), clientVersion: "1.4")).Status);
    }

    [Fact]
    public async Task ARestartRemovesImagesAndFeaturesOfTargetsTheDatabaseDoesNotHold()
    {
        var (_, added) = await _service.AddTargetAsync("kept", 11);
        var folder = _service.DataFolder;
        await _service.Server.DisposeAsync();
        var images = Path.Combine(folder, "recognition", "images");
        var features = Path.Combine(folder, "recognition", "features");
        // An image, a half-written temporary image and a feature file, none named after the one
        // target in the database. They are written while no server runs, so the restart is what
        // removes them.
        string[] leftovers = [Path.Combine(images, "0000000000000000.png"), Path.Combine(images, "1111111111111111.jpg.tmp"), Path.Combine(features, "0000000000000000.bin")];
        foreach (var file in leftovers)
        {
            File.WriteAllBytes(file, [1, 2, 3]);
        }

        await using var restarted = await RecognitionHarness.StartAsync(dataFolder: folder);

        Assert.All(leftovers, file => Assert.False(File.Exists(file), file));
        var id = added.GetProperty("id").GetString();
        // The clean-up must spare the image of the target that the database does hold.
        Assert.Single(Directory.GetFiles(images), f => Path.GetFileNameWithoutExtension(f) == id);
        Assert.Equal(200, (await restarted.QueryAsync(RecognitionHarness.FrameJpeg(11))).Status);
    }

    [Fact]
    public async Task ADatabaseTooLargeForMemoryRecognisesFromFeaturesKeptOnDisk()
    {
        await _service.AddTargetAsync("large", 13);
        var folder = _service.DataFolder;
        await _service.Server.DisposeAsync();

        // A limit of 0 leaves no room in memory for even one target's features, so a small
        // database takes the path meant for a large one. The features.store file checked below
        // shows that the disk was used.
        await using var restarted = await RecognitionHarness.StartAsync(new RecognitionLimits { FeaturesInMemoryLimit = 0 }, dataFolder: folder);

        var (status, answer) = await restarted.QueryAsync(RecognitionHarness.FrameJpeg(13));
        Assert.Equal(200, status);
        Assert.Equal("large", answer.GetProperty("target").GetProperty("name").GetString());
        Assert.True(new FileInfo(Path.Combine(folder, "recognition", "features.store")).Length > 0);
    }

    [Fact]
    public async Task FeaturesCachedByAnExtractorWithOtherSettingsAreExtractedAgain()
    {
        var (_, added) = await _service.AddTargetAsync("recut", 12);
        var folder = _service.DataFolder;
        await _service.Server.DisposeAsync();
        var features = Path.Combine(folder, "recognition", "features");
        File.WriteAllText(Path.Combine(features, "extractor.txt"), "older settings");
        // The cached file is readable but holds no features, and it carries the target's own id.
        // If the restart used it, the query could not match; a match therefore shows that the
        // settings text, which differs, caused a new extraction.
        File.WriteAllBytes(Path.Combine(features, added.GetProperty("id").GetString() + ".bin"), new ImageFeatures(480, 640, [], [], [], 1).ToBytes());

        await using var restarted = await RecognitionHarness.StartAsync(dataFolder: folder);

        var (status, answer) = await restarted.QueryAsync(RecognitionHarness.FrameJpeg(12));
        Assert.Equal(200, status);
        Assert.Equal("recut", answer.GetProperty("target").GetProperty("name").GetString());
    }

    [Fact]
    public async Task TheOperatorSwitchesSuspendAndResumeQueries()
    {
        await _service.AddTargetAsync("p", 11);

        var (status, settings) = await _service.ManageAsync(HttpMethod.Put, "/database", new { suspended = true });
        Assert.Equal(200, status);
        Assert.True(settings.GetProperty("suspended").GetBoolean());

        // The frame shows a registered page, so the 403 comes from the switch and not from the
        // picture.
        var (queryStatus, refusal) = await _service.QueryAsync(RecognitionHarness.FrameJpeg(11));
        Assert.Equal(403, queryStatus);
        Assert.Equal("database-suspended", refusal.GetProperty("code").GetString());
        using var http = new HttpClient { BaseAddress = _service.BaseAddress };
        Assert.Contains("\"state\":\"suspended\"", await http.GetStringAsync(RecognitionApi.Prefix + "/status"), StringComparison.Ordinal);

        // Management goes on while suspended.
        Assert.Equal(200, (await _service.ManageAsync(HttpMethod.Get, "/targets")).Status);

        // Switching back must be enough: the same frame matches again with no restart and without
        // adding the target anew.
        await _service.ManageAsync(HttpMethod.Put, "/database", new { suspended = false });
        Assert.True((await _service.QueryAsync(RecognitionHarness.FrameJpeg(11))).Body.GetProperty("match").GetBoolean());
    }

    /// <summary>
    /// "2.0.0" meets a minimum of "2.0", so a version with more parts is not treated as older. A
    /// client that sends no version, or one that cannot be read, is refused like an old one.
    /// </summary>
    [Theory]
    [InlineData("2.0", "2.0.0", 200)]
    [InlineData("2.0", "2.1", 200)]
    [InlineData("2.0", "1.9.9", 426)]
    [InlineData("2.0", null, 426)]
    [InlineData("2.0", "not a version", 426)]
    public async Task ClientsOlderThanTheMinimumVersionAreToldSo(string minimum, string? client, int expected)
    {
        await _service.ManageAsync(HttpMethod.Put, "/database", new { minimumClientVersion = minimum });

        // No target is registered here, so 200 means that the version was accepted, not that
        // something matched.
        var (status, body) = await _service.QueryAsync(RecognitionHarness.FrameJpeg(12), clientVersion: client);

        Assert.Equal(expected, status);
        if (expected == 426)
        {
            Assert.Equal("client-too-old", body.GetProperty("code").GetString());
        }
    }
}
