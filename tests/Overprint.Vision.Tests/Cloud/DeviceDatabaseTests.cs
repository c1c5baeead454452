/*
 * Exercises DeviceDatabase against a real folder under the temp path. xUnit builds a new instance
 * of the class for each test case, so each case gets its own randomly named folder, and Dispose
 * removes it afterwards. An entry is keyed by an id and a time, and the tests write, read and look
 * up files through one database object.
 */
using Overprint.Server.Tests.Support;
using Overprint.Vision.Cloud;

namespace Overprint.Vision.Tests.Cloud;

public sealed class DeviceDatabaseTests : IDisposable
{
    private static readonly DateTimeOffset First = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly DeviceDatabase _database = new(Path.Combine(Path.GetTempPath(), "overprint-db-" + Guid.NewGuid().ToString("N")));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a case that never created it must not
        // reach the call.
        if (Directory.Exists(_database.Folder))
        {
            Directory.Delete(_database.Folder, recursive: true);
        }
    }

    [Fact]
    public void A_written_entry_reads_back_and_a_newer_version_replaces_it()
    {
        Assert.True(_database.TryOpen(out _));
        Assert.True(_database.Write("t1", First, RecognitionHarness.PagePng(1)));
        var image = _database.TryRead("t1", First);
        Assert.Equal((480, 640, 480 * 640), (image!.Width, image.Height, image.Gray.Length));

        Assert.True(_database.Write("t1", First.AddHours(1), RecognitionHarness.PagePng(2)));
        Assert.Null(_database.TryRead("t1", First));
        Assert.NotNull(_database.TryRead("t1", First.AddHours(1)));
        // One file for the id: the older version is gone from disk, not merely unreadable.
        Assert.Single(Directory.GetFiles(_database.Folder));
    }

    [Fact]
    public void A_damaged_entry_reads_as_missing_and_is_deleted()
    {
        // These bytes are no image; the damage has to be noticed when the entry is read.
        _database.Write("t1", First, [1, 2, 3, 4]);

        Assert.Null(_database.TryRead("t1", First));
        Assert.False(File.Exists(_database.PathOf("t1", First)));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("x\0y")]
    public void An_id_that_could_leave_the_folder_is_refused(string id)
    {
        Assert.False(DeviceDatabase.IsValidId(id));
        Assert.Throws<ArgumentException>(() => _database.PathOf(id, First));
    }
}
