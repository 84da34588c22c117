// The level's spell and tutorial holders as the scene controller sees them, until their own subsystems fill them
// in. The bases live in bases/, the waves in enemies/, the camera controller in presentation/camera.

using Save;
using Tidewatch.Platform;

namespace Spells
{
    /// <summary>The spells of the level.</summary>
    public class SpellsHolder : Component
    {
        public virtual void Init() { }
    }
}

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
        public virtual void Init(SaveLoadData data) { }
    }

    /// <summary>The pointer the tutorials move over the screen.</summary>
    public class TutorialPointer : Component;
}
