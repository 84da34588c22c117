using Tidewatch.Platform;

namespace Tutorial;

/// <summary>
/// One step of a guided tutorial: the scene objects (texts, arrows, highlights, blockers) it switches on and off
/// when it begins and when it ends. Each switch runs its on-list first and then its off-list, in array order.
/// </summary>
[Serializable]
public sealed class TutorialUnit
{
    /// <summary>A designer label; the game does not read it.</summary>
    public string title = "";
    public SceneObject[] objsToEnableOnBegin = [];
    public SceneObject[] objsToDisableOnBegin = [];
    public SceneObject[] objsToEnableOnEnd = [];
    public SceneObject[] objsToDisableOnEnd = [];

    public void Begin() => Switch(objsToEnableOnBegin, objsToDisableOnBegin);

    public void End() => Switch(objsToEnableOnEnd, objsToDisableOnEnd);

    private static void Switch(SceneObject[] on, SceneObject[] off)
    {
        foreach (var o in on)
        {
            if (o != null && o.Exists()) o.SetActive(true);
        }
        foreach (var o in off)
        {
            if (o != null && o.Exists()) o.SetActive(false);
        }
    }
}
