/*
 * Checks that CameraPermissionGate starts and stops the installed camera source as the stored
 * permission changes. The test answers for the user through PermissionStore, runs frames so the
 * gate can notice, and reads the call counts kept by CountingCamera. The store and the camera are
 * installed in the loop before the gate is added, and the permissions file lies in a temporary
 * folder, so no answer carries over between tests.
 */
using Overprint.Engine.Capture;
using Overprint.Engine.Platform;
using Overprint.Engine.Testing;
using Overprint.Engine.Tests.Support;
using Xunit;

namespace Overprint.Engine.Tests.Capture;

public sealed class CameraPermissionGateTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestHost _host = new();
    private readonly PermissionStore _store;
    private readonly CountingCamera _camera = new();

    public CameraPermissionGateTests()
    {
        _store = new PermissionStore(Path.Combine(_folder.Path, "permissions.json"));
        _host.Loop.Install<IPermissionService>(_store);
        _host.Loop.Install<ICameraSource>(_camera);
        _host.Add<CameraPermissionGate>("Camera Gate");
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Nothing_is_captured_until_the_camera_is_granted()
    {
        // A request alone leaves the question open, and the gate must not take it for consent.
        _store.RequestUserPermission(Permission.Camera);
        _host.RunFrames(10);
        Assert.Equal(0, _camera.Starts);

        _store.Answer(Permission.Camera, granted: true);
        // More than one frame, to show that a standing grant does not start the camera again.
        _host.RunFrames(3);

        Assert.Equal(1, _camera.Starts);
    }

    [Fact]
    public void A_denied_camera_stays_off_and_a_later_grant_starts_it_once()
    {
        _store.Answer(Permission.Camera, granted: false);
        _host.RunFrames(5);
        Assert.Equal(0, _camera.Starts);

        // An answer already given is reopened before a different one is recorded.
        _store.Reconsider(Permission.Camera);
        _store.Answer(Permission.Camera, granted: true);
        _host.RunFrames(5);
        Assert.Equal(1, _camera.Starts);

        _store.Reconsider(Permission.Camera);
        _store.Answer(Permission.Camera, granted: false);
        _host.RunFrame();
        Assert.Equal(1, _camera.Stops);
    }

    private sealed class CountingCamera : ICameraSource
    {
        public int Starts { get; private set; }

        public int Stops { get; private set; }

        public string Description => "counting camera";

        /// <summary>
        /// Derived from the counts: after one start and one stop, 1 &gt; 1 is false and the camera
        /// reads as stopped.
        /// </summary>
        public CameraState State => Starts > Stops ? CameraState.Running : CameraState.Stopped;

        public string? Problem => null;

        public CameraFrame? Latest => null;

        public void Start() => Starts++;

        public void Stop() => Stops++;

        public void Dispose()
        {
        }
    }
}
