// The display's own vocabulary names these members; they stay as written.

using System.Numerics;
using Overprint.Engine.Scene;

namespace Overprint.App.Presentation;

/// <summary>
/// Spins its object at a constant rate, each Euler angle weighted by <see cref="rotationAxis"/>. The
/// angles accumulate unwrapped and start again from the creation angles after a disable.
/// </summary>
public sealed class SillyRotator : Behaviour
{
    /// <summary>Degrees per second for each unit of the axis.</summary>
    public float rotationSpeed;

    /// <summary>How fast each Euler angle turns relative to <see cref="rotationSpeed"/>; each component within -1 to 1.</summary>
    public Vector3 rotationAxis;

#pragma warning disable IDE1006 // the product's own names
    private Transform? xform;
    private Vector3 zeroEuler;
    private Vector3 backingEuler;
#pragma warning restore IDE1006

    /// <summary>The accumulated local Euler angles, in degrees.</summary>
    public Vector3 BackingEuler => backingEuler;

    protected override void Awake()
    {
        xform = Transform;
        zeroEuler = xform.LocalEulerAngles;
        backingEuler = zeroEuler;
    }

    protected override void Update()
    {
        // Axis times speed first, then times the frame time, then added: all in single precision.
        var step = rotationAxis * rotationSpeed;
        step *= Time.DeltaTime;
        backingEuler += step;
        xform!.LocalRotation = Transform.FromEuler(backingEuler);
    }

    protected override void OnDisable() => backingEuler = zeroEuler;

    protected override void OnValidate() => rotationAxis = Vector3.Clamp(rotationAxis, -Vector3.One, Vector3.One);
}
