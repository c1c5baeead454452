/*
 * Checks the fallback JSON methods of AbstractEntity through Bare, which defines neither, and
 * contrasts them with MetadataEntity, which has its own pair and logs nothing. Each test reads the
 * lines that its own TestHost captured.
 */
using Overprint.App.Recognition;
using Overprint.Engine.Core;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.App.Tests.Recognition;

public sealed class AbstractEntityTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheFallbackReaderLogsItsWarningOnEveryCallAndGivesNothing()
    {
        Assert.Null(Bare.FromJSON("""{"Name":"x"}"""));
        Assert.Null(Bare.FromJSON(null));

        Assert.Equal(["FromJSON not implemented", "FromJSON not implemented"], _host.Messages(LogType.Warning));
        // The count covers lines of other types too, so together with the check above it shows two
        // warnings and nothing else.
        Assert.Equal(2, _host.Logged.Count);
    }

    [Fact]
    public void TheFallbackWriterLogsItsWarningOnEveryCallAndGivesNothing()
    {
        var bare = new Bare { Name = "x" };

        Assert.Null(bare.ToJSON());
        Assert.Null(bare.ToJSON());

        Assert.Equal(["ToJSON not implemented", "ToJSON not implemented"], _host.Messages(LogType.Warning));
        Assert.Equal(2, _host.Logged.Count);
    }

    [Fact]
    public void ARecordWithItsOwnReaderAndWriterLogsNothing()
    {
        var entity = MetadataEntity.FromJSON("""{"Type":"Vimeo"}""");
        entity!.ToJSON();

        Assert.Empty(_host.Logged);
    }

    private sealed class Bare : AbstractEntity<Bare>
    {
        public string? Name;
    }
}
