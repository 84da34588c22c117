/*
 * Covers the small shared helpers: number mapping, distance checks, random picks, the two-key
 * dictionary, component caching, logging, frame events and camera-facing components. Pure
 * functions are called directly with worked values. Tests of helpers that depend on the running
 * game create a World first, even where the call itself is static, because random draws come from
 * that game's stream. Component tests then step the world or raise flow events and read back the
 * result.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using VelmorHelpers;

namespace Tidewatch.Game.Tests;

public class ToolkitTests
{
    /// <summary>
    /// The middle rows map 0..2 onto 10..20: 1 gives 15, while 3 and -1 are held at 20 and 10. The
    /// last row has a reversed source range, 2..0, where 1 is still halfway. The first has a source
    /// range of zero width, which must give the new minimum and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2f, 0f, 1f, 0f)]
    [InlineData(3f, 0f, 2f, 10f, 20f, 20f)]
    [InlineData(1f, 0f, 2f, 10f, 20f, 15f)]
    [InlineData(-1f, 0f, 2f, 10f, 20f, 10f)]
    [InlineData(1f, 2f, 0f, 0f, 1f, 0.5f)]
    public void InterpolateMapsAndClamps(float v, float oldMin, float oldMax, float newMin, float newMax, float expected) =>
        Assert.Equal(expected, StatFuncs.Interpolate(v, oldMin, oldMax, newMin, newMax), 5);

    /// <summary>
    /// The target is exactly 3 away in both overloads, so a distance of 3 is out of range and only
    /// something larger counts.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(3.001f, true)]
    [InlineData(2.999f, false)]
    public void InRangeIsStrict(float distance, bool expected)
    {
        Assert.Equal(expected, VectorHelper.InRange(Vector3.Zero, new Vector3(0, 3, 0), distance));
        Assert.Equal(expected, VectorHelper.InRange(Vector2.Zero, new Vector2(3, 0), distance));
    }

    [Fact]
    public void GetRandomAndShuffleUseTheGamesRandomStream()
    {
        using var w = new World();
        // An empty list or array gives the type's default, null or 0, and does not throw.
        Assert.Null(new List<string>().GetRandom());
        Assert.Equal(0, Array.Empty<int>().GetRandom());
        var list = Enumerable.Range(0, 20).ToList();
        // With even picks, the chance that 400 draws miss one of 20 items is roughly 20 ×
        // 0.95^400, or about 2.5 in a hundred million, so a missing value points to a biased pick.
        var picks = Enumerable.Range(0, 400).Select(_ => list.GetRandom()).Distinct().Count();
        Assert.Equal(20, picks);
        // Shuffling works in place and returns the same list. Sorting the result and comparing it
        // with 0..19 shows that nothing was lost or doubled.
        var shuffled = list.Shuffle();
        Assert.Same(list, shuffled);
        Assert.Equal(Enumerable.Range(0, 20), shuffled.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), shuffled);

        using var again = new World();
        var list2 = Enumerable.Range(0, 20).ToList();
        // A new world has to repeat the same stream, so the 400 draws are replayed to reach the
        // same point before shuffling; ToList forces the lazy query to run. The two picks from
        // empty collections are not replayed, so they must use up no random number.
        _ = Enumerable.Range(0, 400).Select(_ => list2.GetRandom()).ToList();
        Assert.Equal(list, list2.Shuffle());
    }

    [Fact]
    public void ClosestToPosPrefersTheEarliestOnATie()
    {
        using var w = new World();
        var a = w.Add<Host>("a");
        var b = w.Add<Host>("b");
        var c = w.Add<Host>("c");
        a.Transform.Position = new Vector3(2, 0, 0);
        b.Transform.Position = new Vector3(-2, 0, 0);
        c.Transform.Position = new Vector3(5, 0, 0);
        // Here a and b are both 2 away from the origin and the one listed first wins. The next
        // call reverses their order, which rules out a preference for one side.
        Assert.Same(a, StatFuncs.GetClosestToPos(new[] { a, b, c }, Vector3.Zero));
        Assert.Same(b.Transform, StatFuncs.GetClosestToPos(new[] { b.Transform, a.Transform }, Vector3.Zero));
        Assert.Same(c, StatFuncs.GetClosestToPos(new[] { a, b, c }, new Vector3(4, 0, 0)));
    }

    [Fact]
    public void SmallHelpers()
    {
        Assert.Equal(new Vector3(1, 9, 3), new Vector3(1, 2, 3).WithY(9));
        Assert.Equal(new Vector3(1, 2.5f, 3), new Vector3(1, 2, 3).AddY(0.5f));
        Assert.Equal(0.25f, Color.Red.WithAlpha(0.25f).A);
        Assert.True((1 << 3).Excludes(4));
        Assert.False((1 << 3).Excludes(3));
        var m = new MultiKeyDictionary<string, int, float>();
        Assert.False(m.ContainsKey("a", 1));
        // Indexing by an outer key that is not there creates its inner dictionary, so this
        // assignment needs no setup. Reading m["b"] below does the same, which is why the key
        // exists afterwards although nothing was stored under it.
        m["a"][1] = 2f;
        Assert.True(m.ContainsKey("a", 1));
        Assert.Empty(m["b"]);
        Assert.True(m.ContainsKey("b"));
        using var w = new World();
        for (var i = 0; i < 100; i++)
        {
            Assert.InRange(StatFuncs.GetRandomCoefficient(2f), -2f, 2f);
            var torque = StatFuncs.GetRandomTorqueRotation();
            Assert.InRange(torque.X, -200f, 200f);
        }
    }

    private sealed class Cacher : CachedComponentHost;

    [Fact]
    public void TheComponentCacheRetriesAMiss()
    {
        using var w = new World();
        var host = w.Add<Cacher>("host");
        // The miss must not be remembered: if null were cached, the camera added on the next line
        // would stay invisible to the host.
        Assert.Null(host.GetCachedComponent<Camera>());
        var cam = host.SceneObject.AddComponent<Camera>();
        Assert.Same(cam, host.GetCachedComponent<Camera>());
        Assert.Same(host.Transform, host.GetCachedComponent<Transform>());
    }

    [Fact]
    public void LogLinesCarryTheObjectsName()
    {
        using var w = new World();
        var host = w.Add<Host>("Archer squad");
        host.LogWarning("no tile");
        Assert.True(w.Host.LogLines.Contains(Tidewatch.Platform.Logging.LogLevel.Warning, "Archer squad: no tile"));
    }

    [Fact]
    public void FrameEventsAreRaisedAtTheirPlaces()
    {
        using var w = new World();
        var hub = w.Add<GlobalFrameEvents>("hub");
        var seen = new List<string>();
        hub.OnFrame += () => seen.Add("frame");
        hub.OnLateFrame += () => seen.Add("late");
        hub.OnPhysicsStep += () => seen.Add("physics");
        // The frame length makes one physics step fall into the single frame; with another length
        // "physics" could be absent or appear more than once.
        w.Host.FrameSeconds = 0.02f;
        w.Step();
        Assert.Equal(new[] { "physics", "frame", "late" }, seen);
        Assert.Same(hub, GlobalFrameEvents.Instance);
    }

    [Fact]
    public void CameraFacingVariantsRewriteTheirAngles()
    {
        using var w = new World();
        var rig = w.Make("rig");
        // The yaw of 30° passes from the rig to its child camera. The rotated variant has mul 2
        // and add 5, so it ends at 30 × 2 + 5 = 65.
        rig.Transform.EulerAngles = new Vector3(0, 30, 0);
        var camObj = w.Make("cam", rig.Transform);
        camObj.Tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>();
        camObj.Transform.Position = new Vector3(0, 10, -10);
        var plain = w.Add<LookAtCamera>("plain");
        var aligned = w.Make("aligned").AddComponent<LookAtCameraWithXFixation>(c => { c.alignAngle = 90; c.xFixationValue = 20; });
        var rotated = w.Make("rotated").AddComponent<LookAtCameraRotatedWithAlign>(c => { c.mul = 2; c.add = 5; });
        // Only the height may change: x and z stay at 3 while y goes from 7 to the configured 0.5.
        var pin = w.Make("pin").AddComponent<PosYSetterLate>(p => p.value = 0.5f);
        pin.Transform.Position = new Vector3(3, 7, 3);
        w.Step();
        var toCam = Vector3.Normalize(camObj.Transform.Position - plain.Transform.Position);
        Assert.True(Vector3.Distance(toCam, plain.Transform.Forward) < 1e-3f);
        Assert.Equal(90f, aligned.Transform.EulerAngles.Y, 2);
        Assert.Equal(20f, aligned.Transform.EulerAngles.X, 2);
        Assert.Equal(65f, rotated.Transform.EulerAngles.Y, 2);
        Assert.Equal(new Vector3(3, 0.5f, 3), pin.Transform.Position);
        var flow = Flow.FlowRig.Add(w);
        w.Step();
        // Facing the camera is suspended from the moment a level starts loading until the provider
        // reports the load finished.
        flow.Game.InvokeOnStartLevelLoading();
        Assert.False(plain.CanUpdate);
        flow.Provider.FinishLoad();
        Assert.True(plain.CanUpdate);
    }
}
