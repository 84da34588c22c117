using System.Numerics;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using UI;
using GameFlow;

namespace Tutorial;

/// <summary>
/// The merge step of the first-level tutorial: locks the start button, loops the hand from the second squad to
/// the first, stops the hand when any merge begins and frees the button only when the merge animation has
/// finished (<see cref="Squad.OnMergedVisual"/>), then reports the step done.
/// </summary>
public sealed class MergeTutorial : Component, IMergeTutorial
{
    /// <summary>Tells the start button whether it may start the attack.</summary>
    public static event Action<bool>? OnCanFightButtonStateChange
    {
        add => FightButtonGate.OnCanFightButtonStateChange += value;
        remove => FightButtonGate.OnCanFightButtonStateChange -= value;
    }

    /// <summary>Height above a tile's centre at which the hand points, in world units.</summary>
    public float pointerOffset = 0.6f;
    private Action? callback;
    private ITutorialPointer? pointer;
    private Camera? cam;
    private Squad? squad1;
    private Squad? squad2;
    private Action? onMerged;
    private Action? onMergedVisual;
    private Func<Vector3>? p1;
    private Func<Vector3>? p2;

    /// <summary>True from the start of the highlight until the merge animation has finished.</summary>
    public bool Locked { get; private set; }

    public void StartHighlight(Squad first, Squad second, Action onDone)
    {
        squad1 = first;
        squad2 = second;
        callback = onDone;
        pointer = SceneC.Instance?.TutorialPointer;
        cam = SceneC.Instance?.Camera;
        Locked = true;
        FightButtonGate.SetCanFight(false);
        onMerged ??= OnMerged;
        onMergedVisual ??= OnMergedVisual;
        Squad.OnMerged += onMerged;
        Squad.OnMergedVisual += onMergedVisual;
        p1 ??= () => ScreenPointOf(squad2);
        p2 ??= () => ScreenPointOf(squad1);
        pointer?.Begin(p1, p2);
    }

    /// <summary>The level camera's projection of the point <see cref="pointerOffset"/> above the squad's tile centre.</summary>
    public Vector3 ScreenPointOf(Squad? squad)
    {
        if (cam == null || squad?.Tile == null) return Vector3.Zero;
        return cam.WorldToScreenPoint(squad.Tile.Positioner.TileCenter.Position + new Vector3(0f, pointerOffset, 0f));
    }

    private void OnMerged()
    {
        Squad.OnMerged -= onMerged;
        pointer?.End();
    }

    private void OnMergedVisual()
    {
        Squad.OnMergedVisual -= onMergedVisual;
        Locked = false;
        FightButtonGate.SetCanFight(true);
        callback?.Invoke();
    }

    /// <summary>Ends the step without a merge: the hand stops and the start button is free again; no callback.</summary>
    public void Cancel()
    {
        if (onMerged != null) Squad.OnMerged -= onMerged;
        if (onMergedVisual != null) Squad.OnMergedVisual -= onMergedVisual;
        pointer?.End();
        callback = null;
        if (!Locked) return;
        Locked = false;
        FightButtonGate.SetCanFight(true);
    }

    protected override void Destroyed()
    {
        if (onMerged != null) Squad.OnMerged -= onMerged;
        if (onMergedVisual != null) Squad.OnMergedVisual -= onMergedVisual;
        // A level left in the middle of the step must not leave the next level's start button locked.
        if (Locked) FightButtonGate.SetCanFight(true);
    }
}
