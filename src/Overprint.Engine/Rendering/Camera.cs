using System.Numerics;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Rendering;

/// <summary>
/// A perspective camera placed by its object's transform, seeing the whole screen.
/// </summary>
/// <remarks>
/// Right-handed, as the rest of the scene: the camera looks along its local -z axis (the opposite of
/// <see cref="Transform.Forward"/>), with local +x to the right of the picture and local +y up. A
/// rectangle with an unrotated transform therefore faces an unrotated camera that stands on its +z
/// side. The view and projection matrices are System.Numerics row-vector matrices.
/// </remarks>
public sealed class Camera : Behaviour
{
    [SerializeField]
    private float _fieldOfView = 60f;

    [SerializeField]
    private float _nearClipPlane = 0.05f;

    [SerializeField]
    private float _farClipPlane = 1000f;

    [SerializeField]
    private bool _isMain;

    /// <summary>The first active and enabled camera marked <see cref="IsMain"/>, or null.</summary>
    public static Camera? Main => SceneObject.FindObjectsOfType<Camera>().FirstOrDefault(c => c.IsMain && c.IsActiveAndEnabled);

    /// <summary>The vertical field of view in degrees, kept between 0.01 and 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(float.IsFinite(value) ? value : 60f, 0.01f, 179f);
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => _nearClipPlane = value > 0 && float.IsFinite(value) ? value : 0.05f;
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => _farClipPlane = value > _nearClipPlane && float.IsFinite(value) ? value : _nearClipPlane * 2;
    }

    /// <summary>Marks the scene's main camera (see <see cref="Main"/>).</summary>
    public bool IsMain
    {
        get => _isMain;
        set => _isMain = value;
    }

    public float PixelWidth => Screen.Width;

    public float PixelHeight => Screen.Height;

    public float Aspect => PixelWidth / PixelHeight;

    /// <summary>The direction the camera looks in, in the world.</summary>
    public Vector3 ViewDirection => -Transform.Forward;

    /// <summary>World to camera space (camera at the origin looking along -z).</summary>
    public Matrix4x4 ViewMatrix => Matrix4x4.Invert(CameraToWorld, out var view) ? view : Matrix4x4.Identity;

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * (MathF.PI / 180f), Aspect, NearClipPlane, FarClipPlane);

    // Placement without scale: a scaled camera object does not change what it sees.
    private Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// The screen point of a world point: x and y in screen pixels (origin top left, y down), z the
    /// distance in front of the camera along its view direction (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var depth = -view.Z;
        var tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        if (MathF.Abs(depth) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, 0);
        }

        var ndcX = view.X / (depth * tanHalf * Aspect);
        var ndcY = view.Y / (depth * tanHalf);
        return new Vector3((ndcX + 1) * 0.5f * PixelWidth, (1 - ndcY) * 0.5f * PixelHeight, depth);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var tanHalf = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var ndcX = ((2 * screen.X) / PixelWidth) - 1;
        var ndcY = 1 - ((2 * screen.Y) / PixelHeight);
        var local = new Vector3(ndcX * tanHalf * Aspect * screen.Z, ndcY * tanHalf * screen.Z, -screen.Z);
        return Vector3.Transform(local, CameraToWorld);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClipPlane + 1));
        return new Ray(near, far - near);
    }
}
