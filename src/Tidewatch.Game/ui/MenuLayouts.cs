/*
 * Gives the code that builds and fills the main scene's screens typed, named paths to the widgets
 * inside their layout files, so the path strings stand in one place. Each static class covers one
 * screen: it creates a ScreenLayout from a MenuScreens constant, then derives its WidgetPath
 * fields from that object. EndScreenWidgets holds the paths that the win and lose screens have in
 * common and is built once for each of them. The compiler checks the type arguments but not the
 * strings, so a widget renamed or moved in a layout file has to be changed here too.
 */
using Tidewatch.Platform.UI;

namespace UI;

// The main scene's screens (built by MenuScreens): each layout file and every widget the builder looks up in it.

/// <summary>content/ui/hud.json: the level's labels, coins, island strip and buttons.</summary>
public static class HudLayout
{
    /// <summary>
    /// Must stay the first field. Static initialisers run from top to bottom, so a path declared
    /// above this one would call Widget on a null Layout and the whole class would fail to
    /// initialise. The same order holds in the other layout classes below.
    /// </summary>
    public static readonly ScreenLayout Layout = new(MenuScreens.Hud);
    public static readonly WidgetPath<UiRect> Content = Layout.Widget<UiRect>("Content");
    public static readonly WidgetPath<UiRect> Labels = Layout.Widget<UiRect>("Content/Labels");
    /// <summary>
    /// A path names the widgets from the outside in, parted by slashes: this is Island, inside
    /// Labels, inside Content. Moving Labels to another parent therefore changes this path and
    /// Wave's as well as its own.
    /// </summary>
    public static readonly WidgetPath<UiText> Island = Layout.Widget<UiText>("Content/Labels/Island");
    public static readonly WidgetPath<UiText> Wave = Layout.Widget<UiText>("Content/Labels/Wave");
    public static readonly WidgetPath<UiRect> Coins = Layout.Widget<UiRect>("Content/Coins");
    public static readonly WidgetPath<UiText> CoinsAmount = Layout.Widget<UiText>("Content/Coins/Amount");
    /// <summary>
    /// Asked for as a rectangle, not as an image: this path gives its user the icon's place and
    /// size, not its picture.
    /// </summary>
    public static readonly WidgetPath<UiRect> CoinsIcon = Layout.Widget<UiRect>("Content/Coins/Icon");
    public static readonly WidgetPath<UiRect> Strip = Layout.Widget<UiRect>("Content/Strip");
    public static readonly WidgetPath<UiRect> Buttons = Layout.Widget<UiRect>("Content/Buttons");
    public static readonly WidgetPath<UiButton> Restart = Layout.Widget<UiButton>("Content/Buttons/Restart");
    public static readonly WidgetPath<UiButton> Settings = Layout.Widget<UiButton>("Content/Buttons/Settings");
    /// <summary>
    /// The same path as Settings above, asked for as another type: the picture sits on the button's
    /// own object, not on a child. The layout's widget has to carry both a button and an image.
    /// </summary>
    public static readonly WidgetPath<UiImage> SettingsIcon = Layout.Widget<UiImage>("Content/Buttons/Settings");
    public static readonly WidgetPath<UiButton> Pause = Layout.Widget<UiButton>("Content/Buttons/Pause");
    /// <summary>
    /// Label and Play are both children of the Pause button, so either can be changed without
    /// touching the button or its click listeners.
    /// </summary>
    public static readonly WidgetPath<UiText> PauseLabel = Layout.Widget<UiText>("Content/Buttons/Pause/Label");
    public static readonly WidgetPath<UiImage> PausePlay = Layout.Widget<UiImage>("Content/Buttons/Pause/Play");
    public static readonly WidgetPath<UiButton> Speed = Layout.Widget<UiButton>("Content/Buttons/Speed");
    public static readonly WidgetPath<UiText> SpeedLabel = Layout.Widget<UiText>("Content/Buttons/Speed/Label");
    public static readonly WidgetPath<UiButton> Help = Layout.Widget<UiButton>("Content/Buttons/Help");
    /// <summary>The compact HUD's button that folds the buttons row away and drops it down.</summary>
    public static readonly WidgetPath<UiButton> Menu = Layout.Widget<UiButton>("Content/Menu");
}

/// <summary>What the win and the lose screen both have: the panel that pops in, its badge and button, the wave's coins.</summary>
public sealed class EndScreenWidgets(ScreenLayout layout)
{
    /// <summary>
    /// The constructor's parameter is used only in these initialisers, so the object keeps the
    /// finished paths and no field for the layout itself. A path added here is asked of both the
    /// win and the lose layout, so both files need that widget.
    /// </summary>
    public readonly WidgetPath<UiRect> Content = layout.Widget<UiRect>("Content");
    public readonly WidgetPath<UiRect> Panel = layout.Widget<UiRect>("Content/Panel");
    public readonly WidgetPath<UiRect> Badge = layout.Widget<UiRect>("Content/Panel/Badge");
    /// <summary>
    /// The rectangle and the button below share one path: the first serves for placing or scaling
    /// the widget, the second for its clicks.
    /// </summary>
    public readonly WidgetPath<UiRect> ButtonRect = layout.Widget<UiRect>("Content/Panel/Button");
    public readonly WidgetPath<UiButton> Button = layout.Widget<UiButton>("Content/Panel/Button");
    public readonly WidgetPath<UiRect> Score = layout.Widget<UiRect>("Content/Panel/Score");
    public readonly WidgetPath<UiText> ScoreAmount = layout.Widget<UiText>("Content/Panel/Score/Amount");
}

/// <summary>content/ui/win.json: the won wave's title, stars and the reasons for them.</summary>
public static class WinLayout
{
    public static readonly ScreenLayout Layout = new(MenuScreens.Win);
    /// <summary>
    /// Needs Layout to be set already, so it stays below it. These paths belong to the win layout
    /// alone; LoseLayout.End has the same strings bound to its own file.
    /// </summary>
    public static readonly EndScreenWidgets End = new(Layout);
    public static readonly WidgetPath<UiText> Title = Layout.Widget<UiText>("Content/Panel/Title");
    public static readonly WidgetPath<UiRect> StarReasons = Layout.Widget<UiRect>("Content/Panel/StarReasons");
    /// <summary>
    /// A rectangle here, while the lose screen's widget at the same path is asked for as a text.
    /// </summary>
    public static readonly WidgetPath<UiRect> Detail = Layout.Widget<UiRect>("Content/Panel/Detail");
    /// <summary>
    /// The row that holds the stars. The array below adds one path under it for each name in
    /// MenuScreens.WinStarNames, in that order, so index 0 is the first name's star; renaming this
    /// row means changing the array's string too.
    /// </summary>
    public static readonly WidgetPath<UiRect> Stars = Layout.Widget<UiRect>("Content/Panel/Stars");
    /// <summary>The row's stars, left to right.</summary>
    public static readonly WidgetPath<UiImage>[] Star = [.. MenuScreens.WinStarNames.Select(n => Layout.Widget<UiImage>($"Content/Panel/Stars/{n}"))];
}

/// <summary>content/ui/lose.json: the lost wave's line of detail.</summary>
public static class LoseLayout
{
    public static readonly ScreenLayout Layout = new(MenuScreens.Lose);
    public static readonly EndScreenWidgets End = new(Layout);
    public static readonly WidgetPath<UiText> Detail = Layout.Widget<UiText>("Content/Panel/Detail");
}

/// <summary>content/ui/settings.json: the switches, sliders and buttons of the settings panel.</summary>
public static class SettingsLayout
{
    public static readonly ScreenLayout Layout = new(MenuScreens.Settings);
    /// <summary>
    /// This screen's paths start at Background, where the other screens' start at Content.
    /// </summary>
    public static readonly WidgetPath<UiRect> Background = Layout.Widget<UiRect>("Background");
    public static readonly WidgetPath<UiImage> BackgroundImage = Layout.Widget<UiImage>("Background");
    public static readonly WidgetPath<UiButton> Sound = Layout.Widget<UiButton>("Background/Sound");
    public static readonly WidgetPath<UiImage> SoundIcon = Layout.Widget<UiImage>("Background/Sound/Icon");
    public static readonly WidgetPath<UiButton> Vibration = Layout.Widget<UiButton>("Background/Vibration");
    public static readonly WidgetPath<UiImage> VibrationIcon = Layout.Widget<UiImage>("Background/Vibration/Icon");
    /// <summary>
    /// Each slider row is a group with a Slider and a Value side by side: the number shown is a
    /// separate text, which moving the slider does not change unless code writes it.
    /// </summary>
    public static readonly WidgetPath<UiSlider> MasterSlider = Layout.Widget<UiSlider>("Background/Master/Slider");
    public static readonly WidgetPath<UiText> MasterValue = Layout.Widget<UiText>("Background/Master/Value");
    public static readonly WidgetPath<UiSlider> MusicSlider = Layout.Widget<UiSlider>("Background/Music/Slider");
    public static readonly WidgetPath<UiText> MusicValue = Layout.Widget<UiText>("Background/Music/Value");
    public static readonly WidgetPath<UiSlider> EffectsSlider = Layout.Widget<UiSlider>("Background/Effects/Slider");
    public static readonly WidgetPath<UiText> EffectsValue = Layout.Widget<UiText>("Background/Effects/Value");
    public static readonly WidgetPath<UiSlider> UiScaleSlider = Layout.Widget<UiSlider>("Background/UiScale/Slider");
    public static readonly WidgetPath<UiText> UiScaleValue = Layout.Widget<UiText>("Background/UiScale/Value");
    public static readonly WidgetPath<UiToggle> Fullscreen = Layout.Widget<UiToggle>("Background/Fullscreen");
    /// <summary>
    /// The only toggle here whose label has a path of its own; the others' labels cannot be reached
    /// through this class.
    /// </summary>
    public static readonly WidgetPath<UiText> FullscreenLabel = Layout.Widget<UiText>("Background/Fullscreen/Label");
    public static readonly WidgetPath<UiToggle> VSync = Layout.Widget<UiToggle>("Background/VSync");
    public static readonly WidgetPath<UiToggle> Shadows = Layout.Widget<UiToggle>("Background/Shadows");
    public static readonly WidgetPath<UiToggle> ReduceMotion = Layout.Widget<UiToggle>("Background/ReduceMotion");
    public static readonly WidgetPath<UiToggle> Flashing = Layout.Widget<UiToggle>("Background/Flashing");
    public static readonly WidgetPath<UiButton> Colours = Layout.Widget<UiButton>("Background/Colours");
    public static readonly WidgetPath<UiText> ColoursLabel = Layout.Widget<UiText>("Background/Colours/Label");
    public static readonly WidgetPath<UiButton> Keys = Layout.Widget<UiButton>("Background/Keys");
    public static readonly WidgetPath<UiButton> Close = Layout.Widget<UiButton>("Background/Close");
}

/// <summary>content/ui/pause.json: the pause menu's buttons.</summary>
public static class PauseLayout
{
    public static readonly ScreenLayout Layout = new(MenuScreens.Pause);
    public static readonly WidgetPath<UiRect> Content = Layout.Widget<UiRect>("Content");
    public static readonly WidgetPath<UiRect> Panel = Layout.Widget<UiRect>("Content/Panel");
    /// <summary>
    /// Restart and Settings below share their names with buttons in HudLayout but are separate
    /// widgets in another file, so a listener added to one is not heard from the other.
    /// </summary>
    public static readonly WidgetPath<UiButton> Resume = Layout.Widget<UiButton>("Content/Panel/Resume");
    public static readonly WidgetPath<UiButton> Restart = Layout.Widget<UiButton>("Content/Panel/Restart");
    public static readonly WidgetPath<UiButton> Settings = Layout.Widget<UiButton>("Content/Panel/Settings");
    public static readonly WidgetPath<UiButton> Quit = Layout.Widget<UiButton>("Content/Panel/Quit");
}

/// <summary>content/ui/help.json: the help overlay's texts.</summary>
public static class HelpLayout
{
    public static readonly ScreenLayout Layout = new(MenuScreens.Help);
    public static readonly WidgetPath<UiRect> Content = Layout.Widget<UiRect>("Content");
    public static readonly WidgetPath<UiRect> Panel = Layout.Widget<UiRect>("Content/Panel");
    /// <summary>
    /// HelpOverlayUI writes its keys and its actions as two texts with one line for each action,
    /// matched by line number. The two columns need the same top edge and line height, and a line
    /// that wraps in one would shift the rest against the other.
    /// </summary>
    public static readonly WidgetPath<UiText> Keys = Layout.Widget<UiText>("Content/Panel/Keys");
    public static readonly WidgetPath<UiText> Actions = Layout.Widget<UiText>("Content/Panel/Actions");
    public static readonly WidgetPath<UiText> Spells = Layout.Widget<UiText>("Content/Panel/Spells");
    public static readonly WidgetPath<UiButton> Close = Layout.Widget<UiButton>("Content/Panel/Close");
}

/// <summary>content/ui/keys.json: the key bindings panel, whose one row is the model of every action's row.</summary>
public static class KeysLayout
{
    public static readonly ScreenLayout Layout = new(MenuScreens.Keys);
    public static readonly WidgetPath<UiRect> Content = Layout.Widget<UiRect>("Content");
    public static readonly WidgetPath<UiRect> Panel = Layout.Widget<UiRect>("Content/Panel");
    public static readonly WidgetPath<UiRect> Rows = Layout.Widget<UiRect>("Content/Panel/Rows");
    /// <summary>
    /// The three paths below run through this one model row. They name the model's own children, so
    /// they do not tell the rows made from it apart.
    /// </summary>
    public static readonly WidgetPath<UiRect> Row = Layout.Widget<UiRect>("Content/Panel/Rows/Row");
    public static readonly WidgetPath<UiText> RowAction = Layout.Widget<UiText>("Content/Panel/Rows/Row/Action");
    public static readonly WidgetPath<UiButton> RowKey = Layout.Widget<UiButton>("Content/Panel/Rows/Row/Key");
    public static readonly WidgetPath<UiText> RowKeyLabel = Layout.Widget<UiText>("Content/Panel/Rows/Row/Key/Label");
    public static readonly WidgetPath<UiText> Message = Layout.Widget<UiText>("Content/Panel/Message");
    public static readonly WidgetPath<UiButton> Reset = Layout.Widget<UiButton>("Content/Panel/Reset");
    public static readonly WidgetPath<UiButton> Close = Layout.Widget<UiButton>("Content/Panel/Close");
}
