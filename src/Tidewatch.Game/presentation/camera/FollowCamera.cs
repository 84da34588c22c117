using Tidewatch.Platform;

namespace VelmorHelpers;

/// <summary>
/// A follow camera that eases toward a target after every frame's updates (its x then pinned to 0). Nothing in
/// the game gives it a target, so it stays idle; the target is dropped whenever a level starts loading.
/// </summary>
public sealed class FollowCamera : SceneSingleton<FollowCamera>
{
    public float followRatio = 5f;
    public Transform? target;
    public bool haveTarget;
    private Transform? transform;
    private GameFlow.LevelsController? levels;

    protected override void Created()
    {
        base.Created();
        transform = Transform;
        levels = GameFlow.LevelsController.Instance;
        if (levels != null) levels.OnLevelLoadingStart += OnLevelLoadingStart;
    }

    protected override void Destroyed()
    {
        if (levels.Exists()) levels!.OnLevelLoadingStart -= OnLevelLoadingStart;
    }

    private void OnLevelLoadingStart() => haveTarget = false;

    public void SetTarget(Transform? t)
    {
        target = t;
        haveTarget = t.Exists();
    }

    protected override void LateFrame()
    {
        if (!haveTarget || !target.Exists() || transform == null) return;
        var k = Math.Clamp(followRatio * Time.DeltaTime, 0f, 1f);
        var p = System.Numerics.Vector3.Lerp(transform.Position, target!.Position, k);
        transform.Position = p with { X = 0f };
    }
}
