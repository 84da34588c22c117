/*
 * Checks the draw list the UI builds from its widgets: group fading, the order and batching of
 * commands, and the glyph copies made for text effects. The tests place widgets in a UiWorld, run
 * a frame, call BuildDrawList and then read counts, commands, vertices and glyphs from the result.
 */
using Tidewatch.Platform.UI;

namespace Tidewatch.Platform.Tests.UI;

public class DrawListTests
{
    [Theory]
    [InlineData(1f, 1f, false, 255)]
    [InlineData(0.5f, 1f, false, 128)]
    [InlineData(0.5f, 0.5f, false, 64)]
    [InlineData(0.5f, 0.5f, true, 128)] // the inner group ignores the outer one
    [InlineData(0f, 1f, false, -1)]     // fully faded: nothing drawn
    public void Canvas_group_alpha_multiplies_down_the_tree(float outer, float inner, bool ignoreParent, int expectedAlpha)
    {
        // Alphas multiply and are rounded to a byte: 0.5 × 0.5 × 255 is 63.75, so 64. With the
        // parent ignored the inner 0.5 stands alone, 127.5, so 128. An expected -1 means that no
        // vertices may be produced.
        using var world = new UiWorld();
        var holder = world.Box("holder", 0, 0, 200, 200);
        holder.AddComponent<CanvasGroup>().Alpha = outer;
        var image = world.Image("image", 0, 0, 50, 50, holder);
        var group = image.Rect.AddComponent<CanvasGroup>();
        group.Alpha = inner;
        group.IgnoreParentGroups = ignoreParent;
        world.Frame();
        var list = world.Ui.BuildDrawList();
        if (expectedAlpha < 0)
        {
            Assert.Equal(0, list.VertexCount);
            return;
        }
        // One plain image is a quad of two triangles, hence six vertices.
        Assert.Equal(6, list.VertexCount);
        Assert.Equal(expectedAlpha, list.Vertices[0].Color.A);
    }

    [Fact]
    public void Draw_order_follows_canvases_then_the_tree_and_batches_by_texture()
    {
        using var world = new UiWorld();
        // This canvas is made before a and b yet must draw after them, so its sort value decides
        // and not the order of creation.
        var top = world.MakeCanvas("top", 5);
        var a = world.Image("a", 0, 0, 10, 10);
        var b = world.Image("b", 0, 0, 10, 10);
        var c = world.Image("c", 0, 0, 10, 10, top.GetComponent<UiRect>());
        a.Sprite = world.Ui.Sprites.Find("coin");
        b.Sprite = world.Ui.Sprites.Find("star");
        c.Color = Color.Red;
        b.Greyscale = 1f;
        world.Frame();
        var list = world.Ui.BuildDrawList();
        // a and b share the atlas but not the greyscale amount; c has no texture and comes last.
        Assert.Equal(3, list.CommandCount);
        Assert.Same(world.Ui.IconTexture, list.Commands[0].Texture);
        Assert.Equal(1f, list.Commands[1].Greyscale);
        Assert.Null(list.Commands[2].Texture);
        // Start indexes into Vertices, so this reads the first corner of c's own quad.
        Assert.Equal(255, list.Vertices[list.Commands[2].Start].Color.R);
    }

    [Theory]
    [InlineData(TextEffect.None, 1)]
    [InlineData(TextEffect.Shadow, 2)]
    [InlineData(TextEffect.Outline, 9)]
    public void Labels_draw_each_letter_with_its_shadow_or_outline_first(TextEffect effect, int copies)
    {
        using var world = new UiWorld();
        var label = world.Box("label", 100, 100, 300, 50).AddComponent<UiText>();
        label.Text = "Ab c";
        label.Effect = effect;
        label.Color = Color.White;
        world.Frame();
        var list = world.Ui.BuildDrawList();
        // An outline costs eight extra copies per letter, so the three letters give 3 × 9 = 27
        // glyphs.
        Assert.Equal(3 * copies, list.GlyphCount); // the space draws nothing
        var last = list.Glyphs[list.GlyphCount - 1];
        Assert.Equal('c', last.Codepoint);
        // The effect copies come first, so the last glyph is the letter c itself in the label's
        // white.
        Assert.Equal(255, last.Color.G);
        // The 3 pixels allow for an effect copy shifted up and left of the label's corner.
        Assert.True(list.Glyphs[0].Position.X >= 100f - 3f && list.Glyphs[0].Position.Y >= 100f - 3f);
    }
}
