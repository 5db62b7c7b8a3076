using System.Numerics;

namespace Engine;

public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    /// <summary>A flat <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// The eye the scene is drawn from: the object's position, looking along its forward (+Z) axis with +Y up.
/// Screen positions are window pixels from the top-left corner, like <see cref="Input.mousePosition"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Slides the picture across the screen without turning the camera, in half-screens (x 1 moves
    /// what was in the middle to the right edge): a subject off to one side, beside a menu.</summary>
    public Vector2 lensShift;

    /// <summary>The first enabled camera tagged "MainCamera"; when none is tagged, the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            var all = RenderRegistry.cameras;
            foreach (var c in all) if (c.gameObject.tag == MainCameraTag) return c;
            return all.Count > 0 ? all[0] : null;
        }
    }

    public static IReadOnlyList<Camera> allCameras => RenderRegistry.cameras;

    public override void OnEnable() { if (!RenderRegistry.cameras.Contains(this)) RenderRegistry.cameras.Add(this); }
    public override void OnDisable() => RenderRegistry.cameras.Remove(this);

    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>World to camera space: +X right, +Y up, +Z forward (the object's scale is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(camToWorld, out var m);
            return m;
        }
    }

    /// <summary>
    /// World to OpenGL eye space. The world is left-handed (+Z forward) and OpenGL looks down -Z of a
    /// right-handed space, so depth is negated; that mirror flips triangle winding, which the renderer
    /// compensates for by culling the other face.
    /// </summary>
    internal Matrix4x4 ViewMatrixGL() => worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>OpenGL perspective projection (clip depth -1..1), row-vector convention.</summary>
    internal Matrix4x4 ProjectionMatrixGL(float aspectRatio) => ProjectionMatrixGL(aspectRatio, farClipPlane);

    /// <summary>The projection with another far plane (scenery beyond what is culled).</summary>
    internal Matrix4x4 ProjectionMatrixGL(float aspectRatio, float far)
    {
        float n = Math.Max(nearClipPlane, 1e-4f), f = Math.Max(far, n * 1.001f);
        float fov = Math.Clamp(fieldOfView, 0.1f, 179f) * MathF.PI / 180f;
        float y = 1f / MathF.Tan(fov / 2f);
        return new Matrix4x4(
            y / aspectRatio, 0, 0, 0,
            0, y, 0, 0,
            -lensShift.X, -lensShift.Y, (f + n) / (n - f), -1,
            0, 0, 2 * f * n / (n - f), 0);
    }

    /// <summary>Window position (pixels from the top-left) of a world point; z is its depth in front of the
    /// camera in world units (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrixGL() * ProjectionMatrixGL(aspect));
        float depth = Vector3.Transform(world, worldToCameraMatrix).Z;
        if (Math.Abs(clip.W) < 1e-12f) return new Vector3(0, 0, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1) * 0.5f * Screen.width, (1 - ny) * 0.5f * Screen.height, depth);
    }

    /// <summary>World-space direction of the ray through a window position (pixels from the top-left).</summary>
    public Vector3 ScreenPointToDirection(Vector2 screen)
    {
        float nx = screen.X / Math.Max(1, Screen.width) * 2 - 1 - lensShift.X, ny = 1 - screen.Y / Math.Max(1, Screen.height) * 2 - lensShift.Y;
        float ty = MathF.Tan(Math.Clamp(fieldOfView, 0.1f, 179f) * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(nx * ty * aspect, ny * ty, 1));
        return Vector3.Transform(local, transform.rotation);
    }
}
