using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Noise;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace GameFlow;

/// <summary>One strength of shake: sideways, vertical and field-of-view amounts, its length and noise speed.</summary>
public sealed record ShakePreset(Vector3 Amount, float Duration = 1f, float Speed = 10f, bool DeltaMovement = true)
{
    /// <summary>The strength over the shake's normalised time: an ease in and out from 1 to 0.</summary>
    public static float Curve(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var s = t * t * (3f - 2f * t);
        return 1f - s;
    }
}

/// <summary>
/// Shakes the level camera it sits on with smooth noise: each frame's offset replaces the last one, so the camera
/// ends where it started. A new shake replaces a running one. Runs on game time.
/// </summary>
public sealed class CameraShaker : SceneSingleton<CameraShaker>
{
    public ShakePreset light = new(new Vector3(0.25f, 0.25f, 0.6f), 0.35f, 18f);
    public ShakePreset medium = new(new Vector3(0.5f, 0.5f, 1.2f), 0.5f, 16f);
    public ShakePreset heavy = new(new Vector3(0.9f, 0.9f, 2.5f), 0.7f, 14f);

    private ShakePreset? current;
    private float time;
    private Vector3 lastPos;
    private float lastFoV;
    private Camera? cam;

    public bool IsShaking => time > 0f;

    protected override void Created()
    {
        base.Created();
        cam = SceneObject.GetComponent<Camera>();
    }

    public void ShakeLight() => Shake(light);
    public void ShakeMedium() => Shake(medium);
    public void ShakeHeavy() => Shake(heavy);

    public void Shake(ShakePreset preset)
    {
        ResetCamera();
        current = preset;
        time = preset.Duration;
    }

    protected override void LateFrame()
    {
        if (time <= 0f || current == null) return;
        time -= Time.DeltaTime;
        if (time <= 0f)
        {
            ResetCamera();
            return;
        }
        var s = current.Speed;
        var k = ShakePreset.Curve(1f - time / current.Duration);
        var x = current.Amount.X * (PerlinNoise.Sample(time * s, time * s * 2f) - 0.5f);
        var y = current.Amount.Y * (PerlinNoise.Sample(time * s * 2f, time * s) - 0.5f);
        var next = new Vector3(x * k, y * k, 0f);
        var fov = current.Amount.Z * (PerlinNoise.Sample(time * s * 2f, time * s * 2f) - 0.5f) * k;
        if (cam != null) cam.FieldOfView += fov - lastFoV;
        Translate(current.DeltaMovement ? next - lastPos : next);
        lastPos = next;
        lastFoV = fov;
    }

    private void Translate(Vector3 local) => Transform.LocalPosition += Vector3.Transform(local, Transform.LocalRotation);

    private void ResetCamera()
    {
        if (current is { DeltaMovement: true }) Translate(-lastPos);
        if (cam != null) cam.FieldOfView -= lastFoV;
        lastPos = Vector3.Zero;
        lastFoV = 0f;
        time = 0f;
    }
}
