using System.Numerics;

namespace Tidewatch.Platform.Rendering;

/// <summary>The drawing programs a material can use; the backend has one shader for each.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the sun and ambient light, with shadows, fog and emission.</summary>
    Lit,

    /// <summary>Colour and texture only; no lighting, still fogged.</summary>
    Unlit,

    /// <summary>The sea: lit, with moving waves ("_WaveHeight", "_WaveSpeed", "_WaveLength"), foam and glints.</summary>
    Water,
}

/// <summary>Where a material draws: opaque first (front to back), then transparent (back to front).</summary>
public static class RenderQueue
{
    public const int Opaque = 2000;
    public const int Transparent = 3000;
}

/// <summary>
/// How a surface looks: a shader and named properties (colours, floats, vectors, textures with offset and
/// scale) in the manner of "_EmissionColor", "_BaseMap" and "_EffectAmount". A material is shared by every
/// renderer that holds it; <see cref="MeshRenderer.Material"/> gives a renderer its own copy.
/// Property names can be turned into ids once with <see cref="PropertyToId"/>.
/// </summary>
public sealed class Material : IHasColor, IHasAlpha
{
    /// <summary>The main colour, multiplied with the vertex colours and the base map.</summary>
    public const string BaseColorProperty = "_BaseColor";
    public const string BaseMapProperty = "_BaseMap";
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>0 = full colour, 1 = grey.</summary>
    public const string EffectAmountProperty = "_EffectAmount";

    public static readonly int BaseColorId = PropertyToId(BaseColorProperty);
    public static readonly int BaseMapId = PropertyToId(BaseMapProperty);
    public static readonly int EmissionColorId = PropertyToId(EmissionColorProperty);
    public static readonly int EffectAmountId = PropertyToId(EffectAmountProperty);

    private Property[] properties = new Property[8];
    private int count;

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
        SetColor(BaseColorId, BaseColorProperty, Color.White);
    }

    /// <summary>A copy with the same shader, queue and property values.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        DoubleSided = source.DoubleSided;
        Additive = source.Additive;
        properties = (Property[])source.properties.Clone();
        count = source.count;
    }

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }

    /// <summary>Draw order; from 2500 up the material is transparent and blends with what is behind it.</summary>
    public int RenderQueue { get; set; } = Rendering.RenderQueue.Opaque;

    public bool IsTransparent => RenderQueue >= 2500;

    /// <summary>Both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Transparent materials add their light instead of covering (glows, sparks).</summary>
    public bool Additive { get; set; }

    /// <summary>Rises with every property change.</summary>
    public int Version { get; private set; }

    /// <summary>The main colour ("_BaseColor").</summary>
    public Color Color
    {
        get => GetColor(BaseColorId);
        set => SetColor(BaseColorId, BaseColorProperty, value);
    }

    public float Alpha
    {
        get => Color.A;
        set
        {
            var c = Color;
            Color = c with { A = value };
        }
    }

    /// <summary>The base map's texture ("_BaseMap"); null draws white.</summary>
    public TextureData? MainTexture
    {
        get => GetTexture(BaseMapId);
        set => SetTexture(BaseMapProperty, value);
    }

    /// <summary>A stable id for a property name (the same in every game and run).</summary>
    public static int PropertyToId(string name)
    {
        // FNV-1a: a pure function of the name, so no table needs to be shared between games.
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name)
            {
                h ^= ch;
                h *= 16777619;
            }
            return h;
        }
    }

    public bool HasProperty(string name) => IndexOf(PropertyToId(name)) >= 0;
    public bool HasProperty(int id) => IndexOf(id) >= 0;

    // ---- colours ----

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), name, value);
    public void SetColor(int id, Color value) => SetColor(id, null, value);

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public Color GetColor(int id)
    {
        var i = IndexOf(id);
        if (i < 0) return Color.Black;
        var v = properties[i].Value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    // ---- floats and vectors ----

    public void SetFloat(string name, float value) => SetVector(PropertyToId(name), name, new Vector4(value, 0, 0, 0), PropertyKind.Float);
    public void SetFloat(int id, float value) => SetVector(id, null, new Vector4(value, 0, 0, 0), PropertyKind.Float);
    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public float GetFloat(int id)
    {
        var i = IndexOf(id);
        return i < 0 ? 0f : properties[i].Value.X;
    }

    public void SetVector(string name, Vector4 value) => SetVector(PropertyToId(name), name, value, PropertyKind.Vector);
    public void SetVector(int id, Vector4 value) => SetVector(id, null, value, PropertyKind.Vector);
    public Vector4 GetVector(string name) => GetVector(PropertyToId(name));

    public Vector4 GetVector(int id)
    {
        var i = IndexOf(id);
        return i < 0 ? Vector4.Zero : properties[i].Value;
    }

    // ---- textures with offset and scale ----

    public void SetTexture(string name, TextureData? texture)
    {
        var i = Ensure(PropertyToId(name), name, PropertyKind.Texture);
        properties[i].Texture = texture;
        Version++;
    }

    public TextureData? GetTexture(string name) => GetTexture(PropertyToId(name));

    public TextureData? GetTexture(int id)
    {
        var i = IndexOf(id);
        return i < 0 ? null : properties[i].Texture;
    }

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(PropertyToId(name), offset, name);

    public void SetTextureOffset(int id, Vector2 offset) => SetTextureOffset(id, offset, null);

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(PropertyToId(name));

    public Vector2 GetTextureOffset(int id)
    {
        var i = IndexOf(id);
        return i < 0 ? Vector2.Zero : properties[i].Offset;
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var i = Ensure(PropertyToId(name), name, PropertyKind.Texture);
        properties[i].Scale = scale;
        Version++;
    }

    public Vector2 GetTextureScale(string name)
    {
        var i = IndexOf(PropertyToId(name));
        return i < 0 ? Vector2.One : properties[i].Scale;
    }

    /// <summary>Takes every property value of another material (shader and queue too).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        Shader = other.Shader;
        RenderQueue = other.RenderQueue;
        DoubleSided = other.DoubleSided;
        Additive = other.Additive;
        properties = (Property[])other.properties.Clone();
        count = other.count;
        Version++;
    }

    public override string ToString() => $"material {Name} ({Shader})";

    private void SetTextureOffset(int id, Vector2 offset, string? name)
    {
        var i = Ensure(id, name, PropertyKind.Texture);
        properties[i].Offset = offset;
        Version++;
    }

    private void SetColor(int id, string? name, Color value) =>
        SetVector(id, name, new Vector4(value.R, value.G, value.B, value.A), PropertyKind.Color);

    private void SetVector(int id, string? name, Vector4 value, PropertyKind kind)
    {
        var i = Ensure(id, name, kind);
        properties[i].Value = value;
        Version++;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < count; i++)
        {
            if (properties[i].Id == id) return i;
        }
        return -1;
    }

    private int Ensure(int id, string? name, PropertyKind kind)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            if (name != null && properties[i].Name == null) properties[i].Name = name;
            return i;
        }
        if (count == properties.Length) Array.Resize(ref properties, count * 2);
        properties[count] = new Property { Id = id, Name = name, Kind = kind, Scale = Vector2.One };
        return count++;
    }

    private enum PropertyKind
    {
        Color,
        Float,
        Vector,
        Texture,
    }

    private struct Property
    {
        public int Id;
        public string? Name;
        public PropertyKind Kind;
        public Vector4 Value;
        public TextureData? Texture;
        public Vector2 Offset;
        public Vector2 Scale;
    }
}
