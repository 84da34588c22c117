/*
 * Checks how bases take damage, break, are repaired and are chosen as targets. Field bakes a small
 * walkable square, adds bases of 100 health under a holder and calls Init; the tests then strike
 * bases directly or ask the holder for the closest one. The holder raises OnBasesBroken when no
 * base is left alive, and a planning start brings the bases back to full health. Distances follow
 * the baked surface, so walls count.
 */
using System.Numerics;
using Bases;
using Tidewatch.Platform;
using Tidewatch.Platform.Navigation;
using GameFlow;

namespace Tidewatch.Game.Tests.Combat;

public class BaseTests
{
    /// <summary>A 20 × 20 m field with the given walls, and bases at the given points.</summary>
    private static (World World, BasesHolder Holder) Field(Vector2[] bases, params ObstacleFootprint[] walls)
    {
        var w = new World();
        var content = new NavigationContent();
        content.AgentTypes.Add(new NavigationAgentType("Raider", 0.3f, 1.7f));
        content.Walkable.Add(new WalkableArea("field", 0, [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)]));
        content.Obstacles.AddRange(walls);
        w.Game.Service<NavigationService>().SetSurface(NavigationBaker.Bake(content));
        var holder = w.Add<BasesHolder>("Bases");
        // Must name the agent type added to the content above, so that paths are measured on the
        // surface baked for it.
        holder.agentType = "Raider";
        for (var i = 0; i < bases.Length; i++)
        {
            var b = w.Make($"Base {i}", holder.Transform).AddComponent<Base>();
            b.startHp = 100;
            b.Transform.Position = new Vector3(bases[i].X, 0, bases[i].Y);
            holder.bases.Add(b);
        }
        // Comes last, once the surface is set and the bases are listed with their health and
        // places.
        holder.Init();
        return (w, holder);
    }

    [Theory]
    // A blow that leaves exactly nothing breaks; one point left does not.
    [InlineData(100, true)]
    [InlineData(99, false)]
    [InlineData(250, true)]
    public void A_blow_breaks_a_base_when_it_leaves_no_health(int damage, bool breaks)
    {
        var (w, holder) = Field([new(0, 0)]);
        using var _ = w;
        var broken = 0;
        holder.OnBasesBroken += () => broken++;
        // Damage itself returns whether this blow broke the base. With a single base, breaking it
        // also loses the wave, so the event must fire exactly when the result is true.
        Assert.Equal(breaks, holder.Bases[0].Damage(damage));
        Assert.Equal(!breaks, holder.Bases[0].IsAlive);
        Assert.Equal(breaks ? 1 : 0, broken);
    }

    [Fact]
    public void The_wave_is_lost_once_when_the_last_living_base_breaks_and_planning_repairs_every_base()
    {
        var (w, holder) = Field([new(-5, 0), new(5, 0)]);
        using var _ = w;
        var lost = 0;
        holder.OnBasesBroken += () => lost++;
        var a = holder.Bases[0];
        var b = holder.Bases[1];
        a.Damage(100);
        Assert.Equal(0, lost);
        Assert.Equal([b], holder.AliveBases);
        // A broken base struck again is not counted again.
        a.Damage(10);
        Assert.Equal(0, lost);
        // 30 and then 70 add up to the full 100, so the second blow breaks the last base and
        // raises the event; the blows after that must not raise it again.
        b.Damage(30);
        b.Damage(70);
        Assert.Equal(1, lost);
        b.Damage(5);
        a.Damage(5);
        Assert.Equal(1, lost);
        // With no living base there is no target, and callers get null.
        Assert.Null(holder.GetClosestBase(Vector3.Zero));

        RaisePlanning(w, 2);
        Assert.Equal([a, b], holder.AliveBases);
        Assert.All(holder.Bases, x => Assert.Equal(100, x.Hp));
        Assert.All(holder.Bases, x => Assert.True(x.IsAlive));
    }

    /// <summary>
    /// Steps once between creating the controller with its save system and starting the planning,
    /// so both are running when the start is raised.
    /// </summary>
    private static void RaisePlanning(World w, int wave)
    {
        // The game controller's planning start, as the level's holders hear it.
        var game = w.Make("Game").AddComponent<GameC>();
        new SceneObject(w.Game, "Save").AddComponent<global::Save.SaveLoadSystem>();
        w.Step();
        game.PlanningStart(wave);
    }

    [Fact]
    public void A_living_base_is_healed_silently_and_a_broken_one_rises_with_its_repair_effect()
    {
        var (w, holder) = Field([new(-5, 0), new(5, 0)]);
        using var _ = w;
        var effects = new List<string>();
        holder.Bases[0].repairFeedback = new Effect(() => effects.Add("rise 0"));
        holder.Bases[1].repairFeedback = new Effect(() => effects.Add("rise 1"));
        // Leaves the first base at 60 health and alive, and the second broken: both are repaired,
        // but the effect may play just for the second.
        holder.Bases[0].Damage(40);
        holder.Bases[1].Damage(100);
        RaisePlanning(w, 1);
        Assert.Equal(["rise 1"], effects);
        Assert.Equal(100, holder.Bases[0].Hp);
    }

    /// <summary>
    /// Runs the given action on Play, which lets a test record which base played its effect.
    /// </summary>
    private sealed class Effect(Action play) : Units.IFeedbackPlayer
    {
        public void Init() { }
        public void Play() => play();
    }

    [Fact]
    public void The_closest_base_is_the_nearest_by_walking_path_not_by_straight_line()
    {
        // A wall between the start and the right base: straight-line nearer, but the walk goes round.
        var wall = ObstacleFootprint.Polygon("wall", new(1, -9.5f), new(2, -9.5f), new(2, 6), new(1, 6));
        var (w, holder) = Field([new(-7, -4), new(5, -4)], wall);
        using var _ = w;
        var start = new Vector3(-0.5f, 0, -4);
        // Confirms the setup: the right base is 5.5 m away in a straight line and the left one 6.5
        // m.
        Assert.True(Vector3.Distance(start, holder.Bases[1].Transform.Position) < Vector3.Distance(start, holder.Bases[0].Transform.Position));
        Assert.Same(holder.Bases[0], holder.GetClosestBase(start));
        // Round the wall's upper end the walk is about 21 m. Squeezing past its lower end, 0.5 m
        // from the field's edge, would take about 13, so more than 15 shows the path did not use
        // that gap.
        Assert.True(holder.DistanceToBase(start, holder.Bases[1].Transform.Position) > 15f);
    }

    [Fact]
    public void Equal_walks_keep_the_base_listed_first_and_an_unreachable_base_loses_to_any_reachable_one()
    {
        var (w, holder) = Field([new(-5, 0), new(5, 0)]);
        using var _ = w;
        // The start lies the same distance from both bases, so the order of the list decides.
        Assert.Same(holder.Bases[0], holder.GetClosestBase(new Vector3(0, 0, 3)));
        // The start is far off the field, so no path exists and the distance is the largest float,
        // which loses to any real walk.
        Assert.Equal(float.MaxValue, holder.DistanceToBase(new Vector3(0, 0, 300), Vector3.Zero));
        // The start is 4 m from the broken base and 14 m from the living one, so the broken base
        // must be passed over.
        holder.Bases[0].Damage(100);
        Assert.Same(holder.Bases[1], holder.GetClosestBase(new Vector3(-9, 0, 0)));
    }
}
