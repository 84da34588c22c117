/*
 * Draws a boat's route as a straight line by switching one renderer on and off; BoatLauncher calls
 * it once both route ends are set.
 */
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;

namespace Waves;

/// <summary>The line of a boat's route shown while the coming wave is planned.</summary>
[Serializable]
public sealed class BoatPreviewer
{
    public LineRenderer? lineRenderer;

    public bool IsShown => lineRenderer.Exists() && lineRenderer!.Enabled;

    public void ShowAttackPreview(Transform startPos, Transform endPos)
    {
        // With no live renderer, showing does nothing and IsShown stays false.
        if (!lineRenderer.Exists()) return;
        lineRenderer!.Enabled = true;
        lineRenderer.PositionCount = 2;
        // Both ends are read only here, so moving a transform later needs another call.
        lineRenderer.SetPosition(0, startPos.Position);
        lineRenderer.SetPosition(1, endPos.Position);
    }

    public void HideAttackPreview()
    {
        if (lineRenderer.Exists()) lineRenderer!.Enabled = false;
    }
}
