/*
 * Drives the spell bar through simulated keys, pointer moves, clicks and script commands, and
 * checks when a spell is picked, previewed, cast or given up. A pick puts a spell's unit into
 * dragging and shows its launcher's preview; a release or click then either casts, which ends
 * ReadyToUse, or leaves the spell ready. Input is seen only when the host steps, so pointer moves,
 * presses and releases are each followed by a step. The last tests cover an aim held by a script
 * and the reuse of spell objects and arrows across casts.
 */
using System.Numerics;
using Spells;
using Tidewatch.Platform.Input;

namespace Tidewatch.Game.Tests.Spells;

/// <summary>
/// Tests of the bar under direct input. ReadyToUse is the main witness for a cast: it stays true
/// after an aim is given up and turns false once the spell has gone off.
/// </summary>
public class SpellBarTests
{
    [Theory]
    [InlineData(720, -1f, true)]
    [InlineData(720, 1f, false)]
    [InlineData(2000, -1f, true)]
    [InlineData(2000, 1f, false)]
    public void The_aiming_line_is_measured_from_the_bottom_and_follows_a_resized_window(int height, float offset, bool inZone)
    {
        using var w = new SpellWorld(level: 3);
        w.Host.Resize(1280, height);
        w.Host.StepFrames(2);
        var u = w.Unit(SpellType.Fireball);
        // The line lies previewZonePercent of the height above the bottom edge; pointers count from the top.
        var line = height * (1f - u.previewZonePercent);
        // One pixel to either side pins the line exactly. With a zone of 0.25 and a height of 720
        // the line lies at 540, so 539 is inside and 541 is not; a line kept from the old window
        // height would fail at one of the sizes.
        Assert.Equal(inZone, u.InAimingZone(new Vector2(400, line + offset)));
        Assert.Equal(height, u.ScreenHeight);
    }

    [Fact]
    public void Keys_pick_a_button_the_preview_follows_the_mouse_a_click_casts_and_esc_or_a_right_click_gives_up()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        // A ground point in front of the camera, reused below as a target known to lie above the
        // aiming line.
        var ground = w.ScreenPoint(new Vector3(0, 0, 2));
        w.Host.PointerMove(ground.X, ground.Y);
        w.Host.Step();

        // 3 picks the freeze; Esc gives up the aim and opens no pause menu; with nothing aimed, Esc opens it.
        Press(w, Key.Digit3);
        var freeze = w.Unit(SpellType.Freeze);
        Assert.True(freeze.IsDragging && freeze.IsInPreview && w.Launcher(SpellType.Freeze).Shown);
        Press(w, Key.Escape);
        Assert.False(freeze.IsDragging || w.Launcher(SpellType.Freeze).Shown);
        Assert.False(UI.MenuUI.Instance!.pauseMenuUI!.IsOpen);
        Press(w, Key.Escape);
        Assert.True(UI.MenuUI.Instance!.pauseMenuUI!.IsOpen);
        Press(w, Key.Escape);
        Assert.False(UI.MenuUI.Instance!.pauseMenuUI!.IsOpen);
        // While the world is paused a key picks nothing.
        GameFlow.PlayControl.Instance!.Pause();
        Press(w, Key.Digit3);
        Assert.False(freeze.IsDragging);
        GameFlow.PlayControl.Instance!.Resume();

        // 1 picks the fireball; the marker follows the mouse; a right click gives up.
        Press(w, Key.Digit1);
        var moved = w.ScreenPoint(new Vector3(3, 0, 4));
        w.Host.PointerMove(moved.X, moved.Y);
        w.Host.Step();
        var marker = w.Launcher(SpellType.Fireball).previewObj!.Position;
        // The marker's height is left out: its X and Z are compared with the ground point under
        // the mouse, within 20 cm.
        Assert.True(Vector2.Distance(new Vector2(3, 4), new Vector2(marker.X, marker.Z)) < 0.2f, $"the marker is at {marker}");
        Click(w, MouseButton.Right);
        Assert.False(w.Unit(SpellType.Fireball).IsDragging);
        // Giving up must not cost the spell its charge, which is also what lets the next part pick
        // it again.
        Assert.True(w.Unit(SpellType.Fireball).ReadyToUse);

        // A left click below the line gives up too; one above it casts at the mouse.
        Press(w, Key.Digit1);
        // Ten pixels above the bottom edge, which is inside the window but below the aiming line.
        w.Host.PointerMove(ground.X, w.Game.Screen.Height - 10);
        w.Host.Step();
        Click(w, MouseButton.Left);
        Assert.True(w.Unit(SpellType.Fireball).ReadyToUse);
        Press(w, Key.Digit1);
        w.Host.PointerMove(ground.X, ground.Y);
        w.Host.Step();
        Click(w, MouseButton.Left);
        Assert.False(w.Unit(SpellType.Fireball).ReadyToUse);
        // Exactly one spell object shows that the aims given up before did not launch anything.
        Assert.Equal(1, w.Launcher(SpellType.Fireball).CreatedSpells);

        // The key of a recharging spell does nothing, as a press on its button would.
        Press(w, Key.Digit1);
        Assert.False(w.Unit(SpellType.Fireball).IsDragging);
    }

    [Fact]
    public void A_key_pick_after_a_release_over_the_sea_shows_the_preview_afresh()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        // The release over the sea leaves the launcher with a failed aim. The spell stays ready,
        // so the same unit and launcher are used again by the key pick.
        var sea = w.SeaPoint();
        w.Play($"at @ cast fireball {sea.X} {sea.Y}");
        var u = w.Unit(SpellType.Fireball);
        Assert.True(u.ReadyToUse);
        var ground = w.ScreenPoint(new Vector3(0, 0, 2));
        w.Host.PointerMove(ground.X, ground.Y);
        w.Host.Step();
        Press(w, Key.Digit1);
        var l = w.Launcher(SpellType.Fireball);
        // A preview that kept its state from the sea would show no hit or the wrong sprite here,
        // although the mouse is now over ground.
        Assert.True(l.Shown && l.WasHit && l.GoodSprite!.ActiveSelf);
        Click(w, MouseButton.Left);
        Assert.False(u.ReadyToUse);
    }

    [Fact]
    public void A_key_cannot_pick_a_locked_or_hidden_spell()
    {
        using var w = new SpellWorld(level: 1);
        // The fireball is tried before the attack starts and the arrows during it, so the refusal
        // is checked in both phases.
        Press(w, Key.Digit1);
        Assert.False(w.Unit(SpellType.Fireball).IsDragging);
        w.StartAttack();
        Press(w, Key.Digit2);
        Assert.False(w.Unit(SpellType.Arrows).IsDragging);
        Assert.False(w.Launcher(SpellType.Arrows).Shown);
    }

    [Fact]
    public void A_paused_world_takes_no_press_on_a_spell_button_and_a_drag_paused_on_its_way_casts_nothing()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var u = w.Unit(SpellType.Fireball);
        var button = w.Bar.FireballButtonScreenPoint();
        var ground = w.ScreenPoint(new Vector3(0, 0, 2));
        var play = GameFlow.PlayControl.Instance!;

        // Paused: a press through the pointer starts no drag, and says why.
        play.Pause();
        w.Host.PointerMove(button.X, button.Y);
        w.Host.Step();
        w.Host.PointerDown();
        w.Host.Step();
        Assert.False(u.IsDragging);
        Assert.False(u.CanPress);
        Assert.Contains("paused", u.PressProblem);
        // Released before the game resumes, so that the held button does not carry over into the
        // second half of the test.
        w.Host.PointerUp();
        w.Host.Step();
        play.Resume();

        // Pressed and aimed, then paused before the release: the release casts nothing.
        w.Host.PointerMove(button.X, button.Y);
        w.Host.Step();
        w.Host.PointerDown();
        w.Host.Step();
        // The pointer travels in eight steps with a frame after each, from an eighth of the way to
        // exactly the ground point at 8 / 8, so the drag passes through the frames between button
        // and target.
        for (var i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(new Vector2(button.X, button.Y), ground, i / 8f);
            w.Host.PointerMove(p.X, p.Y);
            w.Host.Step();
        }
        Assert.True(u.IsDragging && u.IsInPreview);
        play.Pause();
        w.Host.PointerUp();
        w.Host.Step();
        Assert.False(u.IsDragging);
        // The drag ends with the release even while paused, but the spell keeps its charge and no
        // spell object is made.
        Assert.True(u.ReadyToUse);
        Assert.Equal(0, w.Launcher(SpellType.Fireball).CreatedSpells);
        play.Resume();
    }

    private static void Press(SpellWorld w, Key key)
    {
        // Down and up fall in separate frames, so each is there to be seen by a step of its own.
        w.Host.KeyDown(key);
        w.Host.Step();
        w.Host.KeyUp(key);
        w.Host.Step();
    }

    private static void Click(SpellWorld w, MouseButton button)
    {
        w.Host.PointerDown(button);
        w.Host.Step();
        w.Host.PointerUp(button);
        w.Host.Step();
    }
}

/// <summary>
/// Covers the script's aim command, which presses and drags but does not release.
/// </summary>
public class SpellAimScriptTests
{
    [Fact]
    public void An_aim_holds_the_preview_until_the_next_pointer_command_lets_it_go_there()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var ground = w.ScreenPoint(new Vector3(1, 0, 3));
        w.Play($"at @ aim fireball {ground.X} {ground.Y}");
        // Half a second passes with no further command, to show that the aim stays up without
        // being refreshed.
        w.Host.StepFrames(30);
        var u = w.Unit(SpellType.Fireball);
        Assert.True(u.IsDragging && u.IsInPreview && w.Launcher(SpellType.Fireball).Shown && w.Launcher(SpellType.Fireball).WasHit);
        Assert.True(u.ReadyToUse);
        // The next pointer command ends the held aim, and with it the spell is cast. The empty
        // warnings show that the script accepted both commands.
        w.Play("at @ tap 10 10");
        Assert.False(u.ReadyToUse);
        Assert.Empty(w.Warnings);
    }
}

/// <summary>
/// Repeats casts and compares creation counts, so an object made anew instead of reused shows up as
/// a higher number.
/// </summary>
public class SpellPoolingTests
{
    [Fact]
    public void Casts_reuse_their_spell_objects_and_the_arrows_and_leave_nothing_behind()
    {
        using var w = new SpellWorld(level: 3);
        w.StartAttack();
        var pool = (SpellArrowsPool)GameFlow.GameC.Instance!.ArrowsPool!;
        // Counted before the first cast, so the equal count at the end means that the pool's
        // initial arrows were enough for three rounds.
        var arrowsMade = pool.CreatedCount;
        var at = w.ScreenPoint(new Vector3(0, 0, 2));
        for (var round = 0; round < 3; round++)
        {
            foreach (var t in new[] { SpellType.Fireball, SpellType.Arrows, SpellType.Freeze })
            {
                var l = w.Launcher(t);
                // The launch takes its target from the preview, so the preview has to be shown
                // first on each cast.
                l.ShowPreview(at);
                Assert.True(l.Launch());
            }
            // Long enough for every effect to end: the spells go back to their launchers, the arrows to the pool.
            w.Host.StepSeconds(8f);
            Assert.Null(w.Game.Scenes.FindFirstObjectOfType<Spell>());
            // Created and idle being equal means no arrow is still out, so each round starts from
            // a full pool.
            Assert.Equal(pool.CreatedCount, pool.IdleCount);
        }
        foreach (var t in new[] { SpellType.Fireball, SpellType.Arrows, SpellType.Freeze }) Assert.Equal(1, w.Launcher(t).CreatedSpells);
        Assert.Equal(arrowsMade, pool.CreatedCount);
    }
}
