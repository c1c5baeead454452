/*
 * Drives the permission dialog through its buttons, with a real store behind it. A request goes
 * through the static Permission calls to the store installed on the loop; the prompt picks it up
 * on the next frame and shows the question, and the click writes the answer back.
 */
using Overprint.Engine.Platform;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Xunit;

namespace Overprint.Engine.Tests.Platform;

public sealed class PermissionPromptTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestHost _host = new();
    private readonly PermissionStore _store;
    private readonly PermissionPrompt _prompt;

    public PermissionPromptTests()
    {
        // The store is installed before the prompt is added, so the prompt has it from its first
        // frame. The file does not exist yet, so each test starts with nothing answered.
        _store = new PermissionStore(Path.Combine(_folder.Path, "permissions.json"));
        _host.Loop.Install<IPermissionService>(_store);
        _prompt = _host.Add<PermissionPrompt>("Prompt");
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void NothingIsShownUntilAPermissionIsAskedFor()
    {
        _host.RunFrames(2);

        Assert.False(_prompt.IsDialogShown);
        Assert.False(_prompt.IsDeniedNoticeShown);
    }

    [Fact]
    public void ACameraRequestAsksTheQuestionAndAllowGrantsIt()
    {
        Permission.RequestUserPermission(Permission.Camera);
        _host.RunFrame();

        Assert.True(_prompt.IsDialogShown);
        Assert.Equal("Allow Overprint to use the camera?", _prompt.Question);

        _prompt.AllowButton!.Click();

        // The click closes the dialog and grants at once; the frame run afterwards shows that no
        // denied notice follows.
        Assert.False(_prompt.IsDialogShown);
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera));
        _host.RunFrame();
        Assert.False(_prompt.IsDeniedNoticeShown);
    }

    [Fact]
    public void DenyShowsTheDeniedNoticeWhoseButtonAsksAgain()
    {
        Permission.RequestUserPermission(Permission.Camera);
        _host.RunFrame();

        _prompt.DenyButton!.Click();
        _host.RunFrame();

        Assert.False(_prompt.IsDialogShown);
        Assert.True(_prompt.IsDeniedNoticeShown);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Camera));

        // A plain request would not reopen a denied question, so this button has to ask for it
        // anew.
        _prompt.ChangeButton!.Click();
        _host.RunFrame();
        Assert.True(_prompt.IsDialogShown);
        Assert.False(_prompt.IsDeniedNoticeShown);
    }
}
