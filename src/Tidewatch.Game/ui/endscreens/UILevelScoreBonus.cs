/*
 * Keeps total equal to score times bonus, separately from the numbers on the labels. SetScore,
 * SetBonus and AddBonus recompute total, but only the score label follows by itself; a caller must
 * set TextBonus and TextTotal to show the other two.
 */
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>A score line with a bonus multiplier and a total.</summary>
public class UILevelScoreBonus : UILevelScore
{
    public UiText? totalText;
    public UiText? bonusText;

    /// <summary>Numeric format of the bonus (one decimal).</summary>
    public string bonusTextFormat = "F1";

    public float bonusAnimationTime = 0.5f;
    public float totalAnimationTime = 1f;
    public float delayBetweenAnimations = 0.3f;
    public float bonus;
    public float total;
    private float textBonus;
    private float textTotal;
    private string? builtFor;
    private string? bonusFormat;

    public float TextBonus
    {
        get => textBonus;
        set
        {
            textBonus = value;
            if (bonusText == null) return;
            // The composite format, "{0:F1}" for "F1", is rebuilt only when bonusTextFormat holds
            // another string object, which spares a concatenation at each write.
            if (!ReferenceEquals(builtFor, bonusTextFormat))
            {
                builtFor = bonusTextFormat;
                bonusFormat = "{0:" + bonusTextFormat + "}";
            }
            bonusText.SetFormatted(bonusFormat!, (double)value);
        }
    }

    public float TextTotal
    {
        get => textTotal;
        set
        {
            textTotal = value;
            WriteNumber(totalText, scoreTextFormat, value);
        }
    }

    /// <summary>
    /// The base call must come first because the product reads the new score: 100 with a bonus of
    /// 1.5 gives 150.
    /// </summary>
    public override void SetScore(int value)
    {
        base.SetScore(value);
        total = bonus * score;
    }

    public void SetBonus(float value)
    {
        bonus = value;
        total = score * value;
    }

    public void AddBonus(float value)
    {
        bonus += value;
        total = bonus * score;
    }

    /// <summary>
    /// Clears the values only; the labels keep their numbers until ResetScoreText.
    /// </summary>
    public override void ResetScore()
    {
        score = 0;
        bonus = 0f;
        total = 0f;
    }

    public override void ResetScoreText()
    {
        TextScore = 0;
        TextBonus = 0f;
        TextTotal = 0f;
    }
}
