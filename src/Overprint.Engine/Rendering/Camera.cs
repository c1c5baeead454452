using System.Numerics;
using Overprint.Engine.Capture;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Rendering;

/// <summary>A perspective camera looking along its transform's forward (-z), up along its y.</summary>
/// <remarks>
/// With <see cref="Intrinsics"/> set it is the AR camera: its projection is the physical camera's
/// (focal lengths, principal point, the frame's aspect) and its picture is the camera frame
/// letter-boxed in the window (<see cref="Viewport"/>), so that a point of the camera frame and the
/// scene point seen there land on the same window pixel at any window size.
/// </remarks>
public sealed class Camera : Behaviour
{
    /// <summary>The vertical field of view in degrees (without intrinsics).</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.01f;
    public float FarClipPlane = 1000f;

    /// <summary>The physical camera's intrinsics, or null for a plain perspective filling the window.</summary>
    public CameraIntrinsics? Intrinsics;

    /// <summary>The scene's main camera: the first active one.</summary>
    public static Camera? Main => SceneObject.FindObjectOfType<Camera>();

    public float Aspect => Intrinsics is { } k ? (float)k.Width / k.Height : Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>Where the camera's picture lies in the window, in pixels (origin top left): all of it, or the frame letter-boxed.</summary>
    public (float X, float Y, float Width, float Height) Viewport => LetterBox(Intrinsics, Screen.Width, Screen.Height);

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
        }
    }

    /// <summary>The projection onto the <see cref="Viewport"/> (depth from 0 to 1).</summary>
    public Matrix4x4 ProjectionMatrix => Intrinsics is { } k
        ? FromIntrinsics(k, NearClipPlane, FarClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * (MathF.PI / 180f), Aspect, NearClipPlane, FarClipPlane);

    /// <summary>The largest rectangle of the frame's aspect centred in a window; the whole window without intrinsics.</summary>
    public static (float X, float Y, float Width, float Height) LetterBox(CameraIntrinsics? intrinsics, float windowWidth, float windowHeight)
    {
        if (intrinsics is not { } k || windowWidth <= 0 || windowHeight <= 0)
        {
            return (0, 0, windowWidth, windowHeight);
        }

        var scale = MathF.Min(windowWidth / k.Width, windowHeight / k.Height);
        var (w, h) = (k.Width * scale, k.Height * scale);
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// The projection of a pinhole camera (OpenCV's intrinsics, pixel centres at whole numbers) in
    /// this engine's camera frame (looking down -z, y up), onto its frame's normalised device square.
    /// </summary>
    public static Matrix4x4 FromIntrinsics(CameraIntrinsics k, float near, float far)
    {
        // Row-vector form: clip = (x, y, z, 1) * M, with w = -z.
        var m = default(Matrix4x4);
        m.M11 = (float)(2 * k.Fx / k.Width);
        m.M22 = (float)(2 * k.Fy / k.Height);
        m.M31 = (float)(1 - (2 * (k.Cx + 0.5) / k.Width));
        m.M32 = (float)((2 * (k.Cy + 0.5) / k.Height) - 1);
        m.M33 = far / (near - far);
        m.M34 = -1;
        m.M43 = near * far / (near - far);
        return m;
    }

    /// <summary>Screen pixels (origin top left, y down) of a world point, with the distance along the view in z; z below 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-9f)
        {
            return new Vector3(float.NaN, float.NaN, 0);
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var (x, y, w, h) = Viewport;
        return new Vector3(x + ((ndc.X + 1) * 0.5f * w), y + ((1 - ndc.Y) * 0.5f * h), clip.W);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var (x, y, w, h) = Viewport;
        var ndc = new Vector2(((screen.X - x) / w * 2) - 1, 1 - ((screen.Y - y) / h * 2));
        Matrix4x4.Invert(ProjectionMatrix, out var inverse);
        var far = Vector4.Transform(new Vector4(ndc.X, ndc.Y, 1, 1), inverse);
        var local = Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W);
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }
}
