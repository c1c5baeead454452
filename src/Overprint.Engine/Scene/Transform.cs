using System.Numerics;
using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the hierarchy itself.
/// </summary>
/// <remarks>
/// Right-handed, y up, x right; forward is -z, as cameras look. Euler angles are in degrees and apply about z first, then x, then y.
/// </remarks>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            OnLocalPositionWritten();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => _localRotation = FromEuler(value);
    }

    /// <summary>The placement in the world: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Invert(Parent.LocalToWorldMatrix));
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        set => _localRotation = Parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation)));
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>The scale in the world, ignoring skew.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Transform GetChild(int index) => _children[index];

    /// <summary>The child at a slash-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.SceneObject.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives the object a new parent (null for none). With <paramref name="worldPositionStays"/> the
    /// object keeps its placement in the world; otherwise it keeps its local values.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        MainThread.AssertMainThread();
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent {SceneObject.Name} under its own descendant {parent.SceneObject.Name}.");
        }

        if (parent is not null && !ReferenceEquals(parent.SceneObject.World, SceneObject.World))
        {
            throw new InvalidOperationException("Cannot parent an object under one that belongs to another world or to a template.");
        }

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged();

        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }
        else
        {
            OnReparentedKeepingLocalValues();
        }

        SceneObject.RefreshActivation();
    }

    /// <summary>A rotation from Euler angles in degrees: about z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y);
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation, in the z-x-y convention.</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        float x, y, z;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            // Looking straight up or down: roll and yaw share one axis; put it all in yaw.
            x = f.Y < 0 ? MathF.PI / 2 : -MathF.PI / 2;
            z = 0;
            y = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }

        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    internal void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
    }

    /// <summary>Called after the local position was written from outside the layout (a rectangle keeps its anchored position in step).</summary>
    private protected virtual void OnLocalPositionWritten()
    {
    }

    /// <summary>Called after a new parent was set without keeping the world placement.</summary>
    private protected virtual void OnReparentedKeepingLocalValues()
    {
    }

    internal void DetachFromParent()
    {
        if (Parent is { } parent && !parent.SceneObject.IsBeingDestroyed)
        {
            parent._children.Remove(this);
        }

        Parent = null;
    }

    internal void ClearChildren() => _children.Clear();

    private static float Wrap(float radians)
    {
        var degrees = radians * (180f / MathF.PI) % 360f;
        if (degrees < 0)
        {
            degrees += 360f;
        }

        // Values a rounding step below 360 read as 0.
        return degrees >= 359.9995f ? 0f : degrees;
    }

    private static float Divide(float a, float b) => b == 0 ? 0 : a / b;

    private static Matrix4x4 Invert(Matrix4x4 m) => Matrix4x4.Invert(m, out var inverse) ? inverse : Matrix4x4.Identity;
}
