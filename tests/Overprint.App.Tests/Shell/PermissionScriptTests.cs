/*
 * Checks that PermissionScript asks for the camera when it starts, and only if the permission is
 * not yet granted. A recording IPermissionService is installed in the host's loop before each
 * test, which then adds the script, runs frames and reads the collected requests.
 */
using Overprint.App.Shell;
using Overprint.Engine.Platform;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.App.Tests.Shell;

public sealed class PermissionScriptTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly RecordingPermissions _permissions = new();

    public PermissionScriptTests() => _host.Loop.Install<IPermissionService>(_permissions);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WithoutTheCameraGrantedItAsksOnceBeforeItsFirstFrame()
    {
        var script = _host.Add<PermissionScript>("Permissions");
        // Adding the script asks nothing yet; the request comes once frames run, and five frames
        // still give one.
        Assert.Empty(_permissions.Requests);

        _host.RunFrames(5);

        Assert.Equal([Permission.Camera], _permissions.Requests);
        Assert.Equal("android.permission.CAMERA", Permission.Camera);

        // Each start asks again.
        _host.Add<PermissionScript>("Permissions again");
        _host.RunFrame();
        Assert.Equal(2, _permissions.Requests.Count);
        Assert.NotNull(script);
    }

    [Fact]
    public void WithTheCameraGrantedItAsksNothing()
    {
        _permissions.Granted.Add(Permission.Camera);
        _host.Add<PermissionScript>("Permissions");

        _host.RunFrames(3);

        Assert.Empty(_permissions.Requests);
    }

    /// <summary>
    /// Requesting does not add to Granted, so the permission stays refused and a second script asks
    /// again, taking the count from 1 to 2.
    /// </summary>
    private sealed class RecordingPermissions : IPermissionService
    {
        public HashSet<string> Granted { get; } = [];

        public List<string> Requests { get; } = [];

        public bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);

        public void RequestUserPermission(string permission) => Requests.Add(permission);
    }
}
