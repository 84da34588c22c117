/*
 * Runs a count-down as a routine that writes the seconds left and drains a bar by tweens.
 * StartTimer, StopTimer and CountDown share timerRoutine, which is null when no count-down is
 * held; CountDown clears it itself on reaching the end. With the default 10 seconds a full run
 * takes 10.5, counting the opening pause.
 */
using System.Collections;
using Tidewatch.Platform;
using Tidewatch.Platform.Routines;
using Tidewatch.Platform.Tweening;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>The revive count-down: a draining bar and the seconds left, one step a second after a half-second pause.</summary>
public sealed class ReviveTimerUI : Component
{
    public UiImage? timerBar;
    public UiText? timerText;
    public float reviveSeconds = 10f;
    public Routine? timerRoutine;

    /// <summary>The seconds left, as last written.</summary>
    public float Remaining { get; private set; }

    public bool IsRunning => timerRoutine is { IsRunning: true };

    /// <summary>Starts the count-down from the full length, stopping one that runs.</summary>
    public void StartTimer()
    {
        StopTimer();
        timerRoutine = StartRoutine(CountDown());
    }

    public void StopTimer()
    {
        if (timerRoutine != null) StopRoutine(timerRoutine);
        timerRoutine = null;
    }

    private IEnumerator CountDown()
    {
        var full = reviveSeconds;
        var r = full;
        Write(r);
        if (timerBar != null)
        {
            // StopTimer ends the routine but not the bar's tween, which could otherwise overwrite
            // the refill.
            TweenEngine.Of(Game).Kill(timerBar);
            timerBar.FillAmount = 1f;
        }
        yield return new WaitForGameSeconds(0.5f);
        while (r > 0f)
        {
            r -= 1f;
            // The bar glides ahead of the text: from 10, it drains to 0.9 during the second after
            // which 9 is written.
            if (timerBar != null) timerBar.FillTo(full > 0f ? r / full : 0f, 1f).SetEase(Ease.Linear);
            yield return new WaitForGameSeconds(1f);
            Write(r);
            if (timerText != null)
            {
                timerText.Transform.KillTweens();
                // A shake cut short leaves an odd scale, which the next one would start from.
                timerText.Transform.LocalScale = System.Numerics.Vector3.One;
                timerText.Transform.ShakeScale(0.5f, 0.5f, 10, 0f, true);
            }
        }
        timerRoutine = null;
    }

    private void Write(float r)
    {
        Remaining = r;
        timerText?.SetFormatted("{0}", (double)r);
    }
}
