/*
 * Acts out several replicas inside one process: each has its own PostgresCatalogue or whole
 * server, while the database and the shared folder are common to them. A change made through one
 * is then read through the other, which shows that rows and files are really shared. Each test
 * creates its own database, so ids start afresh, and the constructor makes two small clips for
 * each test. The tests are skipped when the stores are not available.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Overprint.Server.Replicas;
using Overprint.Server.Tests.Support;
using Overprint.Server.Videos;
using Overprint.TestSupport;

namespace Overprint.Server.Tests.Videos;

/// <summary>The video catalogue replicas share: its tables in the real PostgreSQL, its files in one shared folder.</summary>
public sealed class SharedVideoCatalogTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-shared-videos");
    private readonly string _shared;
    private readonly string _small;
    private readonly string _large;

    public SharedVideoCatalogTests()
    {
        // Lies inside the test's temp folder, so Dispose removes the shared files together with
        // the clips.
        _shared = Path.Combine(_dir.FullName, "shared");
        _small = TestVideos.Make(_dir.FullName, "small.mp4", 320, 180, 1);
        _large = TestVideos.Make(_dir.FullName, "large.mp4", 640, 360, 1);
    }

    public void Dispose() => _dir.Delete(recursive: true);

    [SharedStoresFact]
    public async Task AVideoAddedThroughOneReplicaIsListedServedAndRemovedThroughTheOther()
    {
        // Declared first so that it is disposed last: the catalogues using the database are closed
        // before it is dropped.
        await using var database = await SharedStores.CreateDatabaseAsync();
        await using var firstCatalogue = new PostgresCatalogue(database.ConnectionString);
        await using var secondCatalogue = new PostgresCatalogue(database.ConnectionString);
        var first = VideoCatalog.Shared(_shared, firstCatalogue);
        var second = VideoCatalog.Shared(_shared, secondCatalogue);

        Assert.NotNull(first.Add("Harbour", 41, [_large, _small], out var problem));
        Assert.Null(problem);
        // The larger clip was added first, yet the smaller is listed first, so the order comes
        // from the quality and not from the call. The names follow the clips' heights, 180 and
        // 360.
        Assert.Equal(["180p", "360p"], second.Find(41)!.Files.Select(f => f.Quality));
        var stored = second.PathOf(41, "360p", out _);
        Assert.StartsWith(Path.Combine(_shared, "videos"), stored, StringComparison.Ordinal);
        Assert.Equal(File.ReadAllBytes(_large), File.ReadAllBytes(stored!));

        // Ids are given in turn across replicas, and one taken on the other is refused.
        Assert.Equal(42, second.Add("Next", null, [_small], out _)!.Id);
        Assert.Null(first.Add("Again", 42, [_small], out problem));
        Assert.Contains("already exists", problem, StringComparison.Ordinal);
        Assert.Equal(["Harbour", "Next"], first.List().Select(v => v.Title));

        // A title is data, whatever it holds.
        const string title = "Robert'); DROP TABLE videos;--";
        // Added through one replica and read through the other, so the title has made the full
        // trip through the database. The calls that follow also need the table to be still there.
        Assert.Equal(title, second.Find(first.Add(title, null, [_small], out _)!.Id)!.Title);

        Assert.True(second.Remove(41));
        Assert.Null(first.Find(41));
        // Removing a video deletes its folder as well as its row; removing it again through the
        // other replica answers false.
        Assert.False(Directory.Exists(Path.GetDirectoryName(stored)));
        Assert.False(first.Remove(41));
    }

    [SharedStoresFact]
    public async Task ReplicasAddingAtOnceGetIdsOfTheirOwn()
    {
        await using var database = await SharedStores.CreateDatabaseAsync();
        await using var firstCatalogue = new PostgresCatalogue(database.ConnectionString);
        await using var secondCatalogue = new PostgresCatalogue(database.ConnectionString);
        // Creates the tables up front, so the adds below compete for ids and not over the schema.
        firstCatalogue.EnsureSchema();
        var replicas = new[] { VideoCatalog.Shared(_shared, firstCatalogue), VideoCatalog.Shared(_shared, secondCatalogue) };

        // Add is synchronous, so Task.Run is what makes the calls overlap. i % 2 alternates the
        // replicas, giving each four of the eight.
        var added = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Task.Run(() => replicas[i % 2].Add("V" + i, null, [_small], out _))));

        // The tasks may receive their ids in any order, so they are sorted first. Matching 1 to 8
        // exactly rules out both duplicates and gaps.
        Assert.Equal(Enumerable.Range(1, 8), added.Select(v => v!.Id).Order());
        Assert.Equal(8, replicas[0].List().Count);
    }

    [SharedStoresFact]
    public async Task AServerWithTheSharedCatalogueServesTheVideosAnotherServerAdded()
    {
        await using var database = await SharedStores.CreateDatabaseAsync();
        await using var first = await StartVideoServerAsync(database.Address, "first");
        await using var second = await StartVideoServerAsync(database.Address, "second");
        var catalog = first.Services.GetRequiredService<VideoCatalog>();
        Assert.True(catalog.IsShared);
        // Adds straight through the first server's catalogue, without HTTP; the requests below go
        // only to the second server.
        var video = catalog.Add("Shared", 7, [_small], out _)!;

        using var http = new HttpClient { BaseAddress = second.BaseAddress };
        using var described = await http.GetAsync("videos/7");
        Assert.Equal(HttpStatusCode.OK, described.StatusCode);
        Assert.Contains("Shared", await described.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var bytes = await http.GetByteArrayAsync($"videos/7/files/{video.Files[0].Quality}");
        Assert.Equal(File.ReadAllBytes(_small), bytes);
    }

    /// <summary>
    /// The servers differ in data folder but have the database and shared folder in common. Inside
    /// the Environment lambda, name is the variable being looked up, not this method's parameter.
    /// </summary>
    private Task<OverprintServer> StartVideoServerAsync(string database, string name)
    {
        return OverprintServer.StartAsync(
            new ServerOptions
            {
                DataFolder = Path.Combine(_dir.FullName, name),
                Port = 0,
                Environment = name => RecognitionHarness.KeyEnvironment.GetValueOrDefault(name),
                Database = database,
                SharedFolder = _shared,
                HandlesConsoleSignals = false,
            },
            [new VideoHostingModule()]);
    }
}
