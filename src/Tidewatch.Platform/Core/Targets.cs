namespace Tidewatch.Platform;

// Small faces that tweens and effects animate without knowing the concrete type: materials, UI images, texts
// and canvas groups implement the ones that fit them.

/// <summary>Something with a colour (a material's main colour, a UI image or text).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity in 0..1 (a canvas group, an image, a text).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

/// <summary>Something filled from 0 to 1 (a filled UI image).</summary>
public interface IHasFillAmount
{
    float FillAmount { get; set; }
}
