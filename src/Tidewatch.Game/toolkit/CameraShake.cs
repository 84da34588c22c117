using System.Numerics;
using System.Text.Json.Serialization;
using Tidewatch.Platform;
using Tidewatch.Platform.Content;
using Tidewatch.Platform.Tweening;

namespace VelmorHelpers;

/// <summary>
/// One way of shaking the camera: sideways, vertical and field-of-view strength, length, noise speed, the
/// strength over the shake's normalised time, and whether each frame's offset replaces the last one
/// (<see cref="deltaMovement"/>) or is added on top of it.
/// </summary>
public sealed class CameraShakePreset : IValidatedContent
{
    [JsonPropertyName("amount")] public float[] amountValues { get; set; } = [1f, 1f, 0f];
    [JsonPropertyName("duration")] public float duration { get; set; } = 1f;
    [JsonPropertyName("speed")] public float speed { get; set; } = 10f;

    /// <summary>Strength over normalised time; the default eases from 1 at the start to 0 at the end.</summary>
    [JsonPropertyName("curve")] public EaseSpec? curve { get; set; }

    [JsonPropertyName("deltaMovement")] public bool deltaMovement { get; set; } = true;

    [JsonIgnore]
    public Vector3 amount
    {
        get => amountValues.Length == 3 ? new Vector3(amountValues[0], amountValues[1], amountValues[2]) : Vector3.Zero;
        set => amountValues = [value.X, value.Y, value.Z];
    }

    /// <summary>The strength at normalised time <paramref name="t"/> (0 at the start, 1 at the end).</summary>
    public float Strength(float t) => curve is { } c ? c.Evaluate(t) : 1f - Eases.Evaluate(Ease.InOutSine, t);

    public void Validate(ContentErrors errors, string path)
    {
        errors.Check(amountValues.Length == 3, $"{path}.amount", "must be [sideways, vertical, field of view]");
        errors.Check(duration > 0f, $"{path}.duration", "must be above 0 seconds");
        errors.Check(speed >= 0f, $"{path}.speed", "must not be negative");
    }
}

/// <summary>What shakes the camera; the shaker on the level's camera registers itself.</summary>
public interface ICameraShaker
{
    void Shake(CameraShakePreset preset);
    void ShakeLight();
    void ShakeMedium();
    void ShakeHeavy();
}

/// <summary>
/// <c>CS</c> is the camera shake.
/// The one door to the camera shake for everything that shakes it (landings, stones, spells). Without a shaker
/// in the running game a shake is skipped: the game logic never depends on it.
/// </summary>
public static class CS
{
    private static readonly ClassWide<ICameraShaker?> shaker = new();

    public static ICameraShaker? Shaker => shaker.Value;

    /// <summary>Called by the shaker when it appears and (with null) when it goes.</summary>
    public static void Register(ICameraShaker? value, ICameraShaker? expected = null)
    {
        if (value == null && !ReferenceEquals(shaker.Value, expected)) return;
        shaker.Value = value;
    }

    public static void Shake(CameraShakePreset preset) => shaker.Value?.Shake(preset);
    public static void ShakeLight() => shaker.Value?.ShakeLight();
    public static void ShakeMedium() => shaker.Value?.ShakeMedium();
    public static void ShakeHeavy() => shaker.Value?.ShakeHeavy();
}
