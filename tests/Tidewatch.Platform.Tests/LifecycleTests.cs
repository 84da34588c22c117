/*
 * Pins down when scene objects and their components get their created, enabled, first, frame,
 * disabled and destroyed hooks, and how activity, destruction, routines, templates and look-ups
 * behave around them. A Recorder's hooks appear in the journal as "frame:label.hook", and its
 * delegates let a test act from inside a hook. Stepping advances the frame number; work done
 * between steps carries the number of the last frame, 0 before the first. Tests build objects,
 * step, then compare the journal's exact order or the objects' state.
 */
using Tidewatch.Platform.Routines;

namespace Tidewatch.Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void ObjectMadeDuringAFrameIsCreatedAtOnceAndHasItsFirstFrameInTheNext()
    {
        using var w = new TestWorld();
        w.Step();
        // Made after frame 1 has run, so its creation is stamped 1 and its first frame is 2.
        var maker = w.Make("maker").AddComponent<Recorder>();
        maker.OnFrameDo = r =>
        {
            if (w.Frame == 2) w.Make("child").AddComponent<Recorder>();
        };
        w.Step(2);
        // In frame 3 the child's first hook comes before the maker's frame hook although the maker
        // is older: a pending first hook runs ahead of the frame hooks.
        Assert.Equal(new[]
        {
            "1:maker.created", "1:maker.enabled",
            "2:maker.first", "2:maker.frame", "2:child.created", "2:child.enabled",
            "3:child.first", "3:maker.frame", "3:child.frame",
        }, w.Journal);
    }

    /// <summary>
    /// Each name must match a case label in LifecycleOrder word for word; a name without a case
    /// would add no Recorder and leave the journal without the expected entries.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        {
            "made inactive, switched on two frames later",
            new[] { "3:obj.created", "3:obj.enabled", "4:obj.first", "4:obj.frame" }
        },
        {
            "disabled component on an active object",
            new[] { "0:obj.created", "3:obj.enabled", "4:obj.first", "4:obj.frame" }
        },
        {
            "destroys itself in its frame hook",
            new[] { "0:obj.created", "0:obj.enabled", "1:obj.first", "1:obj.frame", "1:obj.disabled", "1:obj.destroyed" }
        },
        {
            "destroys itself again in its destroyed hook",
            new[] { "0:obj.created", "0:obj.enabled", "1:obj.first", "1:obj.frame", "1:obj.disabled", "1:obj.destroyed" }
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void LifecycleOrder(string scenario, string[] expected)
    {
        using var w = new TestWorld();
        var obj = w.Make("obj");
        switch (scenario)
        {
            case "made inactive, switched on two frames later":
                obj.SetActive(false);
                obj.AddComponent<Recorder>();
                w.Step(2);
                w.Step(); // frame 3 begins; switch on during it
                // The step has returned but the frame number still reads 3, so created and enabled
                // are stamped 3 and the first frame is 4. Nothing is journalled earlier, because a
                // component on an inactive object is not created until the object is switched on.
                obj.SetActive(true);
                break;
            case "disabled component on an active object":
                // The callback switches the component off before it could be enabled, so frame 0
                // holds created alone. Unlike an inactive object, a disabled component does not
                // hold back its created hook.
                var r = obj.AddComponent<Recorder>(c => c.Enabled = false);
                w.Step(2);
                w.Step();
                r.Enabled = true;
                break;
            case "destroys itself in its frame hook":
                obj.AddComponent<Recorder>().OnFrameDo = c => SceneObject.Destroy(c.SceneObject);
                break;
            case "destroys itself again in its destroyed hook":
                var d = obj.AddComponent<Recorder>();
                d.OnFrameDo = c => SceneObject.Destroy(c.SceneObject);
                // This asks for destruction a second time while the first is being carried out.
                // The expected journal equals that of the scenario before, with one disabled and
                // one destroyed entry.
                d.OnDestroyedDo = c => SceneObject.Destroy(c);
                break;
        }
        w.Step(2);
        // The steps above may run past the frames a scenario describes, so entries later than its
        // last expected frame are cut. With 4 as the highest number, "5:obj.frame" is dropped.
        Assert.Equal(expected, w.Journal.Where(e => int.Parse(e.Split(':')[0]) <= expected.Max(x => int.Parse(x.Split(':')[0]))));
        // This looks at the whole journal, including what the cut above left out.
        Assert.DoesNotContain(w.Journal, e => e.EndsWith(".created") && w.Journal.Count(x => x == e) > 1);
    }

    [Fact]
    public void DeactivatedObjectNeverRunsItsPendingRoutines()
    {
        using var w = new TestWorld();
        var r = w.Make("obj").AddComponent<Recorder>();
        var ran = 0;
        r.StartRoutine(After(new WaitForFrames(2), () => ran++));
        r.StartRoutine(After(new WaitForGameSeconds(0.05f), () => ran++));
        w.Step();
        // Off and on again with no step between: switching off must drop both waiting routines at
        // once, and switching on must not revive them. The single step before leaves both still
        // waiting.
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        w.Step(10);
        Assert.Equal(0, ran);
        // A zero count shows that the routines are gone from the scheduler, not merely paused.
        Assert.Equal(0, w.Game.Routines.RunningCount);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndThenReadsAsAbsent()
    {
        using var w = new TestWorld();
        var victim = w.Make("victim").AddComponent<Plain>();
        var seenDuringFrame = false;
        w.Make("killer").AddComponent<Recorder>().OnFrameDo = _ =>
        {
            if (w.Frame != 2) return;
            SceneObject.Destroy(victim.SceneObject);
            // Between the call and the end of the frame the victim still exists but is already
            // marked, so code running later in the same frame can still reach it.
            seenDuringFrame = victim.Exists() && victim.IsBeingDestroyed;
        };
        w.Step(2);
        Assert.True(seenDuringFrame);
        Assert.False(victim.Exists());
        Assert.True(victim.IsDestroyed);
        // The killer is the one root left.
        Assert.Equal(1, w.Game.Scenes.GetSceneAt(0).RootCount);
        Plain? missing = null;
        // Exists answers false for a plain null as well, so a caller needs no separate null test.
        Assert.False(missing.Exists());
    }

    [Fact]
    public void FrameHooksRunInCreationOrderAndSkipDisabledOnes()
    {
        using var w = new TestWorld();
        var a = w.Make("a").AddComponent<Recorder>();
        var b = w.Make("b").AddComponent<Recorder>();
        var c = w.Make("c").AddComponent<Recorder>();
        w.Step();
        b.Enabled = false;
        // Cleared after the disabling, so that neither frame 1 nor the switching off of b appears
        // in the comparison.
        w.Journal.Clear();
        w.Step();
        Assert.Equal(new[] { "2:a.frame", "2:c.frame" }, w.Journal);
        _ = a;
        _ = c;
    }

    [Fact]
    public void ChildrenFollowTheirParentsActivity()
    {
        using var w = new TestWorld();
        var parent = w.Make("parent");
        var child = w.Make("child", parent.Transform).AddComponent<Recorder>();
        w.Step();
        parent.SetActive(false);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.True(child.SceneObject.ActiveSelf);
        // The child's own flag goes off while the parent already keeps it inactive. That adds no
        // second disabled entry, and the parent's return then brings no enabled one.
        child.SceneObject.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.SceneObject.ActiveInHierarchy);
        Assert.Equal(new[] { "0:child.created", "0:child.enabled", "1:child.first", "1:child.frame", "1:child.disabled" }, w.Journal);
    }

    [Fact]
    public void ATemplateCopyIsCreatedOnlyAfterItsWholeTreeIsBuilt()
    {
        using var w = new TestWorld();
        var seen = new List<string>();
        var template = w.Game.Templates.Register("soldier", g =>
        {
            var root = new SceneObject(g, "soldier");
            var rec = root.AddComponent<Recorder>();
            // Set after AddComponent, like the label and the weapon below. The hook can report
            // "children=1 label=designer" only if creation waits until the builder has returned.
            rec.OnCreatedDo = r => seen.Add($"children={r.Transform.ChildCount} label={r.Label}");
            rec.Label = "designer";
            new SceneObject(g, "weapon", root.Transform).AddComponent<Plain>().Value = 7;
            return rec;
        });
        var holder = w.Make("holder");
        var copy = template.CreateCopy(new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, holder.Transform);
        // A single entry also shows that the template itself does not run the created hook, only
        // its copy.
        Assert.Equal(new[] { "children=1 label=designer" }, seen);
        Assert.Equal(holder.Transform, copy.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(7, copy.GetComponentInChildren<Plain>()!.Value);
        Assert.Same(template, w.Game.Templates.Get<Recorder>("soldier"));
    }

    [Fact]
    public void ComponentLookUpFindsInactiveChildrenOnlyWhenAsked()
    {
        using var w = new TestWorld();
        var root = w.Make("root");
        var mid = w.Make("mid", root.Transform);
        var leaf = w.Make("leaf", mid.Transform);
        var plain = leaf.AddComponent<Plain>();
        // The leaf's own flag stays on, but it is inactive through mid, which is enough to hide it
        // from a plain look-up.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Plain>());
        Assert.Same(plain, root.GetComponentInChildren<Plain>(includeInactive: true));
        var list = new List<Plain>();
        root.GetComponentsInChildren(list, includeInactive: true);
        Assert.Single(list);
        var onInactive = mid.AddComponent<Recorder>();
        Assert.Same(onInactive, leaf.GetComponentInParent<Recorder>(includeInactive: true));
        // Must come before root gets its Recorder: so far the only one above the leaf sits on the
        // inactive mid.
        Assert.Null(leaf.GetComponentInParent<Recorder>());
        var top = root.AddComponent<Recorder>();
        // The upward search passes over the inactive mid and goes on to root instead of stopping
        // there.
        Assert.Same(top, leaf.GetComponentInParent<Recorder>());
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        var list = new List<SceneDefinition> { new("Main", _ => { }) };
        using var host = new Hosting.HeadlessHost(list);
        host.Start();
        var bad = new SceneObject(host.Game, "bad").AddComponent<Recorder>();
        bad.OnFrameDo = _ => throw new InvalidOperationException("boom");
        // Created after the failing object, so its frame hook comes later in the same frame and
        // would be lost if the exception ended the frame. Two steps must give two entries.
        var good = new SceneObject(host.Game, "good").AddComponent<Recorder>();
        host.StepFrames(2);
        Assert.True(host.LogLines.Contains(Logging.LogLevel.Error, "bad: Frame of Recorder failed"));
        Assert.Equal(2, host.Game.Service<JournalService>().Entries.Count(e => e.EndsWith("good.frame")));
        _ = good;
    }

    /// <summary>
    /// Runs the action once the wait is over. A routine stopped while waiting never gets past the
    /// yield, so the action is not called.
    /// </summary>
    internal static System.Collections.IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }
}
