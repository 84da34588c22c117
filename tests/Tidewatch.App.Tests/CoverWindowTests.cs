using Tidewatch.Platform;
using Tidewatch.Platform.UI;
using Transitions;

namespace Tidewatch.App.Tests;

/// <summary>
/// Every cover in the real window, at the moment it has finished showing: at start-up (under the game's name
/// and a loading sign) and at the next load. The frame must be filled the way the look says, with nothing of
/// the island showing through.
/// </summary>
public class CoverWindowTests
{
    private static readonly Color Shade = new(CoverShapes.LogoPictureShade, CoverShapes.LogoPictureShade, CoverShapes.LogoPictureShade, 1f);

    public static TheoryData<string> Covers()
    {
        var data = new TheoryData<string>();
        foreach (var name in CoverNames.Available) data.Add(name);
        return data;
    }

    /// <summary>The colours a fully shown cover is made of.</summary>
    private static Color[] Palette(string name) => name switch
    {
        CoverNames.Black => [CoverBuilder.Night],
        CoverNames.Circle => [CoverBuilder.Night, CoverBuilder.Deep, CoverBuilder.Sea],
        CoverNames.Logos => [CoverBuilder.Deep, CoverBuilder.Sea, CoverBuilder.Deep * Shade, CoverBuilder.Sea * Shade],
        CoverNames.Clouds => [CoverBuilder.Deep, CoverBuilder.Foam],
        CoverNames.Halves => [CoverBuilder.Deep],
        CoverNames.Waves => [CoverBuilder.Waves, FaderWaveAnimation.Lighter(CoverBuilder.Waves)],
        _ => [CoverBuilder.Squares],
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Each_cover_fills_the_window_when_fully_shown_at_start_up_and_at_the_next_load(string name)
    {
        var exe = AppProcess.Executable;
        var dir = Directory.CreateTempSubdirectory("tidewatch-cover-");
        try
        {
            var shots = Path.Combine(dir.FullName, "shots");
            var (code, output) = WindowScreenshotTests.Run(exe, ["--cover", name, "--cover-shot", shots, "--size", "640x360", "--data-dir", Path.Combine(dir.FullName, "data")]);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            var startup = Frame.Read(Path.Combine(shots, "startup.png"), output);
            var reload = Frame.Read(Path.Combine(shots, "reload.png"), output);
            var palette = Palette(name);
            foreach (var (frame, when) in new[] { (startup, "at start-up"), (reload, "at the next load") })
            {
                var share = frame.Share(0f, 1f, palette);
                Assert.True(share >= 0.9f, $"{name} {when}: only {share:P1} of the frame has the cover's colours");
            }

            // The game's name and the loading sign stand in the middle of the start-up cover only.
            var nameBand = startup.BrightShare(0.3f, 0.5f);
            Assert.True(nameBand > 0.01f, $"{name}: the game's name is missing at start-up ({nameBand:P2} bright pixels)");
            Assert.True(startup.BrightShare(0.55f, 0.65f) > 0.005f, $"{name}: the loading sign is missing at start-up");
            if (name != CoverNames.Clouds) Assert.True(reload.BrightShare(0.3f, 0.5f) < 0.001f, $"{name}: the game's name is still up at the next load");

            switch (name)
            {
                case CoverNames.Black:
                    Assert.True(startup.DarkShare() >= 0.9f, $"the black cover leaves only {startup.DarkShare():P1} dark");
                    Assert.True(reload.DarkShare() >= 0.9f, $"the black cover leaves only {reload.DarkShare():P1} dark at the next load");
                    break;
                case CoverNames.Circle:
                    // The ring that fades up and back ends where it started: shown after the cover showed at once at
                    // start-up, transparent after the cover had been lifted.
                    Assert.True(startup.Share(0f, 1f, CoverBuilder.Sea) > 0.1f, "the circle's middle ring is missing at start-up");
                    Assert.True(reload.Share(0f, 1f, CoverBuilder.Sea) < 0.005f, "the circle's faded ring does not end transparent");
                    Assert.True(reload.Share(0.4f, 0.6f, CoverBuilder.Deep) > 0.2f, "the circle's inner disc is missing");
                    break;
                case CoverNames.Clouds:
                    Assert.True(reload.Share(0f, 1f, CoverBuilder.Foam) > 0.3f, "the clouds are missing");
                    Assert.True(reload.Share(0f, 1f, CoverBuilder.Deep) > 0.05f, "the sky behind the clouds is missing");
                    break;
                case CoverNames.Waves:
                    Assert.True(reload.Share(0f, 1f, CoverBuilder.Waves) > 0.25f && reload.Share(0f, 1f, FaderWaveAnimation.Lighter(CoverBuilder.Waves)) > 0.25f,
                        "the waves' two shades do not both show");
                    break;
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void The_very_first_frame_writes_the_game_s_name_letter_by_letter()
    {
        // The first frame's font comes from an atlas rasterised while the window opened; a glyph table that does
        // not match its atlas draws blocks, smears or nothing where the letters should stand.
        var dir = Directory.CreateTempSubdirectory("tidewatch-first-frame-");
        try
        {
            var png = Path.Combine(dir.FullName, "first.png");
            var (code, output) = WindowScreenshotTests.Run(AppProcess.Executable, ["--frames", "1", "--screenshot", png, "--size", "640x360", "--data-dir", Path.Combine(dir.FullName, "data")]);
            Assert.True(code == 0, $"the game exited with {code}:\n{output}");
            var frame = Frame.Read(png, output);
            var (shapes, cover) = frame.BrightShapes(0.3f, 0.5f);
            // "Tidewatch": nine letters and the dot of the i, each its own shape, none a filled box.
            Assert.True(shapes is >= 9 and <= 11, $"the name band holds {shapes} separate bright shapes, not the letters of the name");
            Assert.True(cover is > 0.15f and < 0.7f, $"the letters fill {cover:P0} of their boxes: not glyphs");
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>A screenshot's pixels and the shares of them that have given colours.</summary>
    private sealed record Frame(int Width, int Height, byte[] Rgba)
    {
        public static Frame Read(string path, string output)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}:\n{output}");
            var (w, h, rgba) = WindowScreenshotTests.ReadPng(File.ReadAllBytes(path));
            return new Frame(w, h, rgba);
        }

        /// <summary>The share of the rows from <paramref name="top"/> to <paramref name="bottom"/> (screen fractions) within a small distance of one of the colours.</summary>
        public float Share(float top, float bottom, params Color[] colors)
        {
            var targets = colors.Select(UiColor32.From).ToArray();
            return Count(top, bottom, (r, g, b) => targets.Any(t => Math.Abs(r - t.R) + Math.Abs(g - t.G) + Math.Abs(b - t.B) <= 24));
        }

        /// <summary>Pixels of text: nearly white.</summary>
        public float BrightShare(float top, float bottom) => Count(top, bottom, (r, g, b) => r > 200 && g > 200 && b > 200);

        public float DarkShare() => Count(0f, 1f, (r, g, b) => Math.Max(r, Math.Max(g, b)) < 40);

        /// <summary>
        /// The bright shapes (8-connected) of at least 8 pixels between the rows, and how much of their bounding
        /// boxes they fill together.
        /// </summary>
        public (int Shapes, float Cover) BrightShapes(float top, float bottom)
        {
            int y0 = (int)(top * Height), y1 = (int)(bottom * Height);
            var seen = new bool[Width * Height];
            var stack = new Stack<(int X, int Y)>();
            int shapes = 0, lit = 0, boxes = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    if (seen[y * Width + x] || !Bright(x, y)) continue;
                    int n = 0, minX = x, maxX = x, minY = y, maxY = y;
                    stack.Push((x, y));
                    seen[y * Width + x] = true;
                    while (stack.TryPop(out var p))
                    {
                        n++;
                        (minX, maxX, minY, maxY) = (Math.Min(minX, p.X), Math.Max(maxX, p.X), Math.Min(minY, p.Y), Math.Max(maxY, p.Y));
                        for (var dy = -1; dy <= 1; dy++)
                        {
                            for (var dx = -1; dx <= 1; dx++)
                            {
                                int nx = p.X + dx, ny = p.Y + dy;
                                if (nx < 0 || nx >= Width || ny < y0 || ny >= y1 || seen[ny * Width + nx] || !Bright(nx, ny)) continue;
                                seen[ny * Width + nx] = true;
                                stack.Push((nx, ny));
                            }
                        }
                    }
                    if (n < 8) continue;
                    shapes++;
                    lit += n;
                    boxes += (maxX - minX + 1) * (maxY - minY + 1);
                }
            }
            return (shapes, boxes == 0 ? 0f : (float)lit / boxes);
        }

        private bool Bright(int x, int y)
        {
            var i = (y * Width + x) * 4;
            return Rgba[i] > 150 && Rgba[i + 1] > 150 && Rgba[i + 2] > 150;
        }

        private float Count(float top, float bottom, Func<int, int, int, bool> test)
        {
            int y0 = (int)(top * Height), y1 = (int)(bottom * Height), hit = 0, all = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var i = (y * Width + x) * 4;
                    all++;
                    if (test(Rgba[i], Rgba[i + 1], Rgba[i + 2])) hit++;
                }
            }
            return all == 0 ? 0f : (float)hit / all;
        }
    }
}
