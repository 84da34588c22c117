using Tidewatch.Platform.Tweening;

namespace Tidewatch.Platform.Animation;

/// <summary>The part of a child's transform that a track animates.</summary>
public enum AnimatedProperty
{
    LocalPosition,

    /// <summary>Local Euler angles in degrees.</summary>
    LocalRotation,

    LocalScale,
}

/// <summary>One animated number: an axis of a property of the child at <see cref="Path"/> ("" for the animator's own object), over clip seconds.</summary>
public sealed record AnimationTrack(string Path, AnimatedProperty Property, int Axis, Curve Curve);

/// <summary>A named moment of a clip at a normalised time (0..1); the animator hands it to the handler registered under its name.</summary>
public sealed record AnimationEvent(float NormalizedTime, string Name, float FloatValue = 0f, int IntValue = 0, string? StringValue = null)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

/// <summary>A procedural animation: keyframed tracks on named parts of an object tree plus events. Immutable; shared by every animator that plays it.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationTrack> tracks, IReadOnlyList<AnimationEvent> events)
    {
        Name = name;
        Length = length > 0f ? length : 1f;
        Loop = loop;
        TrackArray = tracks.ToArray();
        EventArray = events.OrderBy(e => e.NormalizedTime).ToArray();
    }

    // Arrays for the frame loop: walking them through the list interface would allocate an enumerator.
    internal AnimationTrack[] TrackArray { get; }
    internal AnimationEvent[] EventArray { get; }

    public string Name { get; }

    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => TrackArray;
    public IReadOnlyList<AnimationEvent> Events => EventArray;
}
