/*
 * Runs the bundle build command in process, as a user would from the command line, and checks its
 * exit code, its text and the files it leaves. Run hooks the command under a bare root and
 * captures both output streams. The source trees come from SourceFolder, which is disposed at the
 * end of each test. Refused calls must also leave no output folder behind.
 */
using System.CommandLine;
using Overprint.Server.Bundles.Builder;
using Overprint.Server.CommandLine;
using Xunit;

namespace Overprint.Server.Tests.Bundles.Builder;

public sealed class BundleBuildCommandTests
{
    /// <summary>
    /// Goes through CommandErrors and not straight to the command, so that failures arrive as an
    /// exit code and error text instead of an exception. The call blocks until the command has
    /// ended, so both writers are complete when they are read.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var root = new RootCommand { BundleBuildCommand.Create() };
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = CommandErrors.InvokeAsync(root, args, new InvocationConfiguration { Output = output, Error = error }).GetAwaiter().GetResult();
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void TheCommandBuildsIntoTheLayoutAndListsTheBundles()
    {
        using var folder = SourceFolder.TwoDependentBundles();

        var (code, output, error) = Run("build", folder.Source, "--platform", "Android", "--out", folder.Output, "--app-version", "2.0", "--engine-version", "1.1");

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("robots", output, StringComparison.Ordinal);
        Assert.Contains("depends on materials", output, StringComparison.Ordinal);
        Assert.Contains("Android: root manifest of 2 bundles", output, StringComparison.Ordinal);
        // The output closes the loop for the user by naming the publish command with the full
        // path, even if a relative one was given.
        Assert.Contains("bundles publish " + Path.GetFullPath(folder.Output), output, StringComparison.Ordinal);
        // The folder is named app version, underscore, engine version. Inside the platform folder
        // the root manifest has the platform's own name, hence Android twice.
        Assert.True(File.Exists(Path.Combine(folder.Output, "2.0_1.1", "Android", "Android")));
        Assert.True(File.Exists(Path.Combine(folder.Output, "2.0_1.1", "Android", "robots")));
    }

    [Fact]
    public void ASingleBundleAndAssetAreCountedInTheSingular()
    {
        using var folder = new SourceFolder();
        // The first folder under the source names the bundle, so this one file makes one bundle,
        // notes, with one asset.
        folder.WriteText("notes/Readme.txt", "Hello.\n");

        var (code, output, _) = Run("build", folder.Source, "--platform", "LinuxPlayer", "--out", folder.Output);

        Assert.Equal(0, code);
        // The line end straight after the word rules out "1 assets", as the comma does for "1
        // bundles" in the next check.
        Assert.Contains(": 1 asset" + Environment.NewLine, output, StringComparison.Ordinal);
        Assert.Contains("root manifest of 1 bundle,", output, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutVersionsTheCommandTakesThoseOfTheBuild()
    {
        using var folder = SourceFolder.TwoDependentBundles();

        var (code, _, _) = Run("build", folder.Source, "--platform", "LinuxPlayer", "--out", folder.Output);

        Assert.Equal(0, code);
        var versionFolder = Assert.Single(Directory.GetDirectories(folder.Output));
        // Both defaults must have exactly three numeric parts, with no suffix such as a build
        // hash.
        Assert.Matches(@"^\d+\.\d+\.\d+_\d+\.\d+\.\d+$", Path.GetFileName(versionFolder));
    }

    [Fact]
    public void ARefusedSourceGivesAFailingCodeAndTheMessage()
    {
        using var folder = SourceFolder.TwoDependentBundles();
        // WriteText returns the path of the new file, which the error text must contain so the
        // user can find it.
        var bad = folder.WriteText("robots/Oops.xyz", "?");

        var (code, _, error) = Run("build", folder.Source, "--platform", "LinuxPlayer", "--out", folder.Output);

        // A bad source gives 1, whereas a wrong command line gives ExitCodes.Usage.
        Assert.Equal(1, code);
        Assert.Contains(bad, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ThePlatformAndOutputAreRequired()
    {
        using var folder = SourceFolder.TwoDependentBundles();

        var (code, _, error) = Run("build", folder.Source);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("error: Option '--platform' is required.", error, StringComparison.Ordinal);
        // Parsing fails before the build starts, so nothing is created.
        Assert.False(Directory.Exists(folder.Output));
    }

    [Fact]
    public void APlatformNoAppAsksForIsRefusedWithTheValidNames()
    {
        using var folder = SourceFolder.TwoDependentBundles();

        // Linux is only the beginning of the valid name LinuxPlayer, and a near match must not be
        // accepted.
        var (code, _, error) = Run("build", folder.Source, "--platform", "Linux", "--out", folder.Output);

        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("LinuxPlayer", error, StringComparison.Ordinal);
        Assert.Contains("IPhonePlayer", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(folder.Output));
    }
}
