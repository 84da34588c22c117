using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace GameFlow;

/// <summary>
/// Reads the model library (every model file and its meshes, some 20 ms) while the cover shows itself before the
/// first level load, so that the level's build does not wait for it: the cover's show runs for its set time
/// whatever a frame costs, and at start-up it is already whole on the screen, so the longer frame is not seen.
/// Lives in the main scene; does its work once.
/// </summary>
public sealed class ModelsPreloader : Component
{
    private Action? onShow;
    private bool done;

    /// <summary>The library has been read ahead of the first level.</summary>
    public bool Done => done;

    protected override void FirstFrame()
    {
        onShow ??= OnShow;
        GameC.OnShowFadeUI += onShow;
    }

    protected override void Destroyed()
    {
        if (onShow != null) GameC.OnShowFadeUI -= onShow;
    }

    // A frame after the show starts, so that its first frame goes out as it is.
    private void OnShow()
    {
        if (onShow != null) GameC.OnShowFadeUI -= onShow;
        if (done) return;
        SimpleRoutines.WaitForFrame(this, Preload);
    }

    private void Preload()
    {
        done = true;
        Game.Service<ModelLibrary>().Preload();
    }
}
