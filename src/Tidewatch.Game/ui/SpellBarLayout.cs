using Tidewatch.Platform.UI;

namespace UI;

/// <summary>content/ui/spells.json: the spell bar and, for every spell of the bar, its button's parts.</summary>
public static class SpellBarLayout
{
    public static readonly ScreenLayout Layout = new(SpellsUI.Layout);
    public static readonly WidgetPath<UiRect> Bar = Layout.Widget<UiRect>("Bar");

    static SpellBarLayout()
    {
        foreach (var t in SpellsUI.Order)
        {
            var slot = $"Bar/{SpellsUI.SlotName(t)}";
            Layout.Widget<EventTrigger>(slot);
            Layout.Widget<UiRect>($"{slot}/Move");
            Layout.Widget<UiImage>($"{slot}/Move/Icon");
            Layout.Widget<UiImage>($"{slot}/Move/Rim");
            Layout.Widget<UiImage>($"{slot}/Move/Rim/Face");
            Layout.Widget<UiImage>($"{slot}/Move/Fill");
            Layout.Widget<UiRect>($"{slot}/Move/Lock");
            Layout.Widget<UiText>($"{slot}/Move/Lock/Label");
            Layout.Widget<UiText>($"{slot}/Move/Key/Label");
        }
    }
}
