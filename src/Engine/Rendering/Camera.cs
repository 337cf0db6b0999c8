using System.Numerics;

namespace Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view of the scene. Camera space is left-handed like the world: the camera looks along its
/// +z, +x is right and +y up. Screen points are pixels of the camera's target (the window's
/// game area or its render texture) with (0, 0) at the bottom left and y up; a screen point's z is
/// the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public bool orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>Layers drawn: bit n set draws objects on layer n.</summary>
    public int cullingMask { get; set; } = ~0;
    /// <summary>Drawing order among cameras (lower first).</summary>
    public float depth { get; set; }
    /// <summary>Where it draws; null draws to the window.</summary>
    public RenderTexture? targetTexture { get; set; }

    protected override void OnEnable() => World.GetSystem<RenderWorld>().cameras.Add(this);
    protected override void OnDisable() => World.GetSystem<RenderWorld>().cameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera" in the current world.</summary>
    public static Camera? main => GetMain(World.Current);

    public static Camera? GetMain(World world)
    {
        foreach (var c in world.GetSystem<RenderWorld>().cameras.Items)
            if (c.gameObject.CompareTag(MainCameraTag)) return c;
        return null;
    }

    public static IReadOnlyList<Camera> AllCameras(World world) => world.GetSystem<RenderWorld>().Cameras;

    public int pixelWidth => targetTexture?.width ?? World.Screen.width;
    public int pixelHeight => targetTexture?.height ?? World.Screen.height;
    public float aspect => pixelWidth / (float)Math.Max(1, pixelHeight);

    public bool Draws(GameObject go) => (cullingMask & (1 << (go.layer & 31))) != 0;

    /// <summary>World to camera space (rotation and position only; the camera's scale is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix => CameraMath.View(transform.position, transform.rotation);

    public Matrix4x4 projectionMatrix => orthographic
        ? CameraMath.Orthographic(orthographicSize, aspect, nearClipPlane, farClipPlane)
        : CameraMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Vector3 WorldToScreenPoint(Vector3 world) =>
        CameraMath.WorldToScreen(world, worldToCameraMatrix, projectionMatrix, pixelWidth, pixelHeight);

    /// <summary>The screen point in 0..1 of the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }

    /// <summary>The world point at screen (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        CameraMath.ScreenToWorld(screen, transform.position, transform.rotation, projectionMatrix, pixelWidth, pixelHeight);

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen.X, screen.Y, farClipPlane));
        return new Ray(near, far - near);
    }
}

/// <summary>
/// The projection maths the camera and the renderer share. Clip space is OpenGL's: x, y and z from
/// −1 to 1 with z = −1 on the near plane; matrices are row-vector (<c>Vector4.Transform(v, m)</c>).
/// </summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camToWorld, out var inv);
        return inv;
    }

    /// <summary>A perspective projection for a camera looking along +z; fov is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(Mathf.Clamp(fovDegrees, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
        far = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        far = MathF.Max(far, near + 1e-3f);
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    public static Vector3 WorldToScreen(Vector3 world, Matrix4x4 view, Matrix4x4 projection, int width, int height)
    {
        var v = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(v, 1), projection);
        var w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        var nx = clip.X / w;
        var ny = clip.Y / w;
        return new Vector3((nx + 1f) * 0.5f * width, (ny + 1f) * 0.5f * height, v.Z);
    }

    public static Vector3 ScreenToWorld(Vector3 screen, Vector3 camPosition, Quaternion camRotation, Matrix4x4 projection, int width, int height)
    {
        var nx = screen.X / Math.Max(1, width) * 2f - 1f;
        var ny = screen.Y / Math.Max(1, height) * 2f - 1f;
        Vector3 local;
        if (projection.M44 == 1f && projection.M34 == 0f)
        {
            // Orthographic: the view's half sizes are the inverse scales.
            local = new Vector3(nx / projection.M11, ny / projection.M22, screen.Z);
        }
        else
        {
            local = new Vector3(nx * screen.Z / projection.M11, ny * screen.Z / projection.M22, screen.Z);
        }
        return camPosition + Vector3.Transform(local, camRotation);
    }
}
