/*
 * Checks the on-disk bundle cache against a real temporary folder: storing, verifying, clearing,
 * evicting and cleaning up after broken writes. An entry is written through a writer from
 * BeginWrite and counts as cached only after Commit; disposing the writer without a commit
 * discards the bytes. Most tests go through the Store helper, which does all of this in one call.
 * Each test gets its own folder and cache, and some open a second cache on the same path to see
 * what is read from disk.
 */
using Overprint.Engine.Assets;
using Overprint.Engine.Caching;
using Overprint.Engine.Core;
using Overprint.Engine.Tests.Support;
using Xunit;

namespace Overprint.Engine.Tests.Caching;

public sealed class BundleCacheFolderTests : IDisposable
{
    /// <summary>
    /// Both versions differ from zero, because the all-zero hash cannot be cached.
    /// </summary>
    private static readonly BundleHash V1 = new(0, 0, 0, 1);
    private static readonly BundleHash V2 = new(0, 0, 0, 2);
    private readonly TempFolder _folder = new();
    private readonly BundleCacheFolder _cache;

    public BundleCacheFolderTests()
    {
        // xunit makes a new instance for each test, possibly on another thread, so the binding is
        // made again before the cache is used.
        MainThread.Bind();
        _cache = new BundleCacheFolder(Path.Combine(_folder.Path, "cache"));
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_committed_entry_is_cached_under_its_name_and_version()
    {
        var path = Store("cars", V1, [1, 2, 3]);

        Assert.True(_cache.IsVersionCached("cars", V1));
        Assert.False(_cache.IsVersionCached("cars", V2));
        Assert.False(_cache.IsVersionCached("boats", V1));
        Assert.Equal(Path.Combine(_cache.Path, "cars", V1.ToString(), "__data"), path);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // The data length alone is counted; the record stored along with it adds nothing to the 3
        // bytes.
        Assert.Equal(3, _cache.SpaceOccupied);
    }

    [Fact]
    public void The_all_zero_hash_is_never_cached()
    {
        Assert.False(_cache.IsVersionCached("cars", BundleHash.Zero));
        // A lookup with the zero hash simply misses, but a write throws, since the entry could
        // never be found again.
        Assert.Throws<ArgumentException>(() => _cache.BeginWrite("cars", BundleHash.Zero));
    }

    [Fact]
    public void A_writer_disposed_without_commit_leaves_nothing()
    {
        using (var writer = _cache.BeginWrite("cars", V1))
        {
            writer.Write(new byte[100]);
        }

        Assert.False(_cache.IsVersionCached("cars", V1));
        CacheAssert.HoldsNothing(_cache);
    }

    [Fact]
    public void A_refused_validation_leaves_nothing()
    {
        using (var writer = _cache.BeginWrite("cars", V1))
        {
            writer.Write(new byte[100]);
            // The callback passed to Commit returns null to accept the written data or a reason to
            // refuse it, and that reason becomes the exception message. The writer is still
            // disposed afterwards, and the folder is checked only then.
            var e = Assert.Throws<InvalidDataException>(() => writer.Commit(_ => "not an archive"));
            Assert.Equal("not an archive", e.Message);
        }

        CacheAssert.HoldsNothing(_cache);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(500)]
    [InlineData(999)]
    [InlineData(1000)] // the data fits; the record after it does not
    [InlineData(1010)]
    public void A_full_disk_at_any_write_leaves_nothing_and_the_cache_usable(int capacity)
    {
        // The wrapper is installed before BeginWrite so that the writer's streams run into the
        // limit.
        _cache.WrapWriteStream = new FullDisk(capacity).Wrap;

        using (var writer = _cache.BeginWrite("cars", V1))
        {
            // Write and Commit stand in the same block because the capacity decides which of them
            // fails: at 999 the data does not fit, at 1000 and 1010 all data fits and the record
            // does not.
            Assert.Throws<IOException>(() =>
            {
                writer.Write(new byte[1000]);
                writer.Commit(_ => null);
            });
        }

        CacheAssert.HoldsNothing(_cache);
        // With the plain stream back in place, storing the same version again shows that the
        // failed attempt left nothing in its way.
        _cache.WrapWriteStream = s => s;
        Store("cars", V1, new byte[1000]);
        Assert.True(_cache.IsVersionCached("cars", V1));
    }

    /// <summary>
    /// Two writers may work on the same version at once. The second to commit gets the path of the
    /// first, its own copy is thrown away, and the space is counted once: 2 bytes, not 4.
    /// </summary>
    [Fact]
    public void A_second_copy_of_a_version_committed_later_keeps_the_first()
    {
        var first = _cache.BeginWrite("cars", V1);
        var second = _cache.BeginWrite("cars", V1);
        first.Write([1, 1]);
        second.Write([1, 1]);

        var path = first.Commit(_ => null);
        var info = new FileInfo(path);
        Assert.Equal(path, second.Commit(_ => null));
        first.Dispose();
        second.Dispose();

        Assert.True(info.Exists);
        Assert.Equal(2, _cache.SpaceOccupied);
        Assert.Empty(Directory.GetFileSystemEntries(_cache.TemporaryFolder));
    }

    [Fact]
    public void Clearing_a_name_removes_all_its_versions_and_nothing_else()
    {
        Store("cars", V1, [1]);
        Store("cars", V2, [2]);
        Store("boats", V1, [3]);

        Assert.True(_cache.ClearCachedVersions("cars"));

        Assert.False(_cache.IsVersionCached("cars", V1));
        Assert.False(_cache.IsVersionCached("cars", V2));
        Assert.True(_cache.IsVersionCached("boats", V1));
    }

    [Fact]
    public void Clearing_the_cache_removes_every_entry()
    {
        Store("cars", V1, [1]);
        Store("boats", V2, [2]);

        Assert.True(_cache.ClearCache());

        // The cache must go on working after it is cleared, so an entry is stored again in the
        // same instance.
        CacheAssert.HoldsNothing(_cache);
        Store("cars", V1, [1]);
        Assert.True(_cache.IsVersionCached("cars", V1));
    }

    [Fact]
    public void The_least_recently_used_entry_is_evicted_when_the_limit_is_passed()
    {
        // Two entries take 200 of 250 bytes and the third makes 300, so one has to go. The
        // verified read made a the more recently used, which leaves b to be evicted and 200 bytes
        // in use.
        _cache.MaximumSize = 250;
        Store("a", V1, new byte[100]);
        Store("b", V1, new byte[100]);
        Assert.NotNull(_cache.TryGetVerified("a", V1)); // a is now used more recently than b

        Store("c", V1, new byte[100]);

        Assert.True(_cache.IsVersionCached("a", V1));
        Assert.False(_cache.IsVersionCached("b", V1));
        Assert.True(_cache.IsVersionCached("c", V1));
        Assert.Equal(200, _cache.SpaceOccupied);
    }

    [Fact]
    public void An_entry_larger_than_the_limit_is_kept_alone()
    {
        // The second entry alone passes the limit of 50. Evicting a is still right, but the entry
        // just stored must stay, or a large bundle could never be used from the cache.
        _cache.MaximumSize = 50;
        Store("a", V1, new byte[40]);

        Store("b", V1, new byte[100]);

        Assert.False(_cache.IsVersionCached("a", V1));
        Assert.True(_cache.IsVersionCached("b", V1));
    }

    [Fact]
    public void A_flipped_bit_is_found_before_use_and_the_entry_dropped()
    {
        var path = Store("cars", V1, new byte[1000]);
        var bytes = File.ReadAllBytes(path);
        // One flipped bit leaves the file length as it was, so only a check of the contents can
        // find it.
        bytes[500] ^= 0x10;
        File.WriteAllBytes(path, bytes);

        Assert.Null(_cache.TryGetVerified("cars", V1));

        Assert.False(_cache.IsVersionCached("cars", V1));
        CacheAssert.HoldsNothing(_cache);
    }

    [Fact]
    public void A_shortened_data_file_is_not_cached()
    {
        var path = Store("cars", V1, new byte[1000]);
        File.WriteAllBytes(path, new byte[999]);

        // The plain lookup comes first: one missing byte must be noticed there, without a verified
        // read having dropped the entry before.
        Assert.False(_cache.IsVersionCached("cars", V1));
        Assert.Null(_cache.TryGetVerified("cars", V1));
    }

    [Fact]
    public void A_sound_entry_verifies()
    {
        var path = Store("cars", V1, TestBundles.Make("cars", 5000));

        Assert.Equal(path, _cache.TryGetVerified("cars", V1));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData(".hidden")]
    [InlineData("%2e%2e")]
    [InlineData("name with spaces")]
    [InlineData("名前")]
    public void A_name_that_is_not_a_plain_file_name_gets_a_derived_folder_inside_the_cache(string name)
    {
        var folder = BundleCacheFolder.FolderNameOf(name);

        Assert.StartsWith("~", folder);
        // The derived name is a tilde and 32 further characters, whatever the length of the given
        // name.
        Assert.Equal(33, folder.Length);
        // The full path is compared because it resolves any dot segments, which a comparison of
        // the joined text would miss.
        var entry = Path.GetFullPath(_cache.EntryFolder(name, V1));
        Assert.StartsWith(_cache.Path + Path.DirectorySeparatorChar, entry);
        Assert.Equal(Path.Combine(_cache.Path, folder, V1.ToString()), entry);
    }

    /// <summary>
    /// A dot, an underscore or a hyphen inside the name is allowed; the names with a dot in front
    /// are the ones that get a derived folder.
    /// </summary>
    [Theory]
    [InlineData("Android")]
    [InlineData("cars.bundle")]
    [InlineData("level_1-b")]
    public void A_plain_file_name_is_its_own_folder(string name) => Assert.Equal(name, BundleCacheFolder.FolderNameOf(name));

    /// <summary>
    /// Storing, looking up and clearing must derive the same folder from a name, or an entry could
    /// be written and never found.
    /// </summary>
    [Fact]
    public void Names_that_need_a_derived_folder_can_be_stored_and_cleared()
    {
        Store("../../x", V1, [1]);

        Assert.True(_cache.IsVersionCached("../../x", V1));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "x")));
        Assert.True(_cache.ClearCachedVersions("../../x"));
        Assert.False(_cache.IsVersionCached("../../x", V1));
    }

    [Fact]
    public void Writes_a_killed_process_left_are_removed_at_open_and_a_live_writers_are_kept()
    {
        var incoming = Path.Combine(_cache.Path, BundleCacheFolder.TemporaryFolderName);
        // Builds what an unfinished write leaves behind: a folder with data and, if asked for, a
        // lock file next to the folder rather than in it.
        string Leftover(string name, bool withLock)
        {
            var folder = Path.Combine(incoming, name);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "__data"), new byte[5000]);
            if (withLock)
            {
                File.WriteAllBytes(folder + BundleCacheFolder.LockExtension, []);
            }

            return folder;
        }

        var killed = Leftover("killed", withLock: true);
        var older = Leftover("older", withLock: false);
        var live = Leftover("live", withLock: true);

        // Another process's writer holds its lock file for as long as it writes.
        using (new FileStream(live + BundleCacheFolder.LockExtension, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // Opening a cache is what triggers the cleanup, so a second instance is made on the
            // same path. Space in use is 0 because unfinished writes are not entries, not even the
            // live one.
            var opened = new BundleCacheFolder(_cache.Path);
            Assert.Equal(0, opened.SpaceOccupied);

            // A lock file that nobody holds does not protect its folder, and neither does a
            // missing one; only the lock held open above does.
            Assert.False(Directory.Exists(killed));
            Assert.False(File.Exists(killed + BundleCacheFolder.LockExtension));
            Assert.False(Directory.Exists(older));
            Assert.True(Directory.Exists(live));
        }
    }

    [Fact]
    public void Bytes_being_written_count_towards_the_limit()
    {
        // After c is stored the entries take 240 bytes, which is within 250, but the 100 being
        // written make it 340. Evicting a brings that to 240, so b can stay.
        _cache.MaximumSize = 250;
        Store("a", V1, new byte[100]);
        Store("b", V1, new byte[100]);
        using (var writer = _cache.BeginWrite("big", V1))
        {
            writer.Write(new byte[100]);
            Assert.Equal(100, _cache.SpaceIncoming);

            Store("c", V1, new byte[40]);

            Assert.False(_cache.IsVersionCached("a", V1));
            Assert.True(_cache.IsVersionCached("b", V1));
            Assert.True(_cache.IsVersionCached("c", V1));
        }

        // The writer was disposed without a commit, so its 100 bytes are given back and only b and
        // c remain, 100 + 40.
        Assert.Equal(0, _cache.SpaceIncoming);
        Assert.Equal(140, _cache.SpaceOccupied);
    }

    [Fact]
    public void Entries_on_disk_before_open_are_counted_and_evicted_like_new_ones()
    {
        Store("a", V1, new byte[100]);
        Store("b", V1, new byte[100]);
        // The entries are counted when the folder is opened. Committing c would make 300 bytes, so
        // an old one has to go.
        var reopened = new BundleCacheFolder(_cache.Path) { MaximumSize = 250 };
        Assert.Equal(200, reopened.SpaceOccupied);

        using (var writer = reopened.BeginWrite("c", V1))
        {
            writer.Write(new byte[100]);
            writer.Commit(_ => null);
        }

        Assert.Equal(200, reopened.SpaceOccupied);
        // Either a or b may have been evicted; the test requires only that two entries are left
        // and that c is one of them.
        Assert.Equal(2, new[] { "a", "b", "c" }.Count(n => reopened.IsVersionCached(n, V1)));
        Assert.True(reopened.IsVersionCached("c", V1));
    }

    /// <summary>
    /// Writes and commits an entry with a validation that accepts anything, and returns the path of
    /// its data file, which stays valid after the writer is disposed.
    /// </summary>
    private string Store(string name, BundleHash hash, byte[] bytes)
    {
        using var writer = _cache.BeginWrite(name, hash);
        writer.Write(bytes);
        return writer.Commit(_ => null);
    }
}
