/*
 * Drives the figures' animators through UnitAnimator and checks what the clips do to the pose and
 * when a strike's punch lands. Most tests take a lone figure from Fighter, call the driver as a
 * unit would, step frames and read punches, clip state or bone rotations. Attack returns a step
 * whose Condition turns true when the punch lands, while Punches keeps the running count. The last
 * test runs the same driver inside a real fight, where the soldier's own states call it.
 */
using System.Numerics;
using Looks;
using Squads;
using Tidewatch.Game.Tests.Planning;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Units;

namespace Tidewatch.Game.Tests.Combat;

public class AnimationTests
{
    /// <summary>
    /// Builds the figure under a holder, hands its animator to the driver and steps two frames
    /// before use. The caller must dispose the returned world, hence the using on it in each test.
    /// </summary>
    private static (PlanningWorld World, UnitAnimator Driver, Figure Figure) Fighter(SquadType? kind = SquadType.Tank)
    {
        var w = new PlanningWorld(CombatWorld.SavedGame());
        var o = new SceneObject(w.Game, "Fighter");
        var holder = new SceneObject(w.Game, "Model", o.Transform).Transform;
        // No kind: the raiders' figure, as the enemies file names it.
        var figure = (kind is { } k ? FigureLooks.Build(w.Game, k, holder) : FigureLooks.Build(w.Game, "raider", "raider", engine: false, holder))!;
        var driver = o.AddComponent<UnitAnimator>(d => d.animator = figure.Animator);
        w.Host.StepFrames(2);
        return (w, driver, figure);
    }

    [Theory]
    [InlineData(SquadType.Tank)]
    [InlineData(SquadType.Archer)]
    [InlineData(SquadType.Catapult)]
    [InlineData(null)]
    public void Every_figure_has_its_parts_and_a_strike_lands_one_punch_from_its_clip(SquadType? kind)
    {
        var (w, driver, figure) = Fighter(kind);
        using var _ = w;
        Assert.NotNull(figure.Animator!.Controller);
        Assert.NotNull(figure.Body);
        Assert.NotNull(figure.Weapon);
        var step = driver.Attack();
        var frames = 0;
        // Polls the step frame by frame. The cap of 120 frames ends the loop if no punch comes,
        // and the check after it then fails; more than 3 frames shows that the blow waits for its
        // moment in the clip.
        while (!step.Condition() && frames < 120)
        {
            w.Host.StepFrames(1);
            frames++;
        }
        Assert.True(frames is > 3 and < 120, $"the punch came after {frames} frames");
        Assert.Equal(1, driver.Punches);
        // The clip plays out and fades back to standing: no second blow.
        w.Host.StepFrames(90);
        Assert.Equal(1, driver.Punches);
        Assert.False(step.Condition());
    }

    [Fact]
    public void A_strike_started_while_the_last_one_still_plays_lands_one_punch_from_its_own_clip_not_from_the_one_fading_out()
    {
        var (w, driver, figure) = Fighter();
        using var _ = w;
        var first = driver.Attack();
        // Stops at the first punch, when the clip still has its follow-through to play, so the
        // next Attack interrupts it.
        Assert.True(w.StepUntil(() => first.Condition(), 60));
        driver.Attack();
        // The second strike cuts in while the first clip still plays: the fade between them lands nothing of its own.
        w.Host.StepFrames(2);
        Assert.True(figure.Animator!.IsInTransition() || figure.Animator.GetCurrentStateInfo().IsName("attack"));
        Assert.Equal(1, driver.Punches);
        // Long enough for the second clip to reach its punch: a total of 2 means one blow for each
        // strike and none from the fade.
        w.Host.StepFrames(90);
        Assert.Equal(2, driver.Punches);
    }

    [Fact]
    public void A_strike_moves_the_weapon_arm_a_run_moves_the_legs_and_a_death_lays_the_figure_down()
    {
        var (w, driver, figure) = Fighter();
        using var _ = w;
        var arm = figure.Weapon!.Parent!;
        var rest = arm.LocalRotation;
        driver.Attack();
        w.Host.StepFrames(12);
        // The dot product of two unit rotations is the cosine of half the angle between them: 1 is
        // the same pose, and 0.9 means the arm has turned by about 52 degrees.
        Assert.True(Quaternion.Dot(rest, arm.LocalRotation) < 0.9f, "the weapon arm did not swing");
        var leg = figure.Rig.Find("LegLeft")!;
        driver.OnBeginRun();
        // Gives the strike time to fade into the run, then compares two poses 7 frames apart, so
        // the difference comes from the stride itself. Below 0.99 is a turn of more than about 16
        // degrees.
        w.Host.StepFrames(60);
        var a = leg.LocalRotation;
        w.Host.StepFrames(7);
        Assert.True(Quaternion.Dot(a, leg.LocalRotation) < 0.99f, "the legs did not move in the run");
        driver.OnEndRun();
        driver.Die();
        w.Host.StepFrames(90);
        // The figure's own up direction in the world: Y is 1 when it stands and 0 when it lies
        // flat, so below 0.3 it leans by more than about 72 degrees.
        var up = Vector3.Transform(MathUtil.UpAxis, figure.Rig.Rotation);
        Assert.True(up.Y < 0.3f, $"the figure still stands (up {up})");
        // A dead figure takes no strike.
        var punches = driver.Punches;
        driver.Attack();
        w.Host.StepFrames(60);
        Assert.Equal(punches, driver.Punches);
    }

    [Fact]
    public void A_strike_stopped_before_its_punch_leaves_no_punch_behind_and_a_frozen_figure_stands_still()
    {
        var (w, driver, figure) = Fighter();
        using var _ = w;
        driver.Attack();
        w.Host.StepFrames(3);
        driver.StopAttack();
        // The clip goes on to its punch moment; the stopped strike must not take it.
        w.Host.StepFrames(40);
        // A punch left over from the stopped strike would make this new step's condition true at
        // once, before its own clip has got anywhere.
        var next = driver.Attack();
        Assert.False(next.Condition());
        driver.StopAttack();
        w.Host.StepFrames(60);

        driver.OnBeginRun();
        w.Host.StepFrames(20);
        driver.Freeze();
        Assert.Equal(0f, figure.Animator!.Speed);
        var leg = figure.Rig.Find("LegLeft")!;
        // Taken after the freeze and compared exactly, since at speed 0 the clip may not move the
        // leg at all.
        var pose = leg.LocalRotation;
        w.Host.StepFrames(30);
        Assert.Equal(pose, leg.LocalRotation);
        driver.Unfreeze();
        Assert.Equal(1f, figure.Animator.Speed);
        // The run begun before the freeze is not taken up again; it has to be begun anew.
        Assert.False(driver.IsRunning);
    }

    [Fact]
    public void Tier_looks_swap_body_and_weapon_meshes_per_pair_of_tiers_and_the_colour_reskin_darkens_by_tier()
    {
        var (w, _, figure) = Fighter();
        using var __ = w;
        var r = figure.Reskiner;
        Assert.Equal(3, r.meshesBody.Count);
        // Two neighbouring tiers share a mesh: tier 3 shows index 1 and tier 1 shows index 0.
        r.ReskinByTier(3);
        Assert.Same(r.meshesBody[1], r.bodyRenderer!.Mesh);
        Assert.Same(r.meshesWeapon[1], r.weaponRenderer!.Mesh);
        r.ReskinByTier(1);
        Assert.Same(r.meshesBody[0], r.bodyRenderer.Mesh);
        // A reskiner without meshes, so its tier can show in the colour alone.
        var plain = new Reskiner { bodyRenderer = new SceneObject(w.Game, "Body").AddComponent<MeshRenderer>(m => m.SharedMaterial = new Material("white")) };
        plain.ReskinByTier(2);
        var c = plain.bodyRenderer.OwnMaterial(0).Color;
        Assert.Equal(0.72f, c.R, 4);
        Assert.Equal(0.72f, c.A, 4);
    }

    [Fact]
    public void Soldiers_run_while_they_walk_and_strike_through_their_state_machine_in_a_fight()
    {
        using var data = CombatWorld.SavedGame(squads: new SquadData(5, SquadType.Berserk, 0, 1));
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        // Stops the waves, leaving the raider placed below as the soldier's opponent.
        foreach (var wave in w.Waves().waves) wave.StopAttack();
        var soldier = w.Soldiers().Single();
        var driver = (UnitAnimator)soldier.animator!;
        var ran = false;
        var raider = w.Raider(soldier.Transform.Position + new Vector3(2.4f, 0, 1.2f), land: false);
        raider.Land(() => { });
        // The flag remembers a run seen on any earlier frame, because the soldier may have stopped
        // running by the time its first punch lands.
        Assert.True(w.StepUntil(() => (ran |= driver.IsRunning) && driver.Punches > 0, 60 * 5), $"ran {ran}, punches {driver.Punches}");
        w.Host.StepFrames(2);
        Assert.True(raider.Hp < raider.Config.InitialHp || !raider.IsAlive);
    }
}
