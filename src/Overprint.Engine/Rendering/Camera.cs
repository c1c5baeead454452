using System.Numerics;
using Overprint.Engine.Scene;

namespace Overprint.Engine.Rendering;

/// <summary>A perspective camera looking along its transform's forward (-z), up along its y.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>The vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.01f;
    public float FarClipPlane = 1000f;

    /// <summary>The scene's main camera: the first active one.</summary>
    public static Camera? Main => SceneObject.FindObjectOfType<Camera>();

    public float Aspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateLookAt(t.Position, t.Position + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * (MathF.PI / 180f), Aspect, NearClipPlane, FarClipPlane);

    /// <summary>Screen pixels (origin top left, y down) of a world point, with the distance along the view in z; z below 0 is behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-9f)
        {
            return new Vector3(float.NaN, float.NaN, 0);
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1) * 0.5f * Screen.Width, (1 - ndc.Y) * 0.5f * Screen.Height, clip.W);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var ndc = new Vector2((screen.X / Screen.Width * 2) - 1, 1 - (screen.Y / Screen.Height * 2));
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var local = Vector3.Normalize(new Vector3(ndc.X * tan * Aspect, ndc.Y * tan, -1));
        return (Transform.Position, Vector3.Normalize(Vector3.Transform(local, Transform.Rotation)));
    }
}
