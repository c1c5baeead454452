/*
 * Checks a component that turns its object by speed times frame time around an axis. A test host
 * supplies frames of fixed length, so the expected angles can be worked out by hand. The angles
 * are read both from the component's own running value, which is not wrapped at 360, and from the
 * transform's rotation.
 */
using System.Numerics;
using Overprint.App.Presentation;
using Overprint.Engine.Scene;
using Overprint.Engine.Testing;
using Xunit;

namespace Overprint.App.Tests.Presentation;

public sealed class SillyRotatorTests : IDisposable
{
    private readonly TestHost _host = new(step: 0.25);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is turned before the component is added, because the component takes the angles
    /// it finds then as its creation angles.
    /// </summary>
    private SillyRotator Rotator(Vector3 creationAngles, float speed, Vector3 axis)
    {
        var obj = _host.CreateObject("Spinner");
        obj.Transform.LocalEulerAngles = creationAngles;
        var rotator = obj.AddComponent<SillyRotator>();
        rotator.rotationSpeed = speed;
        rotator.rotationAxis = axis;
        return rotator;
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value; 470 and 110
    /// degrees also compare as equal here.
    /// </summary>
    private static void AssertAngles(Vector3 expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEuler(expected), actual)) > 0.99999f, $"expected {expected}, got {Transform.ToEuler(actual)}");

    [Fact]
    public void TheYAngleGrowsByTheSpeedPerSecondOfFrameTimeAndIsNotWrapped()
    {
        var rotator = Rotator(new Vector3(10, 20, 30), 90, Vector3.UnitY);
        _host.RunFrame(); // the first frame has no elapsed time

        // 20 frames × 0.25 s × 90 degrees per second = 450 degrees.
        _host.RunFrames(20); // five seconds

        Assert.Equal(new Vector3(10, 20 + 450, 30), rotator.BackingEuler, new ApproximateVector(1e-3f));
        AssertAngles(new Vector3(10, 470, 30), rotator.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f)]
    [InlineData(120f, 0f, 0f, 0f)]
    public void NoSpeedOrNoAxisKeepsTheCreationAngles(float speed, float x, float y, float z)
    {
        var rotator = Rotator(new Vector3(0, 45, 0), speed, new Vector3(x, y, z));
        // Undone on purpose: the component must write its angles back even when they do not grow.
        rotator.Transform.LocalRotation = Quaternion.Identity;

        _host.RunFrames(4);

        AssertAngles(new Vector3(0, 45, 0), rotator.Transform.LocalRotation);
    }

    [Fact]
    public void AnEditedAxisIsClampedToOneInEachComponent()
    {
        var rotator = Rotator(Vector3.Zero, 10, Vector3.Zero);
        rotator.rotationAxis = new Vector3(2, -3, 0.5f);

        rotator.NotifyEdited();

        Assert.Equal(new Vector3(1, -1, 0.5f), rotator.rotationAxis);
    }

    [Fact]
    public void DisablingResetsTheAnglesToTheCreationAnglesWithoutTouchingTheTransform()
    {
        var rotator = Rotator(new Vector3(0, 30, 0), 40, Vector3.UnitY);
        _host.RunFrames(5);
        var turned = rotator.Transform.LocalRotation;

        rotator.Enabled = false;

        Assert.Equal(new Vector3(0, 30, 0), rotator.BackingEuler, new ApproximateVector(1e-3f));
        Assert.Equal(turned, rotator.Transform.LocalRotation);

        rotator.Enabled = true;
        // The angle restarts from 30, not from the 70 reached before: 30 + 40 × 0.25 s = 40.
        _host.RunFrame();
        AssertAngles(new Vector3(0, 40, 0), rotator.Transform.LocalRotation);
    }

    private sealed class ApproximateVector(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
