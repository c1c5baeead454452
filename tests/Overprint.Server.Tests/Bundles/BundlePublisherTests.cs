/*
 * Tests publishing built bundle folders into the folder they are served from, both by calling
 * BundlePublisher.Publish and through the publish command. Each test uses Write to lay out a tree
 * of version, platform and file below its own random temporary root, publishes it, then checks the
 * report or exit code and the files on disk. xUnit makes a new instance for each test case, so
 * Dispose removes only that case's tree.
 */
using Overprint.Server.Bundles;
using Xunit;

namespace Overprint.Server.Tests.Bundles;

public sealed class BundlePublisherTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "overprint-publish-tests", Guid.NewGuid().ToString("N"));

    private string Build => Path.Combine(_root, "build");

    private string Data => Path.Combine(_root, "data");

    private string Served => Path.Combine(Data, "bundles");

    public void Dispose()
    {
        // If a case never created the root, the delete throws DirectoryNotFoundException, which is
        // an IOException and is swallowed here.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }

    [Fact]
    public void PublishingCopiesEveryPlatformFolderOfTheBuild()
    {
        Write("build/1.0_0.1/Android/Android", [1]);
        Write("build/1.0_0.1/Android/cars", [2, 2]);
        Write("build/1.0_0.1/LinuxPlayer/LinuxPlayer", [3, 3, 3]);

        var report = BundlePublisher.Publish(Build, Served);

        Assert.Null(report.Error);
        // The numbers are files and total bytes: Android has two files of 1 + 2 = 3 bytes,
        // LinuxPlayer one file of 3.
        Assert.Equal(
            [new("1.0_0.1", "Android", 2, 3), new BundlePublisher.PublishedFolder("1.0_0.1", "LinuxPlayer", 1, 3)],
            report.Published);
        Assert.Equal([2, 2], File.ReadAllBytes(Path.Combine(Served, "1.0_0.1", "Android", "cars")));
        Assert.Equal([3, 3, 3], File.ReadAllBytes(Path.Combine(Served, "1.0_0.1", "LinuxPlayer", "LinuxPlayer")));
    }

    [Fact]
    public void PublishingAgainReplacesThePlatformFolderWholeAndLeavesNoStaging()
    {
        Write("build/1.0_0.1/Android/Android", [1]);
        Write("build/1.0_0.1/Android/old", [1]);
        BundlePublisher.Publish(Build, Served);
        // The first build is removed so that "old" can only survive in the served folder, which
        // would show that publishing merged instead of replacing.
        Directory.Delete(Build, recursive: true);
        Write("build/1.0_0.1/Android/Android", [9, 9]);
        Write("build/1.0_0.1/Android/new", [9]);

        var report = BundlePublisher.Publish(Build, Served);

        Assert.Null(report.Error);
        var folder = Path.Combine(Served, "1.0_0.1", "Android");
        Assert.Equal(["Android", "new"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([9, 9], File.ReadAllBytes(Path.Combine(folder, "Android")));
        // A staging folder left beside Android would show up here as a second entry.
        Assert.Equal(["Android"], Directory.GetDirectories(Path.Combine(Served, "1.0_0.1")).Select(Path.GetFileName));
    }

    [Fact]
    public void LinksHiddenFilesAndSubfoldersOfABuildAreSkipped()
    {
        Write("build/1.0_0.1/Android/Android", [1]);
        Write("build/1.0_0.1/Android/.hidden", [1]);
        Write("build/1.0_0.1/Android/sub/file", [1]);
        Write("outside/secret", [7]);
        File.CreateSymbolicLink(Path.Combine(Build, "1.0_0.1", "Android", "link"), Path.Combine(_root, "outside", "secret"));
        Directory.CreateSymbolicLink(Path.Combine(Build, "linked_version"), Path.Combine(_root, "outside"));

        var report = BundlePublisher.Publish(Build, Served);

        Assert.Null(report.Error);
        Assert.Equal(["Android"], Directory.GetFileSystemEntries(Path.Combine(Served, "1.0_0.1", "Android")).Select(Path.GetFileName));
        Assert.False(Directory.Exists(Path.Combine(Served, "linked_version")));
        // The four are .hidden, sub, link and linked_version; a skipped folder counts once,
        // whatever it holds.
        Assert.Equal(4, report.Skipped.Count);
    }

    [Theory]
    [InlineData(null)] // no build folder
    [InlineData("empty")] // a build folder without version folders
    public void AMissingOrEmptyBuildIsAnError(string? sub)
    {
        // The value only chooses whether the build folder exists; it is not used as a name.
        if (sub is not null)
        {
            Directory.CreateDirectory(Build);
        }

        var report = BundlePublisher.Publish(Build, Served);

        Assert.NotNull(report.Error);
        Assert.Empty(report.Published);
    }

    [Fact]
    public void ThePublishCommandWritesIntoTheDataFoldersBundles()
    {
        Write("build/2.0_0.1/Android/Android", [5]);

        // The command gets the data folder, not the served one, and must add the bundles level
        // itself.
        var code = BundlesCommand.Create().Parse(["publish", Build, "--data", Data]).Invoke();

        Assert.Equal(0, code);
        Assert.Equal([5], File.ReadAllBytes(Path.Combine(Data, "bundles", "2.0_0.1", "Android", "Android")));
    }

    [Fact]
    public void ThePublishCommandFailsWithoutABuild()
    {
        var code = BundlesCommand.Create().Parse(["publish", Build, "--data", Data]).Invoke();

        Assert.Equal(1, code);
        // A failed publish must not leave an empty served folder behind.
        Assert.False(Directory.Exists(Served));
    }

    /// <summary>
    /// Takes a path relative to the temporary root, not to the build, so tests can also place files
    /// outside the build.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
