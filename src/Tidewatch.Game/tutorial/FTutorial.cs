using GameFlow;
using Save;
using Squads;
using Tidewatch.Platform;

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
/// its designer objects when it begins and ends; the merge step locks the start button and loops the hand
/// (through <see cref="MergeTutorial"/>). Passed when the planning of wave 2 begins, and the saved flag is set then.
/// Leaving the level before that loses the progress: the next entry starts again at the buy step.
/// </summary>
public class FTutorial : Component, ILevelTutorial
{
    public TutorialUnit buyUnit = new();
    public TutorialUnit mergeUnit = new();
    public TutorialUnit fightUnit = new();
    private SaveLoadData? data;

    private Action? onGenerateSquad;
    private Action? onAttackStart;
    private Action<int>? onStartNewWave;

    public FirstTutorialStep Step { get; private set; }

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
        // Listened to from the start: a player who starts the first fight before buying and merging still
        // passes at the planning of wave 2, or every later level would wipe the board again.
        onStartNewWave ??= OnStartNewWave;
        SceneC.OnStartNewWave += onStartNewWave;
        Step = FirstTutorialStep.Buying;
        buyUnit.Begin();
    }

    private void OnGenerateSquad()
    {
        if (data == null || data.Squads.SquadsBought.Value != 2) return;
        SquadsHolder.OnGenerateSquad -= onGenerateSquad;
        buyUnit.End();
        Step = FirstTutorialStep.Merging;
        SceneC.Instance?.SquadsHolder?.StartMergeTutorial(OnMergeDone);
        mergeUnit.Begin();
    }

    private void OnMergeDone()
    {
        mergeUnit.End();
        Step = FirstTutorialStep.Fighting;
        fightUnit.Begin();
        onAttackStart ??= OnAttackStart;
        SceneC.OnAttackStart += onAttackStart;
    }

    private void OnAttackStart()
    {
        SceneC.OnAttackStart -= onAttackStart;
        fightUnit.End();
        Step = FirstTutorialStep.WaitingForWave2;
    }

    private void OnStartNewWave(int wave)
    {
        if (wave != 2 || data == null) return;
        SceneC.OnStartNewWave -= onStartNewWave;
        // A step still open (the attack was started during the buy step) ends here with its objects.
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
                SceneC.OnAttackStart -= onAttackStart;
                fightUnit.End();
                break;
        }
        Step = FirstTutorialStep.Passed;
        data.Tutorial.FPPassed.Value = true;
    }

    protected override void Destroyed()
    {
        if (onGenerateSquad != null) SquadsHolder.OnGenerateSquad -= onGenerateSquad;
        if (onAttackStart != null) SceneC.OnAttackStart -= onAttackStart;
        if (onStartNewWave != null) SceneC.OnStartNewWave -= onStartNewWave;
    }
}
