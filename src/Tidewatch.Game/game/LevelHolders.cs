// The level's holders as the scene controller sees them. Each is filled in by its own subsystem; until then it
// holds only what the scene controller calls, so that a level loads, runs its waves and ends them.

using Save;
using Tidewatch.Platform;

namespace GameFlow
{
    /// <summary>The level camera's controller: initial rotation and zoom, and navigation each frame.</summary>
    public class CameraController : VelmorHelpers.CachedComponentHost, Tiles.ICameraNavigation
    {
        public bool IsInitialized { get; private set; }

        /// <summary>Whether the player may turn and zoom this frame.</summary>
        public bool CanNavigate { get; private set; } = true;

        public virtual void Init() => IsInitialized = true;

        public virtual void UpdateNavigation(bool canNavigate) => CanNavigate = canNavigate;
    }
}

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
