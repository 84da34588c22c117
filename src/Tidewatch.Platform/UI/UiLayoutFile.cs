/*
 * Holds the data model that a JSON screen layout is deserialised into: one canvas block and one
 * root widget, whose children nest as the same widget type. The classes carry values and have no
 * logic, so checking them and building the live UI objects is up to whoever reads the model.
 * Property initialisers run before the JSON is applied, so an omitted key keeps its default, and
 * changing a default changes every layout that leaves the key out. UiLayoutJsonContext names only
 * the root type, because the source generator reaches the nested types through their properties.
 */
using System.Text.Json.Serialization;

namespace Tidewatch.Platform.UI;

// The shape of a screen layout file (content/ui/*.json). Every field is optional unless noted; unknown fields
// are errors. Vectors are arrays of numbers, colours "#RRGGBB" or "#RRGGBBAA", enums their names.

public sealed class UiLayoutFileData
{
    public UiCanvasData? Canvas { get; set; }
    public UiWidgetData? Root { get; set; }
}

public sealed class UiCanvasData
{
    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenOverlay;
    public int SortOrder { get; set; }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public float[]? ReferenceResolution { get; set; }
    public float Match { get; set; } = 0.5f;
    public float ScaleFactor { get; set; } = 1f;
}

/// <summary>
/// One element of the tree, with its components as nullable blocks. A block left out stays null,
/// while an empty object gives an instance filled with defaults, so null is what tells "no such
/// component" from "component with default settings".
/// </summary>
public sealed class UiWidgetData
{
    public string? Name { get; set; }
    public bool Active { get; set; } = true;
    /// <summary>
    /// The vectors are nullable so that an omitted one (null) differs from an explicit [0, 0].
    /// Deserialising accepts any number of elements, so the length has to be checked before
    /// indexing.
    /// </summary>
    public float[]? AnchorMin { get; set; }
    public float[]? AnchorMax { get; set; }
    public float[]? Pivot { get; set; }
    public float[]? Position { get; set; }
    public float[]? Size { get; set; }
    public float[]? Scale { get; set; }
    public float Rotation { get; set; }

    /// <summary>"stretch" fills the parent (with optional margins [left, top, right, bottom]).</summary>
    public float[]? Stretch { get; set; }

    public UiImageData? Image { get; set; }
    public UiTextData? Text { get; set; }
    public UiSelectableData? Button { get; set; }
    public UiToggleData? Toggle { get; set; }
    public UiSliderData? Slider { get; set; }
    public UiInputFieldData? InputField { get; set; }
    public UiCanvasGroupData? CanvasGroup { get; set; }
    public UiLayoutGroupData? Layout { get; set; }
    public UiFitData? Fit { get; set; }
    public UiLayoutElementData? LayoutElement { get; set; }
    /// <summary>
    /// A flag is enough here, because an EventTrigger's entries hold callbacks, which come from
    /// code through AddEntry and cannot be written in JSON.
    /// </summary>
    public bool EventTrigger { get; set; }
    /// <summary>
    /// The list keeps the file's order, which matters because siblings later in the tree draw on
    /// top.
    /// </summary>
    public List<UiWidgetData>? Children { get; set; }
}

public sealed class UiImageData
{
    public string? Sprite { get; set; }
    public string? Color { get; set; }
    /// <summary>
    /// UiImage draws Sliced as a plain stretched quad when there is no sprite or its border is
    /// zero.
    /// </summary>
    public UiImageType Type { get; set; } = UiImageType.Simple;
    public UiFillMethod FillMethod { get; set; } = UiFillMethod.Horizontal;
    /// <summary>
    /// For a vertical fill only Bottom is tested, so the default Left fills from the top: an amount
    /// of 0.25 covers y from 0 to 0.25.
    /// </summary>
    public UiFillOrigin FillOrigin { get; set; } = UiFillOrigin.Left;
    public bool Clockwise { get; set; } = true;
    public float FillAmount { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    public bool RaycastTarget { get; set; } = true;
    public float Greyscale { get; set; }
}

public sealed class UiTextData
{
    public string? Text { get; set; }
    public float FontSize { get; set; } = 24f;
    public bool Bold { get; set; }
    public string? Color { get; set; }
    public TextHorizontalAlign Align { get; set; } = TextHorizontalAlign.Left;
    public TextVerticalAlign VAlign { get; set; } = TextVerticalAlign.Top;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>[min, max] font sizes: the biggest that fits is used.</summary>
    public float[]? AutoSize { get; set; }

    public bool RichText { get; set; } = true;
    /// <summary>
    /// Without an initialiser, an omitted key gives the enum member whose value is 0, so
    /// renumbering that enum would alter existing layouts.
    /// </summary>
    public TextEffect Effect { get; set; }
    public string? EffectColor { get; set; }
    public float[]? EffectDistance { get; set; }
    /// <summary>
    /// False here, while UiGraphic itself starts with true, so this value must be copied to the
    /// label even when the key is omitted.
    /// </summary>
    public bool RaycastTarget { get; set; }
    public float LineSpacing { get; set; } = 1f;
}

/// <summary>
/// Base of the toggle, slider and input field blocks, so their JSON takes these keys beside their
/// own. A button uses this type directly and has no keys beyond these.
/// </summary>
public class UiSelectableData
{
    public bool Interactable { get; set; } = true;
    public UiTransition Transition { get; set; } = UiTransition.ColorTint;

    /// <summary>Path (from this widget) of the graphic that shows the state.</summary>
    public string? Target { get; set; }

    public string? PressedSprite { get; set; }
    public string? HighlightedSprite { get; set; }
    public string? DisabledSprite { get; set; }
    public float PressedScale { get; set; } = 0.92f;
    public bool GreyWhenDisabled { get; set; }
}

public sealed class UiToggleData : UiSelectableData
{
    public bool IsOn { get; set; } = true;
    public string? Checkmark { get; set; }
}

public sealed class UiSliderData : UiSelectableData
{
    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public float Value { get; set; }
    public bool WholeNumbers { get; set; }
    public UiSliderDirection Direction { get; set; } = UiSliderDirection.LeftToRight;
    public string? Fill { get; set; }
    public string? Handle { get; set; }
}

public sealed class UiInputFieldData : UiSelectableData
{
    /// <summary>Path of the label that shows the text (required).</summary>
    public string? TextLabel { get; set; }
    public string? Placeholder { get; set; }
    /// <summary>
    /// UiInputField.Text cuts to the limit in force when it is set: with a limit of 4, "12345"
    /// becomes "1234" only if CharacterLimit was assigned first. That setter does not apply the
    /// ContentType filter, which works only on inserted text.
    /// </summary>
    public string? Value { get; set; }
    public int CharacterLimit { get; set; }
    public UiContentType ContentType { get; set; } = UiContentType.Standard;
}

public sealed class UiCanvasGroupData
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

public sealed class UiLayoutGroupData
{
    public UiLayoutAxis Axis { get; set; } = UiLayoutAxis.Horizontal;
    public float[]? Padding { get; set; }
    public float Spacing { get; set; }
    public UiAlign AlignMain { get; set; } = UiAlign.Start;
    public UiAlign AlignCross { get; set; } = UiAlign.Start;
    public bool ControlMain { get; set; }
    public bool ControlCross { get; set; }
    public bool ExpandMain { get; set; }
    public bool ExpandCross { get; set; }
}

public sealed class UiFitData
{
    public UiFitMode Horizontal { get; set; }
    public UiFitMode Vertical { get; set; }
}

public sealed class UiLayoutElementData
{
    /// <summary>
    /// The default of -1 keeps an omitted width distinct from a real width of 0.
    /// </summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    public bool IgnoreLayout { get; set; }
}

// Read with the content loader's options (Content.ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(UiLayoutFileData))]
internal sealed partial class UiLayoutJsonContext : JsonSerializerContext;
