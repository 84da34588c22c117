using System.Numerics;
using Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;
using VelmorHelpers;
using Waves;
using GameFlow;

namespace Tutorial;

/// <summary>
/// The spell bar's fireball as the spell tutorial needs it: the launch event (raised when a fireball starts
/// flying; one released over water launches nothing and raises nothing) and the button's place on screen.
/// </summary>
public sealed record FireballHooks(Action<Action> AddLaunched, Action<Action> RemoveLaunched, Func<Vector3> ButtonScreenPoint);

/// <summary>Where the spell tutorial stands.</summary>
public enum SpellTutorialStep
{
    /// <summary>Already passed, or not started: it does nothing.</summary>
    Idle,
    WaitingForWave2,
    WaitingForLanding,
    Showing,
    Passed,
}

/// <summary>
/// The spell tutorial: in the attack of wave 2, as soon as the first boat has landed all its raiders, time
/// slows to a standstill, the spell buttons show, a marker floats over the raiders and the hand loops from the
/// fireball button to it; the first fireball launched brings time back and passes the tutorial. Time runs
/// again whenever the tutorial ends, its level is left or its wave ends without a fireball (the developer
/// console's win or lose; the replay of wave 2 shows it again), so a stopped clock never outlives it.
/// </summary>
public class STutorial : Component, ILevelTutorial
{
    /// <summary>Asks the spell buttons to show themselves (the spells' own <see cref="Spells.SpellsCall"/>).</summary>
    public static event Action? OnNeedSpells { add => Spells.SpellsCall.OnNeedSpells += value; remove => Spells.SpellsCall.OnNeedSpells -= value; }

    /// <summary>Listeners of <see cref="OnNeedSpells"/>, for checks that a button holds its subscription once.</summary>
    public static int NeedSpellsListenerCount => Spells.SpellsCall.ListenerCount;

    /// <summary>Raises <see cref="OnNeedSpells"/>, as the tutorial does when its moment has come.</summary>
    public static void RaiseNeedSpells() => Spells.SpellsCall.Raise();

    public UnitsSpellPointer? pointer;
    public DoAnimationParams<Ease> downtimeParams = new(0.6f, Ease.OutQuad);
    public DoAnimationParams<Ease> uptimeParams = new(0.4f, Ease.InQuad);

    /// <summary>The fireball's launch event and button, from the spell bar.</summary>
    public FireballHooks? fireball;

    /// <summary>The line that says what to do while time stands still (its text from the lessons' content); shown with the hand.</summary>
    public UiText? caption;

    private SaveLoadData? data;
    private Action<int>? onAttackStart;
    private Action? onAllUnitsLanded;
    private Action? onFireballLaunched;
    private Action? onLeaving;
    private Action<bool>? onWaveEnd;
    private Func<Vector3>? markerPoint;
    private Func<float>? timeScaleGetter;
    private Action<float>? timeScaleSetter;

    // The one running ramp of the time scale; starting one replaces the other, so a launch during the slow-down
    // stops it before time comes back.
    private bool ramping;
    private float rampFrom;
    private float rampTo;
    private float rampElapsed;
    private DoAnimationParams<Ease> ramp;
    private bool changedTime;

    public SpellTutorialStep Step { get; private set; }

    public virtual void Init(SaveLoadData data)
    {
        this.data = data;
        if (data.Tutorial.SPPassed.Value) return;
        onAttackStart ??= OnAttackStart;
        GameC.OnAttackStart += onAttackStart;
        Step = SpellTutorialStep.WaitingForWave2;
    }

    private void OnAttackStart(int wave)
    {
        if (wave != 2) return;
        timeScaleGetter ??= () => Game.Time.TimeScale;
        timeScaleSetter ??= v => Game.Time.TimeScale = v;
        GameC.OnAttackStart -= onAttackStart;
        onAllUnitsLanded ??= OnAllUnitsLanded;
        Boat.OnAllUnitsLanded += onAllUnitsLanded;
        Step = SpellTutorialStep.WaitingForLanding;
    }

    private void OnAllUnitsLanded()
    {
        Boat.OnAllUnitsLanded -= onAllUnitsLanded;
        Spells.SpellsCall.Raise();
        pointer?.Begin();
        onFireballLaunched ??= OnFireballLaunched;
        fireball?.AddLaunched(onFireballLaunched);
        markerPoint ??= MarkerScreenPoint;
        SceneC.Instance?.TutorialPointer?.Begin(fireball?.ButtonScreenPoint ?? markerPoint, markerPoint);
        ShowCaption(true);
        Step = SpellTutorialStep.Showing;
        // The cover that leaves the level animates on game time: time must run again the moment it is asked for.
        onLeaving ??= OnLeaving;
        GameC.OnShowFadeUI += onLeaving;
        onWaveEnd ??= OnWaveEnd;
        GameC.OnWaveEnd += onWaveEnd;
        StartRamp(0f, downtimeParams);
    }

    /// <summary>The level is being left (a restart, a level jump, the way to the next level) while the tutorial shows.</summary>
    private void OnLeaving()
    {
        if (!StopShowing()) return;
        Step = SpellTutorialStep.Idle;
    }

    /// <summary>The wave ended with no fireball cast: time runs again and the replay of wave 2 shows the tutorial anew.</summary>
    private void OnWaveEnd(bool won)
    {
        if (!StopShowing()) return;
        onAttackStart ??= OnAttackStart;
        GameC.OnAttackStart += onAttackStart;
        Step = SpellTutorialStep.WaitingForWave2;
    }

    /// <summary>Takes the showing tutorial down with time running again; false when it was not showing.</summary>
    private bool StopShowing()
    {
        if (onLeaving != null) GameC.OnShowFadeUI -= onLeaving;
        if (onWaveEnd != null) GameC.OnWaveEnd -= onWaveEnd;
        if (Step != SpellTutorialStep.Showing) return false;
        if (onFireballLaunched != null) fireball?.RemoveLaunched(onFireballLaunched);
        ramping = false;
        RestoreTime();
        pointer?.End();
        SceneC.Instance?.TutorialPointer?.End();
        ShowCaption(false);
        return true;
    }

    private void ShowCaption(bool on)
    {
        if (caption == null) return;
        if (on && UI.MenuUI.Instance is { } menu) caption.Text = menu.Lessons.SpellCaption;
        (caption.Transform.Parent ?? caption.Transform).SceneObject.SetActive(on);
    }

    /// <summary>The caption is on the screen.</summary>
    public bool CaptionShown => caption != null && caption.SceneObject.ActiveInHierarchy;

    private void RestoreTime()
    {
        if (!changedTime) return;
        changedTime = false;
        Game.Time.TimeScale = 1f;
    }

    private Vector3 MarkerScreenPoint()
    {
        var cam = SceneC.Instance?.Camera;
        return cam == null || pointer == null ? Vector3.Zero : cam.WorldToScreenPoint(pointer.Pos);
    }

    /// <summary>A fireball has started flying.</summary>
    public void OnFireballLaunched()
    {
        if (Step != SpellTutorialStep.Showing) return;
        if (onFireballLaunched != null) fireball?.RemoveLaunched(onFireballLaunched);
        if (onLeaving != null) GameC.OnShowFadeUI -= onLeaving;
        if (onWaveEnd != null) GameC.OnWaveEnd -= onWaveEnd;
        StartRamp(1f, uptimeParams);
        pointer?.End();
        SceneC.Instance?.TutorialPointer?.End();
        ShowCaption(false);
        Step = SpellTutorialStep.Passed;
        if (data != null) data.Tutorial.SPPassed.Value = true;
    }

    private void StartRamp(float to, DoAnimationParams<Ease> p)
    {
        ramping = true;
        changedTime = true;
        rampFrom = timeScaleGetter?.Invoke() ?? 1f;
        rampTo = to;
        rampElapsed = 0f;
        ramp = p;
        if (p.Duration <= 0f) StepRamp(0f);
    }

    protected override void Frame()
    {
        if (ramping) StepRamp(Game.Time.UnscaledDeltaTime);
    }

    private void StepRamp(float dt)
    {
        rampElapsed += dt;
        var t = ramp.Duration <= 0f ? 1f : Math.Clamp(rampElapsed / ramp.Duration, 0f, 1f);
        timeScaleSetter?.Invoke(rampFrom + (rampTo - rampFrom) * Eases.Evaluate(ramp.Ease, t));
        if (t < 1f) return;
        timeScaleSetter?.Invoke(rampTo);
        ramping = false;
        if (rampTo >= 1f) changedTime = false;
    }

    protected override void Destroyed()
    {
        if (onAllUnitsLanded != null) Boat.OnAllUnitsLanded -= onAllUnitsLanded;
        if (onFireballLaunched != null) fireball?.RemoveLaunched(onFireballLaunched);
        if (onAttackStart != null && GameC.Instance.Exists()) GameC.OnAttackStart -= onAttackStart;
        if (onLeaving != null && GameC.Instance.Exists()) GameC.OnShowFadeUI -= onLeaving;
        if (onWaveEnd != null && GameC.Instance.Exists()) GameC.OnWaveEnd -= onWaveEnd;
        // Destroyed with time still slowed (the level went away without the cover): the clock must not stay stopped.
        RestoreTime();
    }
}
