/*
 * Checks how materials store their properties and how mesh renderers share, copy and register. A
 * property can be reached by name or by id, and both lead to the same value. Renderers use one
 * shared material until one of them reads Material, which gives it a private copy. The last test
 * follows a renderer in and out of the RenderWorld list as it is disabled, deactivated and
 * destroyed.
 */
using System.Numerics;
using Tidewatch.Platform.Rendering;

namespace Tidewatch.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Properties_are_set_and_read_by_name_and_by_id()
    {
        var m = new Material("body");
        m.SetColor("_EmissionColor", new Color(0.2f, 0.4f, 1f));
        m.SetFloat("_EffectAmount", 0.75f);
        m.SetTextureOffset("_BaseMap", new Vector2(0.5f, -0.25f));
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));

        // Set by name above and read by id here, which proves that both routes reach the same
        // entry.
        Assert.Equal(new Color(0.2f, 0.4f, 1f), m.GetColor(Material.PropertyToId("_EmissionColor")));
        Assert.Equal(0.75f, m.GetFloat(Material.EffectAmountId));
        Assert.Equal(new Vector2(0.5f, -0.25f), m.GetTextureOffset("_BaseMap"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.False(m.HasProperty("_Nothing"));
        // A missing property reads as a neutral default, 0 for a float and one for a texture
        // scale, so HasProperty is what tells a missing value from a stored 0.
        Assert.Equal(0f, m.GetFloat("_Nothing"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_Nothing"));
    }

    [Fact]
    public void The_main_colour_is_the_base_colour_and_fades_by_alpha()
    {
        IHasColor target = new Material("m") { Color = new Color(1f, 0.5f, 0f, 1f) };
        // Color is another way to reach the base colour property, so code that sets either one
        // changes both. Setting Alpha replaces only the fourth part and leaves red, green and blue
        // alone.
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), ((Material)target).GetColor(Material.BaseColorProperty));
        ((IHasAlpha)target).Alpha = 0.25f;
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), target.Color);
    }

    [Fact]
    public void Property_ids_are_stable_and_distinct()
    {
        Assert.Equal(Material.PropertyToId("_BaseMap"), Material.BaseMapId);
        Assert.NotEqual(Material.BaseMapId, Material.EmissionColorId);
        Assert.NotEqual(Material.EffectAmountId, Material.BaseColorId);
    }

    [Fact]
    public void Renderers_share_a_material_until_one_asks_for_its_own()
    {
        using var w = new TestWorld();
        var shared = new Material("enemy") { Color = Color.White };
        var a = w.Make("a").AddComponent<MeshRenderer>();
        var b = w.Make("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read has a side effect: it makes a's private copy. Code that only wants to look
        // should use SharedMaterial, or the renderer stops sharing.
        var own = a.Material;
        own.SetColor("_EmissionColor", Color.Blue);
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        // A second read returns the same copy, so changes made through own are not lost.
        Assert.Same(own, a.Material);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.White, shared.Color);
        Assert.False(shared.HasProperty("_EmissionColor"));
        // Drawing must pick the private copy where there is one, or the red set above would never
        // be seen.
        Assert.Equal(Color.Red, a.GetDrawMaterial(0)!.Color);
        Assert.True(a.HasOwnMaterial(0));
        Assert.False(b.HasOwnMaterial(0));
    }

    /// <summary>
    /// The copy takes the shader, queue, blending flag and property values, but has its own
    /// property store. A shared store would turn the 0.2 of m into 0.5.
    /// </summary>
    [Fact]
    public void A_copy_keeps_values_but_changes_apart()
    {
        var m = new Material("water", ShaderKind.Water) { RenderQueue = RenderQueue.Transparent, Additive = true };
        m.SetFloat("_WaveHeight", 0.2f);
        var copy = new Material(m);
        copy.SetFloat("_WaveHeight", 0.5f);
        Assert.Equal(0.2f, m.GetFloat("_WaveHeight"));
        Assert.Equal(0.5f, copy.GetFloat("_WaveHeight"));
        Assert.Equal(ShaderKind.Water, copy.Shader);
        Assert.True(copy.IsTransparent);
        Assert.True(copy.Additive);
    }

    [Fact]
    public void Renderers_join_the_render_world_only_while_enabled()
    {
        using var w = new TestWorld();
        var o = w.Make("r");
        var r = o.AddComponent<MeshRenderer>();
        var world = RenderWorld.Of(w.Game);
        Assert.Contains(r, world.Renderers);
        r.Enabled = false;
        Assert.DoesNotContain(r, world.Renderers);
        // Enabled again first, so that the next check fails or passes on the object's active state
        // alone.
        r.Enabled = true;
        o.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        o.SetActive(true);
        SceneObject.Destroy(o);
        // Destruction takes effect by the end of the frame, so a step is run before the list is
        // checked. Disabling and deactivating need no step.
        w.Step();
        Assert.DoesNotContain(r, world.Renderers);
    }
}
