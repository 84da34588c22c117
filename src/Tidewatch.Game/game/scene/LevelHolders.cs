// The level's tutorial holders as the scene controller sees them, until their own subsystem fills them in. The
// bases live in bases/, the waves in enemies/, the spells in spells/, the camera controller in presentation/camera.

using Save;
using Tidewatch.Platform;

namespace Tutorial
{
    /// <summary>
    /// The first-level tutorial. It counts as passed when the player reaches the planning of wave 2, and the flag
    /// is saved then; the guided buy, merge and fight steps plug in here.
    /// </summary>
    public class FTutorial : Component
    {
        private SaveLoadData? data;
        private Action<int>? onStartNewWave;

        public virtual void Init(SaveLoadData data)
        {
            this.data = data;
            if (data.Tutorial.FPPassed.Value) return;
            onStartNewWave = OnStartNewWave;
            GameFlow.SceneC.OnStartNewWave += onStartNewWave;
        }

        private void OnStartNewWave(int wave)
        {
            if (wave != 2 || data == null) return;
            Unsubscribe();
            data.Tutorial.FPPassed.Value = true;
        }

        private void Unsubscribe()
        {
            if (onStartNewWave != null) GameFlow.SceneC.OnStartNewWave -= onStartNewWave;
            onStartNewWave = null;
        }

        protected override void Destroyed() => Unsubscribe();
    }

    /// <summary>The spell tutorial; decides from the saved flags whether it runs.</summary>
    public class STutorial : Component
    {
        private static readonly ClassWide<Action?> onNeedSpells = new();

        /// <summary>Asks the spell buttons that wait for the tutorial to show themselves.</summary>
        public static event Action? OnNeedSpells { add => onNeedSpells.Value += value; remove => onNeedSpells.Value -= value; }

        /// <summary>Listeners of <see cref="OnNeedSpells"/>, for checks that a button holds its subscription once.</summary>
        public static int NeedSpellsListenerCount => onNeedSpells.Value?.GetInvocationList().Length ?? 0;

        /// <summary>Raises <see cref="OnNeedSpells"/>, as the tutorial does when its moment has come.</summary>
        public static void RaiseNeedSpells() => onNeedSpells.Value?.Invoke();

        public virtual void Init(SaveLoadData data) { }
    }

    /// <summary>The pointer the tutorials move over the screen.</summary>
    public class TutorialPointer : Component;
}
