using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Noise;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace GameFlow;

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
