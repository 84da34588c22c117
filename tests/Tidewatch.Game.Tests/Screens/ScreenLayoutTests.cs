/*
 * Damages copies of the shipped screen layouts and expects the content check to name each fault.
 * One test takes the declared widgets away one at a time, another removes a needed component, and
 * both find their widget in the JSON through the same path walk. A third runs a real world through
 * planning and into an attack, then requires the layouts it loaded to be among those the content
 * check covers. The edits are made in a temporary copy, so the shipped content is not touched.
 */
using System.Text.Json.Nodes;
using Builders;
using Tidewatch.Platform.Content;
using UI;

namespace Tidewatch.Game.Tests.Screens;

/// <summary>
/// Each screen declares the widgets its code looks up once, beside the code; the content check reads that same
/// declaration, so a layout without a widget the code needs is refused with the file and the widget's path.
/// </summary>
public class ScreenLayoutTests
{
    [Fact]
    public void Every_declared_widget_taken_out_of_its_layout_is_refused_with_the_file_and_its_path()
    {
        using var folder = new TempFolder("screens");
        var copy = TestContent.FullCopy(folder);
        using var keep = new ContentCheckKeep();
        var missed = new List<string>();
        var checkedWidgets = 0;
        foreach (var screen in ContentCatalogue.Screens)
        {
            var file = Path.Combine(copy, screen.File);
            var original = File.ReadAllText(file);
            // The untouched file must pass first, so that a problem found below comes from the
            // widget taken out.
            Assert.Empty(ContentCheck.RunFiles(copy, [screen.File], keep: keep));
            foreach (var path in screen.WidgetPaths.Distinct())
            {
                // The original text is parsed again for each widget, so just one is missing at a
                // time and earlier renames do not pile up.
                var root = JsonNode.Parse(original)!;
                var widget = WidgetAt(root["root"]!, path) ?? throw new InvalidOperationException($"{screen.File}: no widget '{path}' in the shipped layout");
                // Renaming is enough to break the path, and it leaves the rest of the tree in
                // place. Widgets below a renamed parent are lost as well, so the check may report
                // several problems; the test looks for the one that names this path.
                widget["name"] = widget["name"]!.GetValue<string>() + "Gone";
                File.WriteAllText(file, root.ToJsonString());
                var problems = ContentCheck.RunFiles(copy, [screen.File], keep: keep);
                checkedWidgets++;
                if (!problems.Contains(new ContentProblem(screen.File, $"widget '{path}'", "the game looks for this widget and it is not in the layout")))
                {
                    missed.Add($"{screen.File} '{path}': {string.Join(" | ", problems)}");
                }
            }
            // Puts the good layout back before the next screen is checked in the same folder.
            File.WriteAllText(file, original);
        }
        // Without this floor the test would also pass if the catalogue or its widget lists were
        // empty.
        Assert.True(checkedWidgets > 100, $"{checkedWidgets} widgets declared");
        Assert.Empty(missed);
    }

    [Fact]
    public void Every_screen_the_game_builds_is_one_the_content_check_holds_to_its_declaration()
    {
        // The world is run only to make the game load its screens; the load counts are read after
        // it has been disposed.
        using (var w = new Tidewatch.Game.Tests.Planning.PlanningWorld(Tidewatch.Game.Tests.Combat.CombatWorld.SavedGame()))
        {
            w.Scene.StartAttack();
            w.Host.StepFrames(30);
        }
        var built = ScreenLayout.Declared.Where(l => l.TimesLoaded > 0).ToList();
        Assert.Contains(HudLayout.Layout, built);
        Assert.Contains(SpellBarLayout.Layout, built);
        // The developer console, a layer above the content check, holds its layout to its declaration as it is built.
        var notChecked = built.Except(ContentCatalogue.Screens).Except([DevTools.DeveloperLayout.Layout]).Select(l => l.File);
        Assert.Empty(notChecked);
    }

    /// <summary>Layout file, a declared widget, the component taken off it, the kind the check names.</summary>
    public static TheoryData<string, string, string, string> WithoutTheirComponent => new()
    {
        { "ui/settings.json", "Background/Music/Slider", "slider", "a slider" },
        { "ui/settings.json", "Background/Shadows", "toggle", "a toggle" },
        { "ui/pause.json", "Content/Panel/Quit", "button", "a button" },
        { "ui/hud.json", "Content/Labels/Island", "text", "a text" },
        { "ui/camera_area.json", "Area", "eventTrigger", "an eventTrigger" },
    };

    [Theory]
    [MemberData(nameof(WithoutTheirComponent))]
    public void A_declared_widget_without_the_component_the_code_needs_is_refused(string layout, string path, string component, string kind)
    {
        using var folder = new TempFolder("screens");
        var copy = TestContent.FullCopy(folder);
        var file = Path.Combine(copy, layout);
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        var widget = WidgetAt(root["root"]!, path)!.AsObject();
        // Remove returns false when the component was not there, which stops a stale table row
        // from passing as a real case.
        Assert.True(widget.Remove(component), $"{layout} '{path}' has no {component}");
        File.WriteAllText(file, root.ToJsonString());
        var problems = ContentCheck.RunFiles(copy, [layout]);
        Assert.Contains(new ContentProblem(layout, $"widget '{path}'", $"the game needs {kind} here"), problems);
    }

    /// <summary>
    /// Follows the names down from the root's children; the root's own name is not part of the
    /// path. "Background/Music/Slider" takes three steps. The first child with a matching name
    /// wins, and a missing step gives null.
    /// </summary>
    private static JsonNode? WidgetAt(JsonNode root, string path)
    {
        var at = root;
        foreach (var name in path.Split('/'))
        {
            at = at["children"]?.AsArray().FirstOrDefault(c => c?["name"]?.GetValue<string>() == name);
            if (at == null) return null;
        }
        return at;
    }
}
