using Tidewatch.Platform;

namespace Units;

/// <summary>
/// The interface over a fighting figure: its health bar. Soldiers and raiders drive their bar through this part
/// (the bar itself is the <see cref="HPBar"/> it holds).
/// </summary>
public sealed class UIUnit : Component, IUnitHealthBar
{
    public HPBar? HPBar { get; set; }

    public void Init() => HPBar?.Init();

    public void SetHealth(int hp, int maxHp) => HPBar?.SetHealth(hp, maxHp);

    public void Hide() => HPBar?.Hide();

    /// <summary>A figure's interface: its health bar <paramref name="height"/> over its feet.</summary>
    public static UIUnit Create(Game game, Transform owner, float height, float width)
    {
        var bar = HPBar.Create(game, owner, height, width);
        return bar.SceneObject.AddComponent<UIUnit>(u => u.HPBar = bar);
    }
}
