using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// A score line: a number written into a format whose placeholder {0} receives it. A format without the
/// placeholder would show the format instead of the number; such a line writes the plain number and warns once.
/// </summary>
public class UILevelScore : Component
{
    public UiText? scoreText;
    public Transform? scoreImage;

    /// <summary>Rich text with {0} for the number; content gives it (and content checking refuses one without {0}).</summary>
    public string scoreTextFormat = "{0}";

    public float scoreAnimationTime = 1f;
    public int score;
    private int textScore;
    private bool warned;

    public int Score => score;

    /// <summary>The number written; setting it writes the text.</summary>
    public int TextScore
    {
        get => textScore;
        set
        {
            textScore = value;
            WriteNumber(scoreText, scoreTextFormat, value);
        }
    }

    public virtual void SetScore(int value)
    {
        score = value;
        TextScore = value;
    }

    public void AddScore(int value) => SetScore(score + value);

    public virtual void ResetScore() => score = 0;

    public virtual void ResetScoreText() => TextScore = 0;

    /// <summary>The end screens show their number at once.</summary>
    public void AnimateScore(float delay) { }

    /// <summary>True when the format has the placeholder {0} (with or without a numeric format after it).</summary>
    public static bool HasPlaceholder(string? format) => format != null && (format.Contains("{0}", StringComparison.Ordinal) || format.Contains("{0:", StringComparison.Ordinal));

    protected void WriteNumber(UiText? text, string format, double value)
    {
        if (text == null) return;
        if (HasPlaceholder(format))
        {
            try
            {
                text.SetFormatted(format, value);
                return;
            }
            catch (FormatException) { }
        }
        if (!warned)
        {
            warned = true;
            Game.Log.Warning($"{SceneObject.Name}: the score format \"{format}\" has no usable {{0}}; the score is written as a plain number");
        }
        text.SetFormatted(PlainNumber, value);
    }

    private const string PlainNumber = "{0}";
}
