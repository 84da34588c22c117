// The level's spell holder as the scene controller sees it, until the spells fill it in. The bases live in bases/, the waves in enemies/, the camera controller in presentation/camera.

using Tidewatch.Platform;

namespace Spells
{
    /// <summary>The spells of the level.</summary>
    public class SpellsHolder : Component
    {
        public virtual void Init() { }
    }
}
