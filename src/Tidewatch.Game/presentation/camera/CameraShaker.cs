using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Noise;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace Cameras;

/// <summary>The shakes of content/camera/shakes.json: the three strengths and the named presets (landings, stones, spells).</summary>
public sealed class CameraShakesContent : IValidatedContent
{
    public const string File = "camera/shakes.json";

    public CameraShakePreset Light { get; set; } = new() { amountValues = [0.12f, 0.12f, 0.4f], duration = 0.25f, speed = 22f };
    public CameraShakePreset Medium { get; set; } = new() { amountValues = [0.25f, 0.25f, 0.8f], duration = 0.4f, speed = 18f };
    public CameraShakePreset Heavy { get; set; } = new() { amountValues = [0.5f, 0.5f, 1.6f], duration = 0.6f, speed = 15f };
    public Dictionary<string, CameraShakePreset> Presets { get; set; } = new(StringComparer.Ordinal);

    public void Validate(ContentErrors errors, string path)
    {
        Light.Validate(errors, $"{path}.light");
        Medium.Validate(errors, $"{path}.medium");
        Heavy.Validate(errors, $"{path}.heavy");
        foreach (var (name, preset) in Presets) preset.Validate(errors, $"{path}.presets.{name}");
    }

    public static CameraShakesContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, ShakesJson.Default.CameraShakesContent);

    /// <summary>The level's shakes, read once per game; a broken file is logged and the built-in strengths stand in.</summary>
    public static CameraShakesContent For(Game game)
    {
        var cache = loaded.Get(game);
        if (cache != null) return cache;
        try
        {
            cache = Load(game.ContentDirectory);
        }
        catch (ContentException e)
        {
            game.Log.Error($"{e.Message}; the camera shakes with its built-in strengths");
            cache = new CameraShakesContent();
        }
        loaded.Set(game, cache);
        return cache;
    }

    private static readonly ClassWide<CameraShakesContent?> loaded = new();

    public CameraShakePreset? Preset(string name) => Presets.TryGetValue(name, out var p) ? p : null;
}

// Read with the content loader's options (ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(CameraShakesContent))]
internal sealed partial class ShakesJson : JsonSerializerContext;

/// <summary>
/// The camera's shake: a noise-driven offset of its own node (between the camera pivot and the camera, so the
/// camera's zoom and the shake never move the same transform) and of the field of view. A new shake replaces a
/// running one (its offset taken off first). With <c>deltaMovement</c> each frame's offset replaces the last one;
/// without it the offsets add up, and the node goes back to its rest place when the shake ends either way.
/// </summary>
public sealed class CameraShaker : SceneSingleton<CameraShaker>, ICameraShaker
{
    public CameraShakePreset light = new();
    public CameraShakePreset medium = new();
    public CameraShakePreset heavy = new();
    public Camera? cam;

    private float time;
    private Vector3 lastPos;
    private Vector3 nextPos;
    private float lastFoV;
    private float nextFoV;
    private Vector3 restPosition;
    private CameraShakePreset? currentShakePreset;

    public bool IsShaking => time > 0f;
    public Vector3 Offset => Transform.LocalPosition - restPosition;
    public float FieldOfViewOffset => lastFoV;

    /// <summary>This frame's offset from the noise (in the node's parent space).</summary>
    public Vector3 FrameOffset => lastPos;

    protected override void Created()
    {
        base.Created();
        restPosition = Transform.LocalPosition;
        CS.Register(this);
    }

    protected override void Destroyed() => CS.Register(null, this);

    public void ShakeLight() => Shake(light);
    public void ShakeMedium() => Shake(medium);
    public void ShakeHeavy() => Shake(heavy);

    public void Shake(CameraShakePreset preset)
    {
        // Reduced motion keeps the camera still.
        if (ComfortOptions.Of(Game).ReduceMotion) return;
        ResetCamera();
        currentShakePreset = preset;
        time = preset.duration;
    }

    protected override void LateFrame()
    {
        if (time <= 0f || currentShakePreset == null) return;
        var p = currentShakePreset;
        time -= Time.DeltaTime;
        if (time <= 0f)
        {
            ResetCamera();
            return;
        }
        var s = p.speed;
        var k = p.Strength(1f - time / p.duration);
        var amount = p.amount;
        var x = amount.X * (PerlinNoise.Sample(time * s, time * s * 2f) - 0.5f);
        var y = amount.Y * (PerlinNoise.Sample(time * s * 2f, time * s) - 0.5f);
        // The offset runs along the camera's own right and up, brought into the node's parent space.
        var view = cam != null ? cam.Transform.Rotation : Transform.Rotation;
        var parent = Transform.Parent != null ? Transform.Parent.Rotation : Quaternion.Identity;
        var toLocal = Quaternion.Conjugate(parent) * view;
        nextPos = Vector3.Transform(new Vector3(x * k, y * k, 0f), toLocal);
        nextFoV = amount.Z * (PerlinNoise.Sample(time * s * 2f, time * s * 2f) - 0.5f) * k;
        if (cam != null) cam.FieldOfView += nextFoV - lastFoV;
        Transform.LocalPosition += p.deltaMovement ? nextPos - lastPos : nextPos;
        lastPos = nextPos;
        lastFoV = nextFoV;
    }

    /// <summary>Takes the shake off: the node back at its rest place, the field of view back by its offset.</summary>
    private void ResetCamera()
    {
        Transform.LocalPosition = restPosition;
        if (cam != null) cam.FieldOfView -= lastFoV;
        lastFoV = nextFoV = 0f;
        lastPos = nextPos = Vector3.Zero;
        time = 0f;
    }

    /// <summary>The shake node of a camera rig under <paramref name="pivot"/>, with the level's shakes from content.</summary>
    public static CameraShaker Create(Game game, Transform pivot)
    {
        var shakes = CameraShakesContent.For(game);
        return new SceneObject(game, "Camera Shake", pivot).AddComponent<CameraShaker>(s =>
        {
            s.light = shakes.Light;
            s.medium = shakes.Medium;
            s.heavy = shakes.Heavy;
        });
    }
}

/// <summary>Shakes the camera when played: with its own preset, or one of the three strengths.</summary>
public sealed class ShakeCamera : Component, Units.IFeedbackPlayer
{
    public CameraShakePreset? customPreset;

    public void Init() { }

    public void Play() => Shake();

    public void Shake()
    {
        if (customPreset != null) CS.Shake(customPreset);
        else CS.ShakeMedium();
    }

    public void ShakeLight() => CS.ShakeLight();
    public void ShakeMedium() => CS.ShakeMedium();
    public void ShakeHeavy() => CS.ShakeHeavy();
}

/// <summary>
/// A tuning aid: the level's shakes by name (the three strengths and content's named presets), each played on the
/// camera with <see cref="Play(CameraShakePreset)"/>, which the developer console's "shake NAME" reaches. A shake
/// plays only while the game runs: on a paused world it would hold still and play out at the resume.
/// </summary>
public sealed class CameraShakeTester : SceneSingleton<CameraShakeTester>
{
    public List<CameraShakePreset> cameraShakePresets = new();

    /// <summary>The name of each preset of <see cref="cameraShakePresets"/>, in the same order.</summary>
    public List<string> presetNames = new();

    /// <summary>Shakes the camera with <paramref name="preset"/>; false when the game is paused or there is no camera to shake.</summary>
    public bool Play(CameraShakePreset preset)
    {
        if (Time.Paused || CameraShaker.Instance is not { } shaker) return false;
        shaker.Shake(preset);
        return true;
    }

    /// <summary>The preset named <paramref name="name"/>, or none.</summary>
    public CameraShakePreset? Find(string name)
    {
        var i = presetNames.FindIndex(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return i >= 0 && i < cameraShakePresets.Count ? cameraShakePresets[i] : null;
    }

    /// <summary>The tester of the main scene with the shakes of content/camera/shakes.json.</summary>
    public static CameraShakeTester Create(Game game, Transform? parent = null)
    {
        var content = CameraShakesContent.For(game);
        return new SceneObject(game, "Camera Shake Tester", parent).AddComponent<CameraShakeTester>(t =>
        {
            t.presetNames.AddRange(["light", "medium", "heavy"]);
            t.cameraShakePresets.AddRange([content.Light, content.Medium, content.Heavy]);
            foreach (var (name, preset) in content.Presets.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                t.presetNames.Add(name);
                t.cameraShakePresets.Add(preset);
            }
        });
    }
}

/// <summary>
/// Keeps the width of the view the camera was designed for (<see cref="defaultResolution"/>) on a picture of any
/// shape: a taller picture widens the field of view (or the orthographic size) so that the same width shows;
/// <see cref="widthOrHeight"/> 1 keeps the designed height instead, values between blend. It changes the field of
/// view by the difference it wants each frame, so the shake's own field-of-view offset stays on top of it, and a
/// picture of the designed shape keeps the field of view exactly.
/// </summary>
public sealed class CameraConstantWidth : Component
{
    public Vector2 defaultResolution = new(720f, 1280f);
    public float widthOrHeight;
    public Camera? cam;
    public float initialSize;
    public float targetAspect;
    public float initialFov;
    public float horizontalFov = 120f;
    private float appliedFov;
    private float appliedSize;
    private bool started;

    protected override void Created() => cam ??= GetComponent<Camera>();

    protected override void FirstFrame()
    {
        if (cam == null) return;
        initialSize = cam.OrthographicSize;
        targetAspect = defaultResolution.X / MathF.Max(defaultResolution.Y, 1f);
        initialFov = cam.FieldOfView;
        horizontalFov = CalcVerticalFov(initialFov, 1f / targetAspect);
        appliedFov = initialFov;
        appliedSize = initialSize;
        started = true;
        Fit();
    }

    protected override void Frame()
    {
        if (started) Fit();
    }

    private void Fit()
    {
        if (cam == null) return;
        var t = Math.Clamp(widthOrHeight, 0f, 1f);
        var a = cam.Aspect;
        var designed = MathF.Abs(a - targetAspect) < 1e-4f;
        if (cam.Orthographic)
        {
            var s = initialSize * targetAspect / MathF.Max(a, 1e-4f);
            var size = designed ? initialSize : s + t * (initialSize - s);
            cam.OrthographicSize += size - appliedSize;
            appliedSize = size;
        }
        else
        {
            var f = CalcVerticalFov(horizontalFov, a);
            var fov = designed ? initialFov : f + t * (initialFov - f);
            cam.FieldOfView += fov - appliedFov;
            appliedFov = fov;
        }
    }

    /// <summary>The vertical field of view, in degrees, that shows <paramref name="fov"/> degrees across a picture of aspect <paramref name="aspect"/>.</summary>
    public static float CalcVerticalFov(float fov, float aspect) => 2f * MathF.Atan(MathF.Tan(fov * MathF.PI / 180f / 2f) / aspect) * 180f / MathF.PI;
}
