using Tidewatch.Platform;
using Tidewatch.Platform.Rendering;
using Tidewatch.Platform.UI;
using VelmorHelpers;

namespace UI;

/// <summary>The win screen: a continue button that runs the way on the game controller handed over, and particle effects.</summary>
public class WinUI : BaseEndScreenUI
{
    public UiButton? continueButton;
    public List<ParticleSystem> effects = new();

    private Action? continueClick;

    protected override UiButton? MainButton => continueButton;

    public override void Init()
    {
        base.Init();
        continueClick ??= OnContinueButtonClicked;
        continueButton?.OnClick.AddListener(continueClick);
    }

    public override void Show()
    {
        base.Show();
        foreach (var e in effects)
        {
            if (e.Exists()) e.Play();
        }
    }

    public virtual void OnContinueButtonClicked()
    {
        RunOnce();
        Haptics.Light();
    }
}
