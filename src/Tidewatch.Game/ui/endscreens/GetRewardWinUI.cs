using GameFlow;

namespace UI;

/// <summary>The win screen that shows the coins the wave's enemies paid, with the continue button at once.</summary>
public class GetRewardWinUI : WinUI
{
    public UILevelScore? score;

    /// <summary>Designer value kept with the screen; the score is written at once.</summary>
    public float scoreAnimationDelay = 1f;

    public override void Show()
    {
        base.Show();
        EarnedCoins.ShowAndReset(score);
    }
}

/// <summary>The earned-coins line of the end screens: the game controller's accumulated score, then reset to 0.</summary>
internal static class EarnedCoins
{
    public static void ShowAndReset(UILevelScore? score)
    {
        var game = GameC.Instance;
        var earned = game?.AccumulatedScore ?? 0;
        score?.SetScore(earned);
        if (game != null) game.AccumulatedScore = 0;
    }
}
