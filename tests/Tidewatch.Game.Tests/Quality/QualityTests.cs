/*
 * Tests how the game settles on a rich or a cheap look. Each test builds a Run, which starts the
 * real scenes at a fixed frame length and returns only once PerfomanceOptimizator has applied a
 * look. The test then reads the outcome from the optimizer, the render pipeline, the sun, the
 * sea's materials and the log. Since the frame length is set rather than timed, the measured rate
 * does not depend on the speed of the machine.
 */
using Looks;
using Tidewatch.Game.Tests.Save;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Rendering;
using Builders;
using GameFlow;

namespace Tidewatch.Game.Tests.Quality;

/// <summary>The look chosen once after the first level load, on the real content, at a steady frame rate.</summary>
public class QualityTests
{
    private sealed class Run : IDisposable
    {
        private readonly TempDir data = new();

        /// <summary>
        /// The steps depend on their order. The shadows choice is made as soon as the settings
        /// exist, the clock is stopped once the level is planning but not yet measured, and the
        /// wait for a look comes last. When the constructor returns, Applied is set, and the tests
        /// rely on that.
        /// </summary>
        public Run(float fps, QualityChoice choice = QualityChoice.Auto, bool stopTime = false, bool? playerShadows = null)
        {
            Host = new HeadlessHost(GameScenes.CreateBuildList(TestContent.Directory, new FlowOptions { Quality = choice }), TestContent.Directory, data.Path, seed: 2, rethrowHookExceptions: true)
            {
                // The rate is given as the length of a frame, so 50 frames a second become steps
                // of 0.02 seconds. It is set before Start, so it holds from the first frame.
                FrameSeconds = 1f / fps,
            };
            Host.Start();
            // The player's own shadows choice, as the settings panel sets it.
            if (playerShadows is { } on)
            {
                Assert.True(Host.StepUntil(() => UI.MenuUI.Instance?.settingsUI?.prefs != null, 600), "no settings to choose shadows in");
                // Set answers null when it accepts the value; anything else fails the run here.
                Assert.Null(UI.MenuUI.Instance!.settingsUI!.prefs!.Set("shadows", on ? "on" : "off"));
            }
            if (stopTime)
            {
                // The clock stops as the first level comes up, before the measurement begins (a pause, the spell tutorial).
                Assert.True(Host.StepUntil(() => GameC.Instance is { IsPlanning: true }, 4000));
                // Proves that the clock stops in time. Had a look been chosen already, the test
                // would pass without testing anything.
                Assert.Null(Optimizator.Applied);
                Host.Game.Time.TimeScale = 0f;
            }
            Assert.True(Host.StepUntil(() => Optimizator.Applied != null, 4000), "no look was chosen");
        }

        public HeadlessHost Host { get; }
        public PerfomanceOptimizator Optimizator => Host.Game.Scenes.FindFirstObjectOfType<PerfomanceOptimizator>()!;
        public RenderPipeline Pipeline => RenderWorld.Of(Host.Game).Pipeline;

        /// <summary>
        /// Takes renderers on an object named "Sea" and on its direct children; &amp;&amp; binds
        /// tighter than ||, so each half has its own Exists check. The query is lazy and runs again
        /// at each call, so after a level change it finds the new sea.
        /// </summary>
        public IEnumerable<Material> Sea() => RenderWorld.Of(Host.Game).Renderers
            .Where(r => r.Exists() && r.SceneObject.Name == "Sea" || r.Exists() && r.Transform.Parent?.SceneObject.Name == "Sea")
            .Select(r => r.SharedMaterial!).Where(m => m != null);

        public void Dispose()
        {
            // Sets the clock going again before the host shuts down, as a run with stopTime has
            // left it at 0.
            Host.Game.Time.TimeScale = 1f;
            Host.Dispose();
            data.Dispose();
        }
    }

    [Theory]
    // steady frames per second; whether the rich look is chosen (exactly 50 is not above 50)
    [InlineData(49f, false)]
    [InlineData(50f, false)]
    [InlineData(50.3f, true)]
    [InlineData(51f, true)]
    [InlineData(60f, true)]
    public void The_measured_rate_picks_the_rich_look_only_above_50_frames_a_second(float fps, bool rich)
    {
        // The border is tested from both sides: 50 gives the cheap look and 50.3 the rich one.
        using var r = new Run(fps);
        Assert.Equal(rich, ReferenceEquals(r.Optimizator.Applied, r.Optimizator.highQualitySettings));
        // The average itself must match the set rate to within 0.01. Otherwise a wrong average
        // could still fall on the right side of 50.
        Assert.InRange(r.Optimizator.AverageFps!.Value, fps - 0.01, fps + 0.01);
        Assert.Contains(r.Host.LogLines.Entries.Select(e => e.Message), l => l.Contains(rich ? "PerfomanceOptimizator - SetHighQuality" : "PerfomanceOptimizator - SetLowQuality"));
        Assert.Contains(r.Host.LogLines.Entries.Select(e => e.Message), l => l.Contains("PerfomanceOptimizator - AverageFPS: "));
    }

    [Fact]
    public void A_stopped_game_clock_does_not_falsify_the_measurement()
    {
        // At 58 frames a second the rich look is right. Game time stands still here, so a
        // measurement based on it could not arrive at that rate.
        using var r = new Run(58f, stopTime: true);
        Assert.Same(r.Optimizator.highQualitySettings, r.Optimizator.Applied);
    }

    [Fact]
    public void The_cheap_look_moves_the_render_scale_over_one_second_turns_off_shadows_features_and_waves_and_keeps_them_on_the_next_level()
    {
        using var r = new Run(40f);
        var cheap = r.Optimizator.lowQualitySettings;
        Assert.Same(cheap, r.Optimizator.Applied);
        Assert.False(r.Pipeline.ShadowsEnabled);
        Assert.Equal(LightShadows.None, RenderWorld.Of(r.Host.Game).Sun!.Shadows);
        Assert.All(r.Pipeline.Features, f => Assert.False(f.IsActive));
        // Assert.All passes on an empty sequence, so the sea has to be shown to exist before its
        // shaders are checked.
        Assert.NotEmpty(r.Sea());
        Assert.All(r.Sea(), m => Assert.NotEqual(ShaderKind.Water, m.Shader));

        // Half a second in, the scale is on its way; one second after the choice it is there.
        r.Host.StepSeconds(0.5f);
        // The range excludes both ends of the move, so neither a jump straight to the cheap scale
        // nor a scale that has not started moving passes.
        Assert.InRange(r.Pipeline.RenderScale, cheap.renderScale + 0.05f, 0.95f);
        // Together with the half second above this makes 1.05 seconds, two frames of 0.025 past
        // the end of the move.
        r.Host.StepSeconds(0.55f);
        Assert.Equal(cheap.renderScale, r.Pipeline.RenderScale, 4);

        // The next level builds its own sun and sea with the rich looks; the cheap choice stays, with no new measurement.
        var measured = r.Host.LogLines.Entries.Select(e => e.Message).Count(l => l.Contains("AverageFPS"));
        // The old scene is kept so that the wait can tell the new level from the one still
        // standing while the change is under way.
        var old = SceneC.Instance;
        GameC.Instance!.NextLevel();
        Assert.True(r.Host.StepUntil(() => SceneC.Instance != null && SceneC.Instance != old && GameC.Instance.IsPlanning, 3000));
        // Longer than the one second the scale needs, which leaves time for a second measurement
        // or a return to the rich look to show itself.
        r.Host.StepSeconds(1.5f);
        Assert.Equal(measured, r.Host.LogLines.Entries.Select(e => e.Message).Count(l => l.Contains("AverageFPS")));
        Assert.NotEmpty(r.Sea());
        Assert.All(r.Sea(), m => Assert.NotEqual(ShaderKind.Water, m.Shader));
        Assert.Equal(LightShadows.None, RenderWorld.Of(r.Host.Game).Sun!.Shadows);
    }

    /// <summary>
    /// Each row sets the player's choice against the look the rate picks: 40 picks the cheap look
    /// without shadows, yet they stay soft, and 60 picks the rich look, yet they stay off.
    /// </summary>
    [Theory]
    [InlineData(40f, true, LightShadows.Soft)]
    [InlineData(60f, false, LightShadows.None)]
    public void The_players_shadows_choice_wins_over_the_chosen_look(float fps, bool playerShadows, LightShadows expected)
    {
        using var r = new Run(fps, playerShadows: playerShadows);
        Assert.Equal(expected, RenderWorld.Of(r.Host.Game).Sun!.Shadows);
        Assert.Equal(playerShadows, r.Pipeline.ShadowsShown);
    }

    [Theory]
    [InlineData(QualityChoice.Rich)]
    [InlineData(QualityChoice.Cheap)]
    public void A_fixed_choice_skips_the_measurement(QualityChoice choice)
    {
        // A rate that would pick the other look.
        using var r = new Run(choice == QualityChoice.Rich ? 30f : 60f, choice);
        // No average exists at all, which shows that the measurement was skipped and not just
        // overruled.
        Assert.Null(r.Optimizator.AverageFps);
        Assert.Same(choice == QualityChoice.Rich ? r.Optimizator.highQualitySettings : r.Optimizator.lowQualitySettings, r.Optimizator.Applied);
        // The log names the command line option, so a reader can tell a fixed look from a measured
        // one.
        Assert.Contains(r.Host.LogLines.Entries.Select(e => e.Message), l => l.Contains("--quality"));
    }
}
