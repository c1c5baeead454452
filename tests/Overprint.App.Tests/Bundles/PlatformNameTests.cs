using Overprint.App.Bundles;
using Overprint.Engine.Platform;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class PlatformNameTests : IDisposable
{
    public void Dispose() => ApplicationInfo.IsEditor = false;

    [Fact]
    public void Inside_the_editor_the_platform_is_android()
    {
        ApplicationInfo.IsEditor = true;

        Assert.Equal("Android", PlatformName.Current);
        Assert.True(PlatformName.IsPlatform("Android"));
    }

    [Fact]
    public void Outside_the_editor_the_platform_is_the_engines_identifier_compared_exactly()
    {
        ApplicationInfo.IsEditor = false;

        Assert.Equal(ApplicationInfo.Platform, PlatformName.Current);
        Assert.True(PlatformName.IsPlatform(ApplicationInfo.Platform));
        Assert.False(PlatformName.IsPlatform(ApplicationInfo.Platform.ToUpperInvariant()));
        Assert.False(PlatformName.IsPlatform(" " + ApplicationInfo.Platform));
        Assert.False(PlatformName.IsPlatform(null));
    }
}
