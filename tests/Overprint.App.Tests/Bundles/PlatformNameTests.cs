/*
 * Checks that the platform name is "Android" while the static editor flag is set and otherwise the
 * engine's own identifier, matched case-sensitively and without trimming. Each test sets the flag
 * before it reads the name.
 */
using Overprint.App.Bundles;
using Overprint.Engine.Platform;
using Xunit;

namespace Overprint.App.Tests.Bundles;

public sealed class PlatformNameTests : IDisposable
{
    /// <summary>
    /// The flag is static, so it would leak into later tests if it were not reset.
    /// </summary>
    public void Dispose() => ApplicationInfo.IsEditor = false;

    [Fact]
    public void InsideTheEditorThePlatformIsAndroid()
    {
        ApplicationInfo.IsEditor = true;

        Assert.Equal("Android", PlatformName.Current);
        Assert.True(PlatformName.IsPlatform("Android"));
    }

    [Fact]
    public void OutsideTheEditorThePlatformIsTheEnginesIdentifierComparedExactly()
    {
        ApplicationInfo.IsEditor = false;

        Assert.Equal(ApplicationInfo.Platform, PlatformName.Current);
        Assert.True(PlatformName.IsPlatform(ApplicationInfo.Platform));
        Assert.False(PlatformName.IsPlatform(ApplicationInfo.Platform.ToUpperInvariant()));
        Assert.False(PlatformName.IsPlatform(" " + ApplicationInfo.Platform));
        Assert.False(PlatformName.IsPlatform(null));
    }
}
