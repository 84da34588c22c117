/*
 * Assembles the full-screen cover for scene changes as a small object tree. CoverNames holds the
 * names, and CoverBuilder.Build turns one of them into a canvas root with a look object, a caption
 * and a sign, then hands back the controller. The switch in Build picks the look's animation
 * component and gives it the pieces, colours or times it works on; larger looks have their own
 * Build methods, which make their pieces through Piece. The controller goes on last because it
 * looks for the finished look.
 */
using System.Numerics;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace Transitions;

/// <summary>The covers a game can use, by the name content and <c>--cover</c> give them.</summary>
public static class CoverNames
{
    public const string Black = "black";
    public const string Circle = "circle";
    public const string Logos = "logos";
    public const string Clouds = "clouds";
    public const string Squares = "squares";
    public const string Halves = "halves";
    public const string Waves = "waves";
    public const string WaveSquares = "wavesquares";

    /// <summary>
    /// A new cover needs its name here and a case in CoverBuilder.Build; without the case, Build
    /// falls through to the black cover. Black itself has no case and relies on that default.
    /// </summary>
    public static readonly IReadOnlyList<string> Available = [Black, Circle, Logos, Clouds, Squares, Halves, Waves, WaveSquares];
}

/// <summary>
/// Builds the main scene's cover: the controller with its group and one look under it, on a canvas above every
/// other, with the sign (the game's name at start-up, the loading caption) drawn over the look.
/// </summary>
public static class CoverBuilder
{
    /// <summary>Sort order of the cover's canvas: above every screen.</summary>
    public const int CanvasSortOrder = 1000;

    /// <summary>The covers' colours: the black cover and the circle's outer ring, deep and shallow sea, foam and clouds, the squares, the waves.</summary>
    public static readonly Color Night = new(0.008f, 0.012f, 0.02f, 1f);
    public static readonly Color Deep = new(0.04f, 0.16f, 0.26f, 1f);
    public static readonly Color Sea = new(0.07f, 0.3f, 0.44f, 1f);
    public static readonly Color Foam = new(0.85f, 0.92f, 0.95f, 1f);
    public static readonly Color Squares = new(0.05f, 0.12f, 0.2f, 1f);
    public static readonly Color Waves = new(0.08f, 0.3f, 0.45f, 1f);

    /// <summary>
    /// The fade time reaches only the halves and the black cover, and the ease only the black one;
    /// the other looks are built without them.
    /// </summary>
    public static SceneFaderContoller Build(Game game, string name, float fadeTime = 0.5f, CoverEase fadeEase = CoverTween.DefaultEase)
    {
        var root = new SceneObject(game, "Cover");
        root.AddComponent<CoverCanvasGroup>();
        root.AddComponent<UiRect>().Stretch();
        root.AddComponent<Canvas>(c =>
        {
            c.SortOrder = CanvasSortOrder;
            c.ReferenceResolution = new Vector2(1280f, 720f);
            c.MatchWidthOrHeight = 0.5f;
        });
        var look = new SceneObject(game, name, root.Transform);
        look.AddComponent<UiRect>().Stretch();
        // Made for every look, since the sign below needs it, although the logos and halves
        // animations are not given it.
        var caption = new SceneObject(game, "Loading", look.Transform).AddComponent<CoverCaption>();
        switch (name)
        {
            case CoverNames.Circle:
                BuildCircle(game, look, caption);
                break;
            case CoverNames.Logos:
                BuildLogos(game, look);
                break;
            case CoverNames.Clouds:
                BuildClouds(game, look, caption);
                break;
            case CoverNames.Squares:
                look.AddComponent<FaderRandomSquareAnimation>(f =>
                {
                    f.loadingText = caption;
                    // Here Squares is the colour field of this class; the cover's name is
                    // CoverNames.Squares.
                    f.partColor = Squares;
                });
                break;
            case CoverNames.WaveSquares:
                look.AddComponent<FaderWaveSquareAnimation>(f =>
                {
                    f.loadingText = caption;
                    f.partColor = Squares;
                });
                break;
            case CoverNames.Halves:
            {
                // The two halves are centred on opposite edges of the screen, y = 0 and y = 1,
                // each a full screen width wide.
                var up = Piece(game, look, "Up", Deep, CoverShape.Rectangle, new Vector2(0.5f, 0f), new Vector2(1f, 0f));
                var down = Piece(game, look, "Down", Deep, CoverShape.Rectangle, new Vector2(0.5f, 1f), new Vector2(1f, 0f));
                look.AddComponent<FaderUpToDownAnimation>(f =>
                {
                    f.upImage = up;
                    f.downImage = down;
                    f.animationTime = fadeTime;
                });
                break;
            }
            case CoverNames.Waves:
                look.AddComponent<FaderWaveAnimation>(f =>
                {
                    f.loadingText = caption;
                    f.waveColor = Waves;
                });
                break;
            default:
            {
                // Centred with size 1 by 1, so this single rectangle fills the screen. Any name
                // without a case above ends up here.
                var image = Piece(game, look, "Image", Night, CoverShape.Rectangle, new Vector2(0.5f, 0.5f), Vector2.One);
                look.AddComponent<FaderBlackScreenAnimation>(f =>
                {
                    f.fadeTime = fadeTime;
                    f.fadeEase = fadeEase;
                    f.fadeImage = image;
                    f.loadingText = caption;
                });
                break;
            }
        }
        // A child of the root rather than of the look, and created after it, so it stays separate
        // from the pieces the look animates.
        new SceneObject(game, "Sign", root.Transform).AddComponent<CoverSign>(s => s.caption = caption);
        // Last, so that it finds its look when it is created outside a scene build too.
        return root.AddComponent<SceneFaderContoller>();
    }

    /// <summary>
    /// Centre and size are fractions of the screen, so pieces need no pixel sizes. Callers that
    /// pass scale 0 or alpha 0 get a piece that starts unseen and waits for its animation.
    /// </summary>
    private static ScreenCover Piece(Game game, SceneObject parent, string name, Color color, CoverShape shape, Vector2 center, Vector2 size, float scale = 1f, float alpha = 1f)
    {
        var p = new SceneObject(game, name, parent.Transform).AddComponent<ScreenCover>();
        p.Color = color;
        p.Shape = shape;
        p.Center = center;
        p.Size = size;
        p.Scale = scale;
        p.Alpha = alpha;
        return p;
    }

    /// <summary>Diameter, in screen widths, of a circle at the centre that reaches every corner.</summary>
    private static float CornerDiameter(Game game) => 2f * MathF.Sqrt(0.25f + MathF.Pow(0.5f / game.Screen.Aspect, 2f)) * 1.04f;

    private static void BuildCircle(Game game, SceneObject look, CoverCaption caption)
    {
        // A corner lies half a width across and 0.5 / aspect widths up from the centre. At 16:9
        // that is sqrt(0.25 + 0.0791) = 0.574, doubled and widened by 4 percent to about 1.19. The
        // aspect is read once, when the cover is built.
        var full = CornerDiameter(game);
        var center = new Vector2(0.5f, 0.5f);
        // Only this ring is large enough to reach the corners; the next two are 60 and 30 percent
        // of it. All three start at scale 0 and alpha 0, while the logo starts at scale 0 only.
        var outer = Piece(game, look, "Outer Ring", Night, CoverShape.Circle, center, new Vector2(full, 0f), 0f, 0f);
        var middle = Piece(game, look, "Middle Ring", Sea, CoverShape.Circle, center, new Vector2(full * 0.6f, 0f), 0f, 0f);
        var inner = Piece(game, look, "Inner Ring", Deep, CoverShape.Circle, center, new Vector2(full * 0.3f, 0f), 0f, 0f);
        var logo = Piece(game, look, "Logo", Foam, CoverShape.Logo, center, new Vector2(0.12f, 0f), 0f);
        look.AddComponent<FaderCircleAnimation>(f =>
        {
            f.logo = logo;
            f.animationItems =
            [
                new FaderCircleAnimation.AnimationData { image = outer, showScaleDuration = 0.7f, showFadeDuration = 0.5f },
                new FaderCircleAnimation.AnimationData { image = middle, showScaleDuration = 0.55f, showFadeDuration = 0.6f, showFadeOut = true },
                new FaderCircleAnimation.AnimationData { image = inner, showScaleDuration = 0.4f, showFadeDuration = 0.3f },
            ];
        });
        // Keeps the caption hidden at the start; the circle animation above is not given it.
        caption.Alpha = 0f;
    }

    private static void BuildLogos(Game game, SceneObject look)
    {
        // Five logos in a row; each is wide enough that together they reach every point of the screen.
        var reach = MathF.Sqrt(0.01f + MathF.Pow(0.5f / game.Screen.Aspect, 2f)) * 2.1f;
        var items = new List<ScreenCover>();
        for (var i = 0; i < 5; i++)
        {
            // Centres lie at 0.1, 0.3, 0.5, 0.7 and 0.9, so each logo answers for a strip 0.2
            // wide. The farthest point of a strip is 0.1 across and half a screen high away; at
            // 16:9 that is 0.298 widths, and 2.1 times it gives a size of about 0.63, slightly
            // over the diameter needed.
            items.Add(Piece(game, look, $"Logo {i}", i % 2 == 0 ? Deep : Sea, CoverShape.Logo, new Vector2(0.1f + 0.2f * i, 0.5f), new Vector2(reach, 0f), 0f));
        }
        look.AddComponent<FaderLogosScaleAnimation>(f => f.items = items);
    }

    private static void BuildClouds(Game game, SceneObject look, CoverCaption caption)
    {
        // The sky fills the screen but starts fully transparent; the clouds below start opaque at
        // full scale.
        var bg = Piece(game, look, "Sky", Deep, CoverShape.Rectangle, new Vector2(0.5f, 0.5f), Vector2.One, 1f, 0f);
        var left = new List<ScreenCover>();
        var right = new List<ScreenCover>();
        for (var r = 0; r < 3; r++)
        {
            // The middle of each third: 1/6, 1/2 and 5/6. The clouds are 0.36 high, a little more
            // than a third, so the rows' boxes overlap and pass the top and bottom edges.
            var y = (r + 0.5f) / 3f;
            // With width 0.58, the left box spans -0.01 to 0.57 and the right one 0.43 to 1.01, so
            // they overlap in the middle and run past the sides. Shrinking the width or moving the
            // centres apart uses up that overlap.
            left.Add(Piece(game, look, $"Cloud L{r}", Foam, CoverShape.Cloud, new Vector2(0.28f, y), new Vector2(0.58f, 0.36f)));
            right.Add(Piece(game, look, $"Cloud R{r}", Foam, CoverShape.Cloud, new Vector2(0.72f, y), new Vector2(0.58f, 0.36f)));
        }
        look.AddComponent<FaderCloudAnimation>(f =>
        {
            f.bgImage = bg;
            f.leftParts = left;
            f.rightParts = right;
            f.loadingText = caption;
        });
    }
}
