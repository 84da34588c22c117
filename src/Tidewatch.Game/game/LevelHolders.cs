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

        /// <summary>The enemies of the current attack that are still alive.</summary>
        public virtual int AliveEnemiesCount => 0;

        public virtual void Init() { }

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
    /// <summary>The first-level tutorial; decides from the saved flags whether it runs.</summary>
    public class FTutorial : Component
    {
        public virtual void Init(SaveLoadData data) { }
    }

    /// <summary>The spell tutorial; decides from the saved flags whether it runs.</summary>
    public class STutorial : Component
    {
        public virtual void Init(SaveLoadData data) { }
    }

    /// <summary>The pointer the tutorials move over the screen.</summary>
    public class TutorialPointer : Component;
}
