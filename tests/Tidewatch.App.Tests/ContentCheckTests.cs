/*
 * Runs the built program on a content folder and compares its exit code and error text with what
 * that folder should give. Two tests read the content beside the program as it is; the others make
 * a ProgramCopy, change its content and run the copy's own executable, so the build stays as it
 * was. Broken holds the edits with the message each must bring, and Break carries an edit out.
 * Edits are found as exact text, so the tests depend on the spacing and values of the shipped
 * JSON: a change to the content can call for a change to a row.
 */
namespace Tidewatch.App.Tests;

/// <summary>
/// tidewatch --check-content on the shipped content and on copies with one file broken: every kind of content
/// reports its fault as one line naming the file, the JSON path and the problem, with exit code 4.
/// </summary>
public class ContentCheckTests
{
    /// <summary>
    /// The ground the other tests stand on: they add a fault to this same content, so a problem
    /// already in it would also upset the count of exactly one problem and the exit code 0 that
    /// tests further down expect. When many tests here fail together, look at this one first.
    /// </summary>
    [Fact]
    public void The_shipped_content_has_no_problems()
    {
        var (code, output, error) = AppProcess.Run(AppProcess.Executable, ["--check-content", AppProcess.Content]);
        // The error text goes into the failure message because the exit code alone would not tell
        // which file is at fault.
        Assert.True(code == 0, $"exit {code}:\n{error}");
        Assert.Equal("", error);
        Assert.Contains("no content problems", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_folder_it_checks_the_content_beside_the_program()
    {
        var (code, output, error) = AppProcess.Run(AppProcess.Executable, ["--check-content"]);
        Assert.True(code == 0, $"exit {code}:\n{error}");
        // The program has to print the full path of the folder it checked; that line is the
        // evidence of which folder it chose when none was given.
        Assert.Contains(Path.GetFullPath(AppProcess.Content), output, StringComparison.Ordinal);
    }

    /// <summary>File, text to find in it, what to put instead (null: delete the file), the line expected on standard error.</summary>
    public static TheoryData<string, string, string?, string> Broken => new()
    {
        // syntax
        { "ui/planning.json", "\"root\": {", "\"root\": {{", "ui/planning.json: $.root: '{' is an invalid start of a property name" },
        { "squads/squads.json", "\"maxTier\": 5,", "\"maxTier\": 5", "squads/squads.json: $.tank" },
        { "levels/level04.json", "", "", "levels/level04.json: $: the file is empty" },
        { "ui/camera_area.json", "", "[]", "ui/camera_area.json: $: the file must hold one JSON object" },
        // wrong type
        { "boards/level03.json", "\"tiles\": [", "\"tiles\": null, \"x\": [", "boards/level03.json: $.tiles: 'tiles' cannot be null" },
        { "levels/level01.json", "\"waves\": \"waves/level01.json\"", "\"waves\": 2", "levels/level01.json: $.waves: wrong type: the value could not be converted to a string in double quotes" },
        { "enemies/enemies.json", "\"initialHp\": 40", "\"initialHp\": \"forty\"", "enemies/enemies.json: $.enemies.raider.initialHp: wrong type: the value could not be converted to a whole number" },
        { "game/game.json", "\"lostWaveWeakening\": 0.2", "\"lostWaveWeakening\": 0.9", "game/game.json: $.lostWaveWeakening: 0.9 must be from 0 to 0.5" },
        { "ui/pause.json", "\"size\": [\n       380,", "\"size\": \"large\", \"x\": [\n       380,", "ui/pause.json: $.root.children[0].children[1].size: wrong type" },
        { "game/game.json", "\"levelOffset\": 1", "\"levelOffset\": true", "game/game.json: $.levelOffset: wrong type: the value could not be converted to a whole number" },
        // unknown field
        { "visuals/tiles.json", "\"spring\": {", "\"sprung\": {}, \"spring\": {", "visuals/tiles.json: $.sprung: unknown field 'sprung'" },
        { "levels/level02.json", "\"waves\"", "\"wave\"", "levels/level02.json: $.wave: unknown field 'wave'" },
        { "boards/level01.json", "\"tileSize\"", "\"tilesize\"", "boards/level01.json: $.tilesize: unknown field 'tilesize'" },
        { "navigation/sample-island.json", "\"agentTypes\"", "\"agents\"", "navigation/sample-island.json: $.agents: unknown field 'agents'" },
        { "physics/layers.json", "\"apart\"", "\"aprt\"", "physics/layers.json: $.aprt: unknown field 'aprt'" },
        // missing file
        { "squads/squads.json", "", null, "squads/squads.json: $: the file is missing" },
        { "ui/win.json", "", null, "ui/win.json: $: the file is missing" },
        // a name that names nothing
        { "game/game.json", "\"levels/level05.json\"", "\"levels/level05.json\", \"levels/level99.json\"", "game/game.json: $.levels[5]: names 'levels/level99.json', which does not exist" },
        { "levels/level03.json", "boards/level03.json", "boards/level33.json", "levels/level03.json: $.board: names 'boards/level33.json', which does not exist" },
        { "levels/level02.json", "waves/level02.json", "waves/level22.json", "levels/level02.json: $.waves: names 'waves/level22.json', which does not exist" },
        { "waves/level02.json", "\"boat\": \"veterans3\"", "\"boat\": \"veterans33\"", "waves/level02.json: $.waves[0].launches[0].boat: 'veterans33' is not a boat kind of enemies/enemies.json" },
        // a wave's toughness scales the raiders' own health and blows
        // a field written twice (an edit that left the old line) is named, not read as its last value
        { "waves/level01.json", "\"health\": 1.18", "\"health\": 1.18, \"health\": 3", "waves/level01.json: $.waves[0].health: Duplicate property 'health'" },
        { "waves/level01.json", "\"health\": 1.18", "\"health\": 0", "waves/level01.json: $.waves[0].health: must be above 0 (1 is the raiders' own health)" },
        // a tougher wave comes from more raiders and tougher kinds, not from a large multiplier or bars in thousands
        { "waves/level01.json", "\"health\": 1.18", "\"health\": 4.5", "waves/level01.json: $.waves[0].health: 4.5 is above 4; make the wave tougher with more raiders or a tougher kind" },
        { "waves/level12.json", "\"health\": 1.05", "\"health\": 1.2", "waves/level12.json: $.waves[2].health: 1.2 gives the warlord kind (900) 1080 health, 1000 or more" },
        { "waves/level01.json", "\"health\": 1.18", "\"health\": 1.18, \"damage\": -0.5", "waves/level01.json: $.waves[0].damage: must be above 0 (1 is the raiders' own damage" },
        // raiders that cannot hurt never break a base, so an undefended wave would never end
        { "waves/level01.json", "\"health\": 1.18", "\"health\": 1.18, \"damage\": 0", "waves/level01.json: $.waves[0].damage: must be above 0" },
        { "waves/level01.json", "\"health\": 1.18", "\"health\": 1.18, \"damage\": 0.05", "waves/level01.json: $.waves[0].damage: 0.05 rounds the blow of the raider kind (5) to 0" },
        // names the code gives: the layers the stones hurt, the tags soldiers and raiders look for, the raiders' bodies
        { "squads/squads.json", "\"layerMask\": [\"Enemies\"]", "\"layerMask\": [\"Enemies\", \"Foes\"]", "squads/squads.json: $.catapult.layerMask[1]: there is no physics layer named 'Foes'" },
        { "squads/squads.json", "\"enemyUnitTag\": \"Enemy\"", "\"enemyUnitTag\": \"Enemies\"", "squads/squads.json: $.tank.enemyUnitTag: 'Enemies' is not a tag the game gives; the raiders carry 'Enemy'" },
        { "enemies/enemies.json", "\"unitTag\": \"PlayerUnit\"", "\"unitTag\": \"Player\"", "enemies/enemies.json: $.enemies.raider.unitTag: 'Player' is not a tag the game gives; soldiers and bases carry 'PlayerUnit'" },
        { "enemies/enemies.json", "\"figure\": \"raider\"", "\"figure\": \"raidr\"", "enemies/enemies.json: $.enemies.raider.figure: no figure named 'raidr' (models/ has no model 'raidrFigure')" },
        { "enemies/enemies.json", "\"figure\": \"raider\"", "\"model\": \"pebble\"", "enemies/enemies.json: $.enemies.raider.model: no model named 'pebble'" },
        { "enemies/enemies.json", "\"animation\": \"raider\"", "\"animation\": \"rider\"", "enemies/enemies.json: $.enemies.raider.animation: no state machine 'animations/rider.json'" },
        { "enemies/enemies.json", "\"landingShake\": \"landing\"", "\"landingShake\": \"quake\"", "enemies/enemies.json: $.enemies.brute.landingShake: no camera shake 'quake' in camera/shakes.json" },
        // a squad kind's look: a figure of models/, a state machine of animations/, an icon, a size and sounds the game has
        { "squads/squads.json", "\"figure\": \"archer\"", "\"figure\": \"ranger\"", "squads/squads.json: $.archer.figure: no figure named 'ranger' (models/ has no model 'rangerFigure')" },
        { "squads/squads.json", "\"animation\": \"catapult\"", "\"animation\": \"sling\"", "squads/squads.json: $.catapult.animation: no state machine 'animations/sling.json'" },
        { "squads/squads.json", "\"icon\": \"sword\"", "\"icon\": \"axe\"", "squads/squads.json: $.berserk.icon: 'axe' is not one of the game's icons" },
        { "squads/squads.json", "\"figure\": \"tank\"", "\"figure\": \"\"", "squads/squads.json: $.tank.figure: is empty" },
        { "squads/squads.json", "\"icon\": \"shield\",", "\"icon\": \"shield\", \"scale\": 0,", "squads/squads.json: $.tank.scale: must be above 0" },
        { "squads/squads.json", "\"icon\": \"shield\",", "\"icon\": \"shield\", \"sounds\": {\"swing\": {\"name\": \"swoosh\"}},", "squads/squads.json: $.tank.sounds.swing.name: 'swoosh' is not one of the game's sounds" },
        { "squads/squads.json", "\"icon\": \"shield\",", "\"icon\": \"shield\", \"sounds\": {\"death\": {\"name\": \"coin\"}},", "squads/squads.json: $.tank.sounds.death: 'death' is not a moment a soldier sounds at; there are: swing" },
        // a kind's sounds: a moment and a sound the game has
        { "enemies/enemies.json", "\"swing\": {\"name\": \"whoosh\"", "\"swing\": {\"name\": \"swoosh\"", "enemies/enemies.json: $.enemies.raider.sounds.swing.name: 'swoosh' is not one of the game's sounds" },
        { "enemies/enemies.json", "\"landing\": {\"name\": \"tap\"", "\"splash\": {\"name\": \"tap\"", "enemies/enemies.json: $.enemies.raider.sounds.splash: 'splash' is not a moment a raider sounds at; there are: landing, hit, death, swing" },
        { "enemies/enemies.json", "\"detectionRadius\": 2.0", "\"detectionRadius\": 0.5", "enemies/enemies.json: $.enemies.raider.volumes.strikeReach: a raider must see a soldier before it can strike it" },
        // kinds that build on another: an unknown base, and a fault written once in a base is named in every kind that takes it
        { "enemies/enemies.json", "\"base\": \"raider\",\n   \"name\": \"Runner\"", "\"base\": \"rider\",\n   \"name\": \"Runner\"", "enemies/enemies.json: $.enemies.runner.base: 'rider' is not a kind of this file; there are: raider, runner, outrider, veteran, skirmisher, brute, champion, ogre, warlord" },
        { "enemies/enemies.json", "\"acceleration\": 16", "\"acceleration\": 0", "enemies/enemies.json: $.enemies.warlord.acceleration: must be above 0" },
        { "boards/level02.json", "{\"model\": \"rock\"", "{\"model\": \"boulder\"", "boards/level02.json: $.props[0].model: no model named 'boulder'" },
        { "models/showcase.json", "\"material\": \"water\"", "\"material\": \"ink\"", "models/showcase.json: $.models.sea.material: names the material 'ink'" },
        { "ui/win.json", "\"sprite\": \"star\"", "\"sprite\": \"comet\"", "ui/win.json: widget 'Win/Content/Panel/Badge': image.sprite: no sprite named 'comet'" },
        { "physics/layers.json", "[\"Zones\", \"Ground\"]", "[\"Zones\", \"Lava\"]", "physics/layers.json: $.apart[0][1]: 'Lava' is not a layer" },
        { "models/showcase.json", "\"base\": {", "\"bastion\": {", "models/: $: no model named 'base', which the game draws on every level" },
        { "boards/level04.json", "{\"index\": 0,", "{\"index\": \"first\",", "boards/level04.json: $.tiles[0].index: wrong type" },
        // a value the kind's own checks refuse
        { "visuals/materials.json", "\"shader\": \"water\"", "\"shader\": \"glass\"", "visuals/materials.json: $.materials." },
        { "visuals/island.json", "\"mode\": \"linear\"", "\"mode\": \"thick\"", "visuals/island.json: $.fog.mode: unknown fog mode 'thick'" },
        { "ui/planning.json", "\"name\": \"Start\"", "\"name\": \"Begin\"", "ui/planning.json: widget 'Panel/Start': the game looks for this widget" },
        // the level load's own checks: soldiers must be able to stand on every tile
        { "boards/level01.json", "{\"index\": 1, \"x\": -1.15, \"z\": -2.3}", "{\"index\": 1, \"x\": 40, \"z\": -2.3}", "boards/level01.json: $.tiles[1]: tile 1: its centre, anchor 1.0 at (40, -2.3)" },
        { "squads/squads.json", "\"bodyRadius\": 0.28, \"bodyHeight\": 1.2", "\"bodyRadius\": 0.8, \"bodyHeight\": 1.2", "squads/squads.json: $.tank.volumes.bodyHeight: must be at least twice bodyRadius" },
        { "squads/squads.json", "\"maxTier\": 5,", "\"maxTier\": 7,", "squads/squads.json: $.tank.initialHpByTier: needs one entry for every tier 0..7 (8), has 6" },
        // spells: every board needs all three launchers, the spells' values are checked, the bar's layout too
        { "spells/spells.json", "\"arrowsYaw\": 0, \"launchers\": [\"fireball\", \"arrows\", \"freeze\"]}", "\"arrowsYaw\": 0, \"launchers\": [\"fireball\", \"arrows\"]}", "spells/spells.json: $.boards['boards/level01.json'].launchers: the freeze launcher is missing" },
        { "spells/spells.json", "\"launchers\": [\"fireball\", \"arrows\", \"freeze\"]}", "\"launchers\": [\"fireball\", \"arrow\", \"freeze\"]}", "spells/spells.json: $.boards['boards/level01.json'].launchers: 'arrow' is not a spell (fireball, arrows, freeze)" },
        { "spells/spells.json", "\"boards/level03.json\"", "\"boards/level33.json\"", "spells/spells.json: $.boards: 'boards/level03.json' (the board of levels/level03.json) has no spells" },
        { "spells/spells.json", "\"impactRadius\": 2.8", "\"impactRadius\": -1", "spells/spells.json: $.spells.fireball.impactRadius: must be above 0" },
        { "spells/spells.json", "\"maxArrowsCount\": 34", "\"maxArrowsCount\": 20", "spells/spells.json: $.spells.arrows.maxArrowsCount: must not be below minArrowsCount" },
        { "spells/spells.json", "\"layers\": [\"Enemies\"]}", "\"layers\": [\"Enemys\"]}", "spells/spells.json: $.spells.fireball.layers: there is no physics layer named 'Enemys'" },
        { "spells/spells.json", "\"freezeDuration\": 6}", "\"freezeDuration\": 0}", "spells/spells.json: $.boards['boards/level10.json'].freezeDuration: must lie above 0 and at most 30 seconds, got 0" },
        { "spells/spells.json", "\"freezeDuration\": 6}", "\"freezeDuration\": 300}", "spells/spells.json: $.boards['boards/level10.json'].freezeDuration: must lie above 0 and at most 30 seconds, got 300" },
        { "spells/spells.json", "", null, "spells/spells.json: $: the file is missing" },
        { "ui/spells.json", "\"name\": \"Slot\"", "\"name\": \"Button\"", "ui/spells.json: widget 'Bar/Slot': the game looks for this widget" },
        { "spells/spells.json", "\"fireball\": {\"kind\"", "\"frost\": {\"kind\": \"freeze\", \"icon\": \"snowflake\"}, \"fireball\": {\"kind\"", "spells/spells.json: $.spells.frost.kind: the bar's first spell is the one the spell tutorial teaches, which waits for a fireball" },
        { "spells/spells.json", "\"respawnCooldown\": 33, \"worldRequired\": 1", "\"respawnCooldown\": 33, \"worldRequired\": 2", "spells/spells.json: $.spells.fireball.worldRequired: the bar's first spell is the one the spell tutorial teaches on the first island" },
        { "spells/spells.json", "\"kind\": \"volley\"", "\"kind\": \"rain\"", "spells/spells.json: $.spells.arrows.kind: 'rain' is not a kind of spell; there are: volley, fireball, freeze" },
        { "spells/spells.json", "\"kind\": \"freeze\", ", "", "spells/spells.json: $.spells.freeze.kind: is missing; a spell is one of the kinds volley, fireball, freeze" },
        { "spells/spells.json", "\"icon\": \"arrows\",", "\"icon\": \"arrows\", \"key\": \"Digit1\",", "spells/spells.json: $.spells.arrows.key: Digit1 is already the key of the fireball" },
        { "spells/spells.json", "\"icon\": \"arrows\",", "\"icon\": \"arrows\", \"key\": \"Four\",", "spells/spells.json: $.spells.arrows.key: 'Four' is not a key's name" },
        { "spells/spells.json", "\"icon\": \"arrows\",", "\"icon\": \"arrows\", \"key\": \"52\",", "spells/spells.json: $.spells.arrows.key: '52' is not a key's name" },
        { "spells/spells.json", "\"icon\": \"arrows\",", "\"icon\": \"arrows\", \"key\": \"P\",", "spells/spells.json: $.spells.arrows.key: P is already the key of \"pause or resume\"" },
        { "spells/spells.json", "\"icon\": \"arrows\",", "\"icon\": \"bolt\",", "spells/spells.json: $.spells.arrows.icon: 'bolt' is not one of the game's icons (ui/icons.json); they are: coin, sword," },
        { "ui/icons.json", "\"bow\": [", "\"longbow\": [", "ui/icons.json: $.icons: 'bow' is missing: the game draws this icon itself" },
        { "ui/icons.json", "{\"star\": [0.42, 0.18], \"color\": \"gold\"}", "{\"star\": [0.42], \"color\": \"gilt\"}", "ui/icons.json: $.icons.star[0].star: takes 2 numbers (outer radius, inner radius), got 1" },
        { "ui/icons.json", "{\"star\": [0.42, 0.18], \"color\": \"gold\"}", "{\"star\": [0.42, 0.18], \"color\": \"gilt\"}", "ui/icons.json: $.icons.star[0].color: 'gilt' is neither a colour of the file" },
        { "ui/icons.json", "{\"star\": [0.42, 0.18], \"color\": \"gold\"}", "{\"star\": [0.42, 0.18], \"circle\": [0.5, 0.5, 0.2], \"color\": \"gold\"}", "ui/icons.json: $.icons.star[0]: names more than one shape" },
        { "enemies/enemies.json", "\"icon\": \"raider\"", "\"icon\": \"pirate\"", "enemies/enemies.json: $.enemies.raider.icon: 'pirate' is not one of the game's icons (ui/icons.json)" },
        { "spells/spells.json", "\"icon\": \"snowflake\", \"freezeDuration\": 3", "\"icon\": \"snowflake\", \"freezeDuration\": 3, \"flightEase\": \"inQuad\"", "unknown field 'flightEase'" },
        // the fighters' state machines, the camera's shakes and the levels' looks
        { "animations/melee.json", "\"name\": \"punch\"", "\"name\": \"punchy\"", "animations/melee.json: $.clips.attack.events: the strike clip must raise the event 'punch' exactly once" },
        { "animations/archer.json", "\"loop\": true", "\"looping\": true", "animations/archer.json: $.clips.idle.looping: unknown field" },
        { "animations/raider.json", "\"type\": \"float\"", "\"type\": \"vector\"", "animations/raider.json: $.parameters.run_speed.type: unknown parameter type 'vector'" },
        { "camera/shakes.json", "\"duration\": 0.28", "\"duration\": -1", "camera/shakes.json: $.light.duration: must be above 0 seconds" },
        { "visuals/levels.json", "\"waterMaterial\": \"waterDusk\"", "\"waterMaterial\": \"waterInk\"", "visuals/levels.json: $.levelsVisualSettings[2].waterMaterial: no material named 'waterInk'" },
        { "visuals/levels.json", "\"shadowColor\": \"#7a7fa8\"", "\"shadowColor\": \"purple\"", "visuals/levels.json: $.levelsVisualSettings[0].shadowColor: 'purple' is not a colour" },
        // a level's start: its squads stand on the level's own tiles, once each, within their kind's tiers
        { "levels/level04.json", "{\"tile\": 5, \"type\": \"Tank\", \"tier\": 2}", "{\"tile\": 99, \"type\": \"Tank\", \"tier\": 2}", "levels/level04.json: $.start.squads[1].tile: the board has no tile 99" },
        { "levels/level04.json", "{\"tile\": 5, \"type\": \"Tank\", \"tier\": 2}", "{\"tile\": 3, \"type\": \"Tank\", \"tier\": 2}", "levels/level04.json: $.start.squads[1].tile: tile 3 holds another squad of the start already" },
        { "levels/level04.json", "{\"tile\": 5, \"type\": \"Tank\", \"tier\": 2}", "{\"tile\": 5, \"type\": \"Tank\", \"tier\": 9}", "levels/level04.json: $.start.squads[1].tier: tier 9 is outside 0 to 5" },
        { "levels/level04.json", "{\"tile\": 5, \"type\": \"Tank\", \"tier\": 2}", "{\"tile\": 5, \"type\": \"Sniper\", \"tier\": 2}", "levels/level04.json: $.start.squads[1].type: 'Sniper' is not a squad kind of the squads file" },
        { "levels/level04.json", "\"coins\": 302", "\"coins\": -5", "levels/level04.json: $.start.coins: -5 coins; a start has 0 or more" },
        { "levels/level04.json", "\"squadsBought\": 14", "\"squadsBought\": 0", "levels/level04.json: $.start.squadsBought: a start with no purchases" },
        // the effects: the recipes' own faults, the shakes and pictures they name, and the recipes fighters, spells and the game play by name
        { "effects/effects.json", "", null, "effects/effects.json: $: the file is missing" },
        { "effects/effects.json", "\"shake\": \"fireball\"", "\"shake\": \"quake\"", "effects/effects.json: $.effects.fireball.burst.shake: no camera shake 'quake' in camera/shakes.json" },
        { "effects/effects.json", "\"texture\": \"flame\"", "\"texture\": \"fire\"", "effects/effects.json: $.effects.fireball.flight.particles[1].texture: 'fire' is not one of the effects' pictures" },
        { "effects/effects.json", "\"merge.burst\"", "\"merge.bang\"", "effects/effects.json: $.effects: the game plays 'merge.burst' and there is no effect of that name" },
        { "enemies/enemies.json", "\"figure\": \"raider\"", "\"effects\": {\"landing\": \"raider.splash\"}, \"figure\": \"raider\"", "enemies/enemies.json: $.enemies.raider.effects.landing: no effect named 'raider.splash' in effects/effects.json" },
        { "spells/spells.json", "\"damage\": 50,", "\"damage\": 50, \"effects\": {\"blast\": \"fireball.burst\"},", "spells/spells.json: $.spells.fireball.effects.blast: 'blast' is not an effect this plays; it plays: flight, burst" },
        { "spells/spells.json", "\"damage\": 50,", "\"damage\": 50, \"effects\": {\"burst\": \"fireball.bang\"},", "spells/spells.json: $.spells.fireball.effects.burst: no effect named 'fireball.bang'" },
        // a file no kind of content lives in
        { "levels/extra/level06.json", "", "{}", "levels/extra/level06.json: $: the game reads no file here" },
    };

    /// <summary>
    /// Each row of Broken gets a fresh copy and a run of its own. The third column picks what Break
    /// does: null deletes the file, and with an empty second column it becomes the whole file, so
    /// "" and "[]" for ui/camera_area.json leave valid JSON that is not an object. Some rows move
    /// the old value to a spare name, as in "tiles": null, "x": [, so that the rest still parses
    /// and the wrong type is what gets reported. A new row needs text that is in the shipped file
    /// and the message it must cause.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_of_every_kind_is_named_with_its_path_and_fault(string file, string find, string? replace, string expected)
    {
        using var copy = new ProgramCopy();
        // Some expected messages carry numbers worked out from the edit. A wave health of 1.2 on
        // the warlord's 900 gives 1080, over the limit of 1000, where the shipped 1.05 gives 945.
        // A damage of 0.05 on the raider's 5 is 0.25, which rounds to 0. A maxTier of 7 means
        // tiers 0 to 7, so eight entries, while the list has six for tiers 0 to 5. A level put in
        // after the fifth has the index 5, since paths count from 0. Changing those values in the
        // content changes these messages as well.
        Break(copy.Content, file, find, replace);
        var (code, output, error) = AppProcess.Run(copy.Executable, ["--check-content", copy.Content]);
        Assert.True(code == 4, $"exit {code}:\n{output}\n{error}");
        // The expected text may stand anywhere in the output, because one edit can bring several
        // lines: a fault in a base kind is listed for the kinds that take it, and a line with the
        // count closes the report. A row can therefore give just the start of a message, as
        // "squads/squads.json: $.tank" does.
        Assert.Contains(expected, error, StringComparison.Ordinal);
        // .NET starts the lines of a stack trace this way, so finding it would mean that an
        // exception was printed instead of a problem being reported.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        // This also holds each problem to one line: a message with a line break in it would leave
        // a second line without the prefix. The empty piece after the last line break is dropped
        // by the split, or it would fail here.
        foreach (var line in error.Split('\n', StringSplitOptions.RemoveEmptyEntries)) Assert.StartsWith("tidewatch: ", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first edit opens a bracket that nothing closes, the second puts a string where a number
    /// belongs. Both faults sit in waves/level01.json, which is read once as a file of its own and
    /// again through levels/level01.json, which names it, so there are two chances to report the
    /// same fault.
    /// </summary>
    [Theory]
    [InlineData("\"waves\": [", "\"waves\": [[")]
    [InlineData("\"delay\": 2", "\"delay\": \"two\"")]
    public void A_fault_of_a_waves_file_a_level_names_is_reported_once(string find, string replace)
    {
        // The level's check reads the waves against its board; the waves file's own faults are its own row's.
        using var copy = new ProgramCopy();
        Break(copy.Content, "waves/level01.json", find, replace);
        var (code, _, error) = AppProcess.Run(copy.Executable, ["--check-content", copy.Content]);
        Assert.True(code == 4, $"exit {code}:\n{error}");
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Single with a condition needs exactly one matching line: none means the fault was
        // missed, and two that the level repeated it.
        Assert.Single(lines, l => l.Contains("waves/level01.json", StringComparison.Ordinal));
        // The closing line counts the problems over all files, so a follow-on fault reported under
        // another name, which the line above would let through, turns the 1 into a 2 and fails
        // here.
        Assert.Equal("tidewatch: 1 content problem in " + copy.Content, lines[^1]);
    }

    /// <summary>
    /// The same broken board goes through both ways into the content: the check on its own, and a
    /// start of the game. Both must end with code 4 and name the same file and path, so that a
    /// board the check refuses cannot be played either.
    /// </summary>
    [Fact]
    public void A_board_whose_ground_cannot_be_baked_stops_the_check_and_the_start()
    {
        using var copy = new ProgramCopy();
        var board = Path.Combine(copy.Content, "boards", "level05.json");
        // The pattern below runs from the island key to the first closing bracket that is
        // followed, after any white space, by another one, which is where the list of points ends;
        // Singleline lets the dot cross line breaks. The points put in, (0, 0), (1, 0) and (2, 0),
        // lie on one line and so enclose no area.
        var text = File.ReadAllText(board);
        // A flat outline passes the file's own checks but leaves no ground to walk on.
        File.WriteAllText(board, System.Text.RegularExpressions.Regex.Replace(text, @"""island"": \[.*?\]\s*\]", @"""island"": [[0, 0], [1, 0], [2, 0]]",
            System.Text.RegularExpressions.RegexOptions.Singleline));
        var (code, _, error) = AppProcess.Run(copy.Executable, ["--check-content", copy.Content]);
        // Regex.Replace returns the text unchanged when nothing matches. The board would then
        // still be sound and the run would end with 0, so this line is also where a changed layout
        // of the island list shows.
        Assert.True(code == 4, $"exit {code}:\n{error}");
        Assert.Contains("boards/level05.json: $.island: the walkable ground cannot be baked", error, StringComparison.Ordinal);

        (code, _, error) = AppProcess.Run(copy.Executable, ["--headless", "--frames", "5", "--data-dir", copy.DataDirectory]);
        // From here on code and error belong to the second run. It is given no content folder, so
        // it reads the one beside the copied program, which is the folder broken above.
        Assert.True(code == 4, $"exit {code}:\n{error}");
        // A start has to name the file with the content folder in front, which is more than the
        // check's message above is held to.
        Assert.Contains("content/boards/level05.json: $.island: the walkable ground cannot be baked", error, StringComparison.Ordinal);
        // ProgramCopy works out this path but does not create the folder, so if it exists the
        // program made it. The content must therefore be judged before the start writes anything
        // for the player.
        Assert.False(Directory.Exists(copy.DataDirectory), "the data folder was made although the content is broken");
    }

    /// <summary>
    /// Content is written by hand, so the reader has to accept what strict JSON refuses: both forms
    /// of comment and a comma after the last entry.
    /// </summary>
    [Fact]
    public void Comments_and_trailing_commas_are_no_problem()
    {
        using var copy = new ProgramCopy();
        // The line break in the new text ends the // comment. Without it the waves entry would be
        // part of the comment and the level would lack its waves file, a real problem instead of a
        // harmless one.
        Break(copy.Content, "levels/level01.json", "\"waves\": \"waves/level01.json\",", "// two waves to learn the game\n  \"waves\": \"waves/level01.json\", /* then more */");
        // The added comma is a trailing one only as long as level12 closes the list. With another
        // level after it, the comma already there would make two in a row, which is a syntax
        // fault, and this edit would have to move to the new last entry.
        Break(copy.Content, "game/game.json", "\"levels/level12.json\"", "\"levels/level12.json\",");
        var (code, _, error) = AppProcess.Run(copy.Executable, ["--check-content", copy.Content]);
        Assert.True(code == 0, $"exit {code}:\n{error}");
    }

    /// <summary>Replaces text in a content file (which must hold it), deletes it (replace null) or writes a new one (find empty).</summary>
    internal static void Break(string content, string file, string find, string? replace)
    {
        var path = Path.Combine(content, file);
        // Deletion is decided first because its rows also have an empty find. In the other order
        // they would reach WriteAllText with null, which leaves an empty file, and the program
        // would have an empty file to report instead of a missing one.
        if (replace == null)
        {
            File.Delete(path);
            return;
        }
        // An empty find needs a branch of its own: every string contains the empty string, at
        // position 0, so the code further down would put the new text in front of the old instead
        // of replacing the whole file. For "[]" that would give [] followed by the old object.
        if (find.Length == 0)
        {
            // Needed for levels/extra/level06.json, whose folder is not part of the content, since
            // WriteAllText does not create folders. A folder that is already there is left as it
            // is.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, replace);
            return;
        }
        var text = File.ReadAllText(path);
        // Without this check a text that has gone would give the position -1, and the slice below
        // would throw without telling which row is out of date. Line breaks and indents inside
        // find count too, as in the ui/pause.json row, so merely reformatting a content file can
        // end up here.
        Assert.True(text.Contains(find, StringComparison.Ordinal), $"{file} no longer holds {find}; the test needs a new place to break");
        // Only the first match is changed, so that one row makes one fault. Rows rely on that: the
        // launchers edits expect their message for boards/level01.json. To reach a later place,
        // find has to hold more of the text around it, as the base row for the Runner does by
        // including the name.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        // What stands before and after the match is kept as it was. For "coins": 302, which is 12
        // characters long, the text up to at is followed by "coins": -5 and then by everything
        // from at + 12.
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
    }
}
