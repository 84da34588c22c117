using System.Numerics;

namespace Tidewatch.Platform.Rendering;

/// <summary>
/// A view into the world: a perspective (vertical field of view in degrees) or orthographic projection from
/// its object's transform, looking along the transform's forward (+z). The main camera is the enabled camera
/// tagged "MainCamera" (the first created, if several).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.45f, 0.7f, 0.9f, 1f);

    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth { get; set; }

    /// <summary>The main camera of a game, or null.</summary>
    public static Camera? Main(Game game)
    {
        var o = game.Scenes.FindWithTag(MainCameraTag);
        var cam = o?.GetComponent<Camera>();
        return cam != null && cam.IsActiveAndEnabled ? cam : null;
    }

    public float Aspect => Game.Screen.Aspect;

    /// <summary>World to view: view space has x right, y up, z forward.</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// View to clip space (row vectors, as <see cref="WorldToView"/>): depth grows forward and maps to -1 at
    /// the near plane and +1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? OrthographicProjection(OrthographicSize * Aspect, OrthographicSize, NearClip, FarClip)
        : PerspectiveProjection(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 WorldToClip => WorldToView * ProjectionMatrix;

    /// <summary>A left-handed perspective projection: x right, y up, z forward into depth -1..1.</summary>
    public static Matrix4x4 PerspectiveProjection(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * 0.5f * MathUtil.Deg2Rad);
        var range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>A left-handed orthographic projection of half sizes <paramref name="halfWidth"/> and <paramref name="halfHeight"/>.</summary>
    public static Matrix4x4 OrthographicProjection(float halfWidth, float halfHeight, float near, float far)
    {
        var range = far - near;
        return new Matrix4x4(
            1f / halfWidth, 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    /// <summary>Screen pixels to viewport coordinates: (0, 0) at the bottom left, (1, 1) at the top right.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Game.Screen.Width, 1f - screen.Y / Game.Screen.Height, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * Game.Screen.Width, (1f - viewport.Y) * Game.Screen.Height, viewport.Z);

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var s = ViewportToScreenPoint(new Vector3(viewport, 0f));
        return ScreenPointToRay(new Vector2(s.X, s.Y));
    }

    /// <summary>The world point at a screen position and a depth in front of the camera (z of the argument).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Orthographic) return ray.GetPoint(screen.Z);
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.GetPoint(along <= 1e-6f ? screen.Z : screen.Z / along);
    }

    /// <summary>A ray from the camera through a screen point (pixels from the top-left corner).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = Game.Screen.Width;
        var h = Game.Screen.Height;
        var nx = 2f * screen.X / w - 1f;
        var ny = 1f - 2f * screen.Y / h;
        var t = Transform;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, 0f);
            return new Ray(t.Position + Vector3.Transform(local, t.Rotation), t.Forward);
        }
        var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var dirView = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        return new Ray(t.Position, Vector3.Transform(dirView, t.Rotation));
    }

    /// <summary>Screen pixels (from the top-left) and the depth in front of the camera; depth is negative behind it.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToView);
        var w = Game.Screen.Width;
        var h = Game.Screen.Height;
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * Aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad);
            var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * tan * Aspect);
            ny = v.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * w, (1f - ny) * 0.5f * h, v.Z);
    }
}
