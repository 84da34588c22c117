/*
 * Builds typed paths to the parts of one layout, each from a slash-separated name that starts at
 * the bar or at the slot, so a renamed widget must be renamed here too.
 */
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>content/ui/spells.json: the spell bar and its one button, which the bar copies for every spell.</summary>
public static class SpellBarLayout
{
    /// <summary>
    /// Must stay first: static fields initialise in written order, and the paths below call Widget
    /// on this one, which would still be null.
    /// </summary>
    public static readonly ScreenLayout Layout = new(SpellsUI.Layout);
    public static readonly WidgetPath<UiRect> Bar = Layout.Widget<UiRect>("Bar");
    public static readonly WidgetPath<UiRect> Slot = Layout.Widget<UiRect>(SpellsUI.Slot);
    /// <summary>
    /// Same path as Slot with another type, so one widget name serves for both its rect and its
    /// trigger.
    /// </summary>
    public static readonly WidgetPath<EventTrigger> SlotTrigger = Layout.Widget<EventTrigger>(SpellsUI.Slot);
    /// <summary>
    /// The remaining paths run through Move, so renaming it breaks them too.
    /// </summary>
    public static readonly WidgetPath<UiRect> Move = Layout.Widget<UiRect>($"{SpellsUI.Slot}/Move");
    public static readonly WidgetPath<UiImage> Icon = Layout.Widget<UiImage>($"{SpellsUI.Slot}/Move/Icon");
    public static readonly WidgetPath<UiImage> Rim = Layout.Widget<UiImage>($"{SpellsUI.Slot}/Move/Rim");
    public static readonly WidgetPath<UiImage> RimFace = Layout.Widget<UiImage>($"{SpellsUI.Slot}/Move/Rim/Face");
    public static readonly WidgetPath<UiImage> Fill = Layout.Widget<UiImage>($"{SpellsUI.Slot}/Move/Fill");
    public static readonly WidgetPath<UiRect> Lock = Layout.Widget<UiRect>($"{SpellsUI.Slot}/Move/Lock");
    public static readonly WidgetPath<UiText> LockLabel = Layout.Widget<UiText>($"{SpellsUI.Slot}/Move/Lock/Label");
    public static readonly WidgetPath<UiText> KeyLabel = Layout.Widget<UiText>($"{SpellsUI.Slot}/Move/Key/Label");
}
