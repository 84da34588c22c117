using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace GameFlow;

/// <summary>
/// Does the first level's once-a-game preparation while the cover shows itself before the first load, so that the
/// level's build frame does not wait for it: it reads the model library (every model file and its meshes) and
/// runs <see cref="prepare"/> (the builders' own, such as the pools that outlive the levels). The cover's show
/// runs for its set time whatever a frame costs, and at start-up it is already whole on the screen, so the longer
/// frame is not seen. Lives in the main scene; does its work once.
/// </summary>
public sealed class FirstLevelPreloader : Component
{
    /// <summary>More preparation for the first level, set by whoever builds the main scene.</summary>
    public Action<Game>? prepare;

    private Action? onShow;
    private bool done;

    /// <summary>The preparation has run.</summary>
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
        prepare?.Invoke(Game);
    }
}
