using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>A row of stars: the first <c>count</c> filled, the rest as backgrounds.</summary>
public sealed class StarsUI : Component
{
    public List<UiImage> stars = new();
    public Sprite? starIcon;
    public Sprite? starBackgroundIcon;

    public void SetCount(int count)
    {
        for (var i = 0; i < stars.Count; i++) stars[i].Sprite = i < count ? starIcon : starBackgroundIcon;
    }
}
