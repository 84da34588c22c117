using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Physics;
using Tidewatch.Platform.Tweening;
using VelmorHelpers;
using GameFlow;

namespace Spells;

/// <summary>
/// One arrow of a volley: takes the time of a flight from its spawn point at the volley's speed to where its ray
/// meets the ground, reports its arrival, stays a moment and goes back to the game's arrow pool. A ray that meets
/// nothing sends it back at once. It is seen on a high arc in that time, shot up from farther back on the
/// spawn point's side, rising and then falling tip first onto the same point.
/// </summary>
public sealed class ArrowSpell : Component, IPoolable
{
    private Action? callback;
    private SpellArrowsConfig? config;
    private Vector3 from;
    private Vector3 to;
    private Vector3 launch;
    private float apex;
    private float duration;
    private float time;
    private EaseSpec ease;
    private bool flying;
    private float dissolveLeft;
    private bool landed;

    /// <summary>The volley that threw it, told when it is back in the pool.</summary>
    internal SpellArrows? volley;

    public bool Flying => flying;

    /// <summary>How far back the seen arc starts, against the spawn point's distance; how high above the ground it starts, metres; how high it peaks, against the spawn point's height.</summary>
    private const float ArcReach = 2f;
    private const float ArcStart = 1.5f;
    private const float ArcRise = 1.15f;

    public void Throw(Vector3 spawnPos, Vector3 targetPos, SpellArrowsConfig config, Action callback)
    {
        this.callback = callback;
        this.config = config;
        Transform.Position = spawnPos;
        var back = spawnPos - targetPos;
        if (back.LengthSquared() > 1e-8f) Transform.Rotation = FromUpTo(Vector3.Normalize(back));
        var dir = targetPos - spawnPos;
        var length = dir.Length();
        if (length < 1e-6f || !PhysicsWorld.Of(Game).Raycast(spawnPos, dir / length, config.ArrowRaycastMaxDistance, out var hit, config.ArrowRaycastLayer))
        {
            BackToPool();
            return;
        }
        from = spawnPos;
        to = hit.Point;
        // The arc starts low, twice as far back as the spawn point, and peaks a little above the spawn point's height.
        var drop = from - to;
        launch = to + new Vector3(drop.X, 0f, drop.Z) * ArcReach + new Vector3(0f, ArcStart, 0f);
        apex = MathF.Max(drop.Y, 0f) * ArcRise;
        Transform.Position = launch;
        var flight = config.ArrowFlightParams;
        duration = Vector3.Distance(from, to) / MathF.Max(flight.Duration, 0.01f);
        ease = flight.Ease;
        time = 0f;
        flying = true;
        landed = false;
    }

    protected override void Frame()
    {
        var dt = Time.DeltaTime;
        if (flying)
        {
            time += dt;
            var k = duration <= 0f ? 1f : Math.Clamp(time / duration, 0f, 1f);
            var e = ease.Evaluate(k);
            Transform.Position = Vector3.Lerp(launch, to, e) + new Vector3(0f, apex * 4f * e * (1f - e), 0f);
            // Tip first along the arc: the arrow's up axis points back along its flight.
            var along = to - launch + new Vector3(0f, apex * 4f * (1f - 2f * e), 0f);
            if (along.LengthSquared() > 1e-8f) Transform.Rotation = FromUpTo(Vector3.Normalize(-along));
            if (k < 1f) return;
            flying = false;
            landed = true;
            dissolveLeft = config?.ArrowDissolveDelay ?? 0f;
            volley?.ArrowLanded(to);
            callback?.Invoke();
            return;
        }
        if (!landed) return;
        dissolveLeft -= dt;
        if (dissolveLeft <= 0f) BackToPool();
    }

    private void BackToPool()
    {
        flying = false;
        landed = false;
        callback = null;
        var v = volley;
        volley = null;
        if (GameC.Instance?.ArrowsPool is SpellArrowsPool pool && pool.Exists()) pool.PushItem(this);
        else SceneObject.Destroy(SceneObject);
        v?.ArrowReturned();
    }

    /// <summary>The turn that points the up axis along <paramref name="dir"/>.</summary>
    private static Quaternion FromUpTo(Vector3 dir)
    {
        var up = MathUtil.UpAxis;
        var d = Vector3.Dot(up, dir);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
