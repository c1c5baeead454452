/*
 * Checks the file-backed store of permission answers: what it asks, remembers and reports. A
 * request becomes PendingRequest unless an answer is already known, Answer clears it and saves,
 * and Reconsider brings back a question that was answered. Later runs are imitated by building a
 * second store on the same path. The host collects the log, which is how the tests see read and
 * write failures that the store does not throw.
 */
using Overprint.Engine.Core;
using Overprint.Engine.Platform;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Xunit;

namespace Overprint.Engine.Tests.Platform;

public sealed class PermissionStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The two folders in between do not exist at first, so a store that saves here has to create
    /// them. Tests that plant a file must do so themselves.
    /// </summary>
    private string StorePath => Path.Combine(_folder.Path, "config", "overprint", "permissions.json");

    [Fact]
    public void AnAnswerIsRememberedInTheFileForTheNextRun()
    {
        var store = new PermissionStore(StorePath);
        store.RequestUserPermission(Permission.Camera);
        Assert.Equal(Permission.Camera, store.PendingRequest);

        store.Answer(Permission.Camera, granted: true);

        Assert.Null(store.PendingRequest);
        var next = new PermissionStore(StorePath);
        Assert.True(next.HasUserAuthorizedPermission(Permission.Camera));
        next.RequestUserPermission(Permission.Camera);
        // The answer read from the file settles the request, so the user is not asked a second
        // time.
        Assert.Null(next.PendingRequest);
    }

    [Fact]
    public void ARememberedDenialIsNotAskedAgainUntilReconsidered()
    {
        new PermissionStore(StorePath).Answer(Permission.Camera, granted: false);
        var store = new PermissionStore(StorePath);

        store.RequestUserPermission(Permission.Camera);
        Assert.Null(store.PendingRequest);
        // The denial is kept apart from NotAsked. Both lack permission, but only NotAsked lets a
        // request become pending.
        Assert.Equal(PermissionAnswer.Denied, store.GetAnswer(Permission.Camera));

        store.Reconsider(Permission.Camera);
        Assert.Equal(Permission.Camera, store.PendingRequest);
        store.Answer(Permission.Camera, granted: true);
        Assert.True(new PermissionStore(StorePath).HasUserAuthorizedPermission(Permission.Camera));
    }

    [Fact]
    public void RepeatedRequestsWaitAsOne()
    {
        var store = new PermissionStore(StorePath);
        store.RequestUserPermission(Permission.Camera);
        store.RequestUserPermission(Permission.Camera);

        // One answer settles both requests; a queue would leave the second one pending here.
        store.Answer(Permission.Camera, granted: false);

        Assert.Null(store.PendingRequest);
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, JSON that is not an object, and an
    /// object whose value is not an answer. In the last, true must not be taken for a grant.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[\"granted\"]")]
    [InlineData("{\"android.permission.CAMERA\": true}")] // not one of the two answers: not an answer
    public void AStoreThatCannotBeReadCountsAsNoAnswers(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, content);

        var store = new PermissionStore(StorePath);

        Assert.Equal(PermissionAnswer.NotAsked, store.GetAnswer(Permission.Camera));
        Assert.False(store.HasUserAuthorizedPermission(Permission.Camera));
    }

    [Fact]
    public void AMalformedStoreIsLogged()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, "{");

        // Building the store is enough to produce the warning, so the file is read in the
        // constructor.
        _ = new PermissionStore(StorePath);

        Assert.Contains(_host.Messages(LogType.Warning), m => m.StartsWith("The permission store " + StorePath + " cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAnswerThatCannotBeWrittenHoldsForTheRunAndIsLogged()
    {
        // The store's folder is a file, so nothing can be written under it.
        File.WriteAllText(Path.Combine(_folder.Path, "blocker"), "");
        var path = Path.Combine(_folder.Path, "blocker", "permissions.json");
        var store = new PermissionStore(path);
        var answers = new List<(string, bool)>();
        store.Answered += (p, g) => answers.Add((p, g));

        store.Answer(Permission.Camera, granted: true);

        Assert.True(store.HasUserAuthorizedPermission(Permission.Camera));
        // The event is raised exactly once, with the granted value, although saving failed.
        // Listeners therefore do not depend on the disk.
        Assert.Equal([(Permission.Camera, true)], answers);
        Assert.Contains(_host.Messages(LogType.Warning), m => m.StartsWith("The permission store " + path + " cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void InstalledOnTheLoopItAnswersTheEnginePermissionCalls()
    {
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera)); // no runtime permissions without a store
        var store = new PermissionStore(StorePath);
        using var installed = _host.Loop.Install<IPermissionService>(store);

        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Camera));
        Permission.RequestUserPermission(Permission.Camera);
        Assert.Equal(Permission.Camera, store.PendingRequest);
    }
}
