/*
 * Checks that a data folder serves one running server at a time: a second start on it is refused
 * while the first runs, and succeeds afterwards.
 */
namespace Overprint.Server.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("overprint-lock");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public async Task ASecondServerCannotStartOnADataFolderInUseAndCanOnceTheFirstStops()
    {
        var options = new ServerOptions { DataFolder = _dir.FullName };
        var first = await OverprintServer.StartAsync(options, []);

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => OverprintServer.StartAsync(options, []));
        Assert.Contains("in use by another server", refused.Message, StringComparison.Ordinal);

        // Disposal must finish before the next start, because both starts name the same folder.
        await first.DisposeAsync();
        await using var second = await OverprintServer.StartAsync(options, []);
        Assert.NotNull(second.BaseAddress);
    }
}
