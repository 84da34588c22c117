using Save;
using Squads;
using Tidewatch.Platform;
using UI;
using GameFlow;

namespace Tutorial;

/// <summary>Where the first-level tutorial stands.</summary>
public enum FirstTutorialStep
{
    /// <summary>Not started, or already passed: it does nothing.</summary>
    Idle,
    Buying,
    Merging,
    Fighting,
    WaitingForWave2,
    Passed,
}

/// <summary>
/// The first level's guided tutorial: buy a second squad, merge the two, start the attack. Each step switches
/// its designer objects when it begins and ends. The fight button stays locked from the buy step until the merge
/// step ends, so a new player cannot send one lone squad against the first wave; a press on it meanwhile shows the
/// step's refusal for a moment instead. The merge step loops the hand (through <see cref="MergeTutorial"/>).
/// Passed when the planning of wave 2 begins, and the saved flag is set then. An attack started any other way
/// (the developer console, the self-playing mode) ends the open step with its objects, so no bubble or glow
/// outlives its step. Leaving the level before the pass loses the progress: the next entry starts again at the
/// buy step, and the lock goes with the level.
/// </summary>
public class FTutorial : Component, ILevelTutorial
{
    public TutorialUnit buyUnit = new();
    public TutorialUnit mergeUnit = new();
    public TutorialUnit fightUnit = new();

    /// <summary>Shown while the fight button is locked (its shade and padlock); may be empty.</summary>
    public SceneObject? lockObject;

    /// <summary>Shown for <see cref="refusedSeconds"/> after a press of the locked fight button in the buy, respectively merge step.</summary>
    public SceneObject? buyRefused;
    public SceneObject? mergeRefused;
    public float refusedSeconds = 2.5f;

    /// <summary>What makes way for the refusal of the buy, respectively merge step (the step's bubble); may be empty.</summary>
    public SceneObject? buyRefusedHides;
    public SceneObject? mergeRefusedHides;

    private SaveLoadData? data;
    private Action? onGenerateSquad;
    private Action? onAttackStart;
    private Action<int>? onStartNewWave;
    private Action? onLockedPress;
    private SceneObject? refusal;
    private SceneObject? madeWay;
    private float refusalLeft;

    public FirstTutorialStep Step { get; private set; }

    /// <summary>Whether this tutorial holds the fight button locked.</summary>
    public bool Locked { get; private set; }

    /// <summary>The refusal on screen now, if any.</summary>
    public SceneObject? Refusal => refusal;

    public virtual void Init(SaveLoadData data)
    {
        this.data = data;
        if (data.Tutorial.FPPassed.Value)
        {
            Step = FirstTutorialStep.Idle;
            return;
        }
        onGenerateSquad ??= OnGenerateSquad;
        SquadsHolder.OnGenerateSquad += onGenerateSquad;
        // Listened to from the start: a first fight started before the buy and the merge still passes at the
        // planning of wave 2, or every later level would wipe the board again.
        onStartNewWave ??= OnStartNewWave;
        SceneC.OnStartNewWave += onStartNewWave;
        onAttackStart ??= OnAttackStart;
        SceneC.OnAttackStart += onAttackStart;
        onLockedPress ??= OnLockedPress;
        FightButtonGate.OnLockedPress += onLockedPress;
        Step = FirstTutorialStep.Buying;
        SetLocked(true);
        buyUnit.Begin();
    }

    private void OnGenerateSquad()
    {
        if (data == null || data.Squads.SquadsBought.Value != 2) return;
        SquadsHolder.OnGenerateSquad -= onGenerateSquad;
        HideRefusal();
        buyUnit.End();
        Step = FirstTutorialStep.Merging;
        SceneC.Instance?.SquadsHolder?.StartMergeTutorial(OnMergeDone);
        mergeUnit.Begin();
    }

    private void OnMergeDone()
    {
        HideRefusal();
        mergeUnit.End();
        SetLocked(false);
        Step = FirstTutorialStep.Fighting;
        fightUnit.Begin();
    }

    /// <summary>The attack began: the fight step ends, and so does any step still open (a forced attack).</summary>
    private void OnAttackStart()
    {
        SceneC.OnAttackStart -= onAttackStart;
        CloseOpenStep();
        Step = FirstTutorialStep.WaitingForWave2;
    }

    private void OnStartNewWave(int wave)
    {
        if (wave != 2 || data == null) return;
        SceneC.OnStartNewWave -= onStartNewWave;
        CloseOpenStep();
        Step = FirstTutorialStep.Passed;
        data.Tutorial.FPPassed.Value = true;
    }

    private void CloseOpenStep()
    {
        HideRefusal();
        switch (Step)
        {
            case FirstTutorialStep.Buying:
                SquadsHolder.OnGenerateSquad -= onGenerateSquad;
                buyUnit.End();
                break;
            case FirstTutorialStep.Merging:
                SceneC.Instance?.SquadsHolder?.mergeTutorial?.Cancel();
                mergeUnit.End();
                break;
            case FirstTutorialStep.Fighting:
                fightUnit.End();
                break;
        }
        SetLocked(false);
    }

    private void SetLocked(bool on)
    {
        if (Locked == on && (lockObject == null || lockObject.ActiveSelf == on)) return;
        Locked = on;
        FightButtonGate.SetCanFight(!on);
        if (lockObject.Exists()) lockObject!.SetActive(on);
    }

    /// <summary>The locked fight button was pressed: the step says what comes first.</summary>
    private void OnLockedPress()
    {
        var shown = Step switch
        {
            FirstTutorialStep.Buying => buyRefused,
            FirstTutorialStep.Merging => mergeRefused,
            _ => null,
        };
        if (!shown.Exists()) return;
        if (refusal != shown) HideRefusal();
        refusal = shown;
        refusalLeft = refusedSeconds;
        var hides = Step == FirstTutorialStep.Buying ? buyRefusedHides : mergeRefusedHides;
        if (hides.Exists() && hides!.ActiveSelf)
        {
            hides.SetActive(false);
            madeWay = hides;
        }
        // Switched off and on again, so its pop-in plays at every press.
        shown!.SetActive(false);
        shown.SetActive(true);
    }

    /// <summary>The refusal goes; the bubble that made way for it comes back if its step is still on.</summary>
    private void HideRefusal()
    {
        if (refusal.Exists()) refusal!.SetActive(false);
        refusal = null;
        refusalLeft = 0f;
        if (madeWay.Exists()) madeWay!.SetActive(true);
        madeWay = null;
    }

    protected override void Frame()
    {
        if (refusal == null) return;
        refusalLeft -= Game.Time.UnscaledDeltaTime;
        if (refusalLeft <= 0f) HideRefusal();
    }

    protected override void Destroyed()
    {
        if (onGenerateSquad != null) SquadsHolder.OnGenerateSquad -= onGenerateSquad;
        if (onAttackStart != null) SceneC.OnAttackStart -= onAttackStart;
        if (onStartNewWave != null) SceneC.OnStartNewWave -= onStartNewWave;
        if (onLockedPress != null) FightButtonGate.OnLockedPress -= onLockedPress;
        // A level left in the buy or merge step must not leave the next level's fight button locked.
        if (Locked) FightButtonGate.SetCanFight(true);
    }
}
