/*
 * Covers loading JSON assets by resource path and opening web addresses. The constructor points
 * the static Resources.Root at a fresh temporary folder, tests write files below its Resources
 * folder, and Load reads them back. Failures return null and log an error, which the host
 * collects; addresses that are opened are collected there too.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.Engine.Tests.Platform;

public sealed class ResourcesTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory();
    /// <summary>
    /// Root is static and outlives the test, so it is put back in Dispose. Field initialisers run
    /// before the constructor body, so the old value is saved before it is replaced.
    /// </summary>
    private readonly string _previousRoot = Resources.Root;

    public ResourcesTests()
    {
        Resources.Root = _root.FullName;
        Directory.CreateDirectory(Path.Combine(_root.FullName, "Resources", "Quillmere"));
    }

    public void Dispose()
    {
        Resources.Root = _previousRoot;
        _root.Delete(recursive: true);
        _host.Dispose();
    }

    [Fact]
    public void AnAssetLoadsByResourcePath()
    {
        File.WriteAllText(Path.Combine(_root.FullName, "Resources", "Quillmere", "Config.json"), """{"Name":"x","Count":2}""");

        // The path leaves out both the Resources folder and the .json ending.
        var config = Resources.Load<Config>("Quillmere/Config");

        Assert.Equal("x", config!.Name);
        Assert.Equal(2, config.Count);
    }

    [Theory]
    [InlineData("Quillmere/Missing", "could not be found")]
    [InlineData("../etc/passwd", "not a valid resource path")]
    [InlineData("/abs", "not a valid resource path")]
    [InlineData("Quillmere/Broken", "is malformed")]
    public void MissingOrMalformedAssetsLogAnErrorNamingThePath(string path, string reason)
    {
        File.WriteAllText(Path.Combine(_root.FullName, "Resources", "Quillmere", "Broken.json"), "{ not json");

        Assert.Null(Resources.Load<Config>(path));

        // Exactly one error per failed load, naming the path as the caller wrote it.
        var error = Assert.Single(_host.Messages(LogType.Error));
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://example.invalid/markers", true)]
    [InlineData("http://127.0.0.1:5080/markers/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    public void OnlyWebAddressesAreOpened(string address, bool opened)
    {
        Assert.Equal(opened, ApplicationInfo.OpenUrl(address));
        // A refused address must not reach the browser at all, so the list is compared as well as
        // the returned flag.
        Assert.Equal(opened ? [new Uri(address)] : [], _host.Browser.Opened);
    }

#pragma warning disable CS0649 // set by the JSON reader
    private sealed class Config
    {
        public string? Name;
        public int Count;
    }
#pragma warning restore CS0649
}
