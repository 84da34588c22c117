using GameFlow;
using Tidewatch.Platform;
using Tidewatch.Platform.UI;

namespace UI;

/// <summary>
/// The HUD's buttons folded behind one menu button, for a large interface: while <see cref="Folded"/> the menu
/// button shows and the buttons (restart, pause, speed, settings, help) drop down under it when it is pressed; a
/// press on restart, settings or help closes the menu, pause and speed keep it open (their looks show the state),
/// and an attack's start or a level load closes it. Unfolded, the menu button hides and the buttons stand as the
/// layout places them. Owns the buttons' and the menu button's active switches.
/// </summary>
public sealed class HudMenu : Component
{
    public UiButton? menuButton;
    public UiRect? buttons;

    /// <summary>The buttons whose press also closes the menu.</summary>
    public readonly List<UiButton> closing = new();

    private bool folded;
    private Action? toggle;
    private Action? close;
    private Action<int>? onAttack;
    private Action<int>? onLoading;

    /// <summary>The buttons are folded behind the menu button (set by the reflow).</summary>
    public bool Folded
    {
        get => folded;
        set
        {
            if (folded == value && started) return;
            folded = value;
            IsOpen = false;
            Apply();
        }
    }

    /// <summary>The folded buttons are dropped down.</summary>
    public bool IsOpen { get; private set; }

    private bool started;

    protected override void Created()
    {
        toggle = () => { if (folded) SetOpen(!IsOpen); };
        close = Close;
        menuButton?.OnClick.AddListener(toggle);
        foreach (var b in closing) b.OnClick.AddListener(close);
        GameC.OnAttackStart += onAttack ??= _ => Close();
        GameC.OnLevelStartLoading += onLoading ??= _ => Close();
        started = true;
        Apply();
    }

    protected override void Destroyed()
    {
        if (onAttack != null) GameC.OnAttackStart -= onAttack;
        if (onLoading != null) GameC.OnLevelStartLoading -= onLoading;
    }

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    private void SetOpen(bool open)
    {
        IsOpen = folded && open;
        Apply();
    }

    private void Apply()
    {
        menuButton?.SceneObject.SetActive(folded);
        buttons?.SceneObject.SetActive(!folded || IsOpen);
    }
}
