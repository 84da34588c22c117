// The level's holders as the scene controller sees them. Each is filled in by its own subsystem; until then it
// holds only what the scene controller calls, so that a level loads, runs its waves and ends them. The camera
// controller lives in presentation/camera.

using Save;
using Tidewatch.Platform;

namespace Bases
{
    /// <summary>The bases of the level; raises <see cref="OnBasesBroken"/> when the last live base breaks.</summary>
    public class BasesHolder : Component
    {
        public event Action? OnBasesBroken;

        public virtual void Init() { }

        protected void RaiseBasesBroken() => OnBasesBroken?.Invoke();
    }
}

namespace Waves
{
    /// <summary>The waves of the level; raises <see cref="OnWaveEnd"/> when the current wave is won.</summary>
    public class WavesC : Component
    {
        /// <summary>Designer value: the number of waves of the level.</summary>
        public int wavesCount = 1;

        public event Action? OnWaveEnd;

        public int WavesCount => wavesCount;

        /// <summary>True when the current wave has launched all its boats and none of its enemies is alive (a level without boats always is).</summary>
        public virtual bool IsCleared => true;

        /// <summary>Designer value: a wave with nothing to launch is won one frame after its attack starts.</summary>
        public bool endClearedWaves = true;

        private Action<int>? onAttackStart;
        private Action? checkCleared;

        /// <summary>Watches every attack: a wave that is cleared is won one frame after its attack starts.</summary>
        public virtual void Init()
        {
            onAttackStart ??= _ => VelmorHelpers.SimpleRoutines.WaitForFrame(this, checkCleared ??= CheckCleared);
            GameFlow.GameC.OnAttackStart += onAttackStart;
        }

        private void CheckCleared()
        {
            if (endClearedWaves && GameFlow.GameC.Instance is { IsAttack: true } && IsCleared) RaiseWaveEnd();
        }

        protected override void Destroyed()
        {
            if (onAttackStart != null) GameFlow.GameC.OnAttackStart -= onAttackStart;
        }

        protected void RaiseWaveEnd() => OnWaveEnd?.Invoke();
    }
}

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
