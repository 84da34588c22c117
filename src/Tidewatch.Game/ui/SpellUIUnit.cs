using System.Numerics;
using Save;
using Spells;
using Tidewatch.Platform;
using Tidewatch.Platform.Audio;
using Tidewatch.Platform.UI;
using Tutorial;
using VelmorHelpers;
using VelmorHelpers.Springs;
using GameFlow;

namespace UI;

/// <summary>
/// One button of the spell bar. Pressed and dragged up, it follows the pointer while it stays low; once the
/// pointer is above the aiming zone's line the button shrinks away and the spell's launcher shows its preview on
/// the battlefield. Released there it casts at the last point the preview hit; released below the line it casts
/// nothing. After a cast it greys and its fill runs down over the spell's recharge, on game time; then it kicks
/// and is ready again. A locked button (below its level) takes no press. The wave's end hides it and clears a
/// drag or a recharge that was going on, so the next attack starts from a ready button.
/// Pointer positions are pixels from the top of the screen.
/// </summary>
public sealed class SpellUIUnit : UIBaseBehaviour
{
    public SpellType type;

    /// <summary>The spell's name in the spells file.</summary>
    public string spellName = "";
    public EventTrigger? trigger;
    public UiRect? moveObj;
    public SceneObject? lockObj;
    public string lockTextFormat = "ISLAND {0}";
    public UiText? lockText;
    public UiImage? mainImage;
    public List<UiGraphic> greyed = new();
    public UiImage? loadingSlider;
    public int worldRequired = 1;
    public float previewZonePercent = 0.25f;
    public float grayscaleUpDuration = 0.2f;
    public float grayscaleDownDuration = 0.35f;
    public float pressedScale = 1.15f;
    public float punchScale = 6f;
    public float scaleSpringHideDamping = 0.9f;
    public SpringVector2HandlerUnscaled PositionSpring = new() { Frequency = 18f, Damping = 0.6f };
    public SpringFloatHandlerUnscaled ScaleSpring = new() { Frequency = 16f, Damping = 0.35f };

    private bool readyToUse = true;
    private bool isDragging;
    private bool isInPreview;
    private bool unlocked;
    private bool shown;
    private bool waitingForTutorial;
    private SpellConfig? config;
    private SpellLauncher? launcher;
    private Vector2 startMovObjPos;
    private bool restingKnown;
    private float scaleSpringDefaultDamping;
    private int screenHeight;
    private float rechargeLeft;
    private float rechargeTotal;
    private float grey;
    private float greyGoal;
    private float greyRate;
    private Action<int>? onLevelLoaded;
    private Action<int>? onLevelStartLoading;
    private Action? onNeedSpells;
    private bool initialised;

    public bool ReadyToUse => readyToUse;
    public bool IsDragging => isDragging;
    public bool IsInPreview => isInPreview;
    public bool Unlocked => unlocked;
    public bool Shown => shown;
    public bool IsRecharging => rechargeLeft > 0f;
    public float Fill => loadingSlider?.FillAmount ?? 0f;
    public float Grey => grey;
    public SpellLauncher? Launcher => launcher;
    public SpellConfig? Config => config;
    public int ScreenHeight => screenHeight;

    /// <summary>Whether a press now would start a drag: shown, on screen, ready, unlocked, with a launcher, the world not paused.</summary>
    public bool CanPress => shown && IsShown && !IsHiding && readyToUse && unlocked && launcher.Exists() && !PlayControl.IsWorldPaused;

    /// <summary>Why a press would not start a drag (for scripts and keys), or null.</summary>
    public string? PressProblem =>
        !shown || !IsShown || IsHiding ? "is hidden"
        : PlayControl.IsWorldPaused ? "is not pressed while the game is paused"
        : !unlocked ? $"is locked until level {worldRequired}"
        : !readyToUse ? $"is recharging ({rechargeLeft:0.0} s left)"
        : !launcher.Exists() ? "has no launcher on this level"
        : null;

    public override void Init()
    {
        base.Init();
        if (initialised) return;
        initialised = true;
        ScaleSpring.GoalValue = 1f;
        ScaleSpring.Value = 1f;
        scaleSpringDefaultDamping = ScaleSpring.Damping;
        screenHeight = Game.Screen.Height;
        if (trigger != null)
        {
            trigger.AddEntry(UiEventType.PointerDown, e => PointerDown(e.Position));
            trigger.AddEntry(UiEventType.Drag, e => Drag(e.Position));
            trigger.AddEntry(UiEventType.PointerUp, e => PointerUp(e.Position));
        }
        onLevelLoaded = _ => FetchLauncher();
        onLevelStartLoading = _ => ForgetLauncher();
        GameC.OnLevelLoaded += onLevelLoaded;
        GameC.OnLevelStartLoading += onLevelStartLoading;
        onNeedSpells = OnNeedSpells;
    }

    private void FetchLauncher()
    {
        launcher = SceneC.Instance?.SpellsHolder?.GetLauncher(type);
        config = launcher?.Config;
    }

    private void ForgetLauncher()
    {
        CancelDrag();
        launcher = null;
    }

    // ---------------- attack start and wave end ----------------

    public void ShowOnAttackStart()
    {
        FetchLauncher();
        shown = true;
        readyToUse = true;
        isDragging = false;
        isInPreview = false;
        rechargeLeft = 0f;
        SetFill(0f);
        grey = greyGoal = 0f;
        ApplyGrey();
        RestButton();
        if (waitingForTutorial)
        {
            Spells.SpellsCall.OnNeedSpells -= onNeedSpells;
            waitingForTutorial = false;
        }
        if (!SaveLoadSystem.HasData) return;
        var tutorial = SLS.Data.Tutorial;
        if (!tutorial.FPPassed.Value) return;
        if (tutorial.SPPassed.Value)
        {
            Show();
            return;
        }
        Spells.SpellsCall.OnNeedSpells += onNeedSpells;
        waitingForTutorial = true;
    }

    private void OnNeedSpells()
    {
        if (!shown) return;
        Spells.SpellsCall.OnNeedSpells -= onNeedSpells;
        waitingForTutorial = false;
        Show();
    }

    /// <summary>The wave is over: hidden, with any drag cancelled and any recharge cleared.</summary>
    public void HideOnWavEnd()
    {
        CancelDrag();
        shown = false;
        rechargeLeft = 0f;
        readyToUse = true;
        SetFill(0f);
        grey = greyGoal = 0f;
        ApplyGrey();
        if (waitingForTutorial)
        {
            Spells.SpellsCall.OnNeedSpells -= onNeedSpells;
            waitingForTutorial = false;
        }
        if (IsShown) Hide();
    }

    public override void Show()
    {
        if (!unlocked && SaveLoadSystem.HasData && SLS.Data.Progress.Level.Value < worldRequired)
        {
            lockObj?.SetActive(true);
            lockText?.SetFormatted(lockTextFormat, worldRequired);
        }
        else
        {
            unlocked = true;
            lockObj?.SetActive(false);
        }
        base.Show();
        LearnRestingPlace();
    }

    // ---------------- pointer ----------------

    public void PointerDown(Vector2 pointer)
    {
        if (!CanPress) return;
        isDragging = true;
        // A press starts with no preview up: a flag left from a release over water would let the first aim skip
        // showing the preview (and its fresh aim state) altogether.
        isInPreview = false;
        LearnRestingPlace();
        content?.SetAsLastSibling();
        ScaleSpring.GoalValue = pressedScale;
        PositionSpring.GoalValue = pointer;
        Sounds.Play(SoundSynth.Tap, 0.5f, 1.2f);
    }

    /// <summary>Whether a pointer at <paramref name="pointer"/> is in the aiming zone: above the line, counted from the bottom.</summary>
    public bool InAimingZone(Vector2 pointer)
    {
        var h = Game.Screen.Height;
        // The window can be resized: the height is read again whenever it changed.
        if (h != screenHeight && h > 0) screenHeight = h;
        if (screenHeight <= 0) return false;
        return (screenHeight - pointer.Y) / screenHeight > previewZonePercent;
    }

    public void Drag(Vector2 pointer)
    {
        if (!isDragging || launcher == null) return;
        PositionSpring.GoalValue = pointer;
        var was = isInPreview;
        isInPreview = InAimingZone(pointer);
        if (isInPreview)
        {
            if (was) launcher.DragPreview(pointer);
            else
            {
                launcher.ShowPreview(pointer);
                ScaleSpring.GoalValue = 0f;
                ScaleSpring.Damping = scaleSpringHideDamping;
            }
        }
        else if (was)
        {
            launcher.HidePreview();
            ScaleSpring.GoalValue = pressedScale;
            ScaleSpring.Damping = scaleSpringDefaultDamping;
        }
    }

    public void PointerUp(Vector2 pointer)
    {
        if (!isDragging) return;
        // Released while the world is paused (paused during the drag): nothing is cast, as keys cast nothing.
        if (PlayControl.IsWorldPaused)
        {
            CancelDrag();
            return;
        }
        isDragging = false;
        ScaleSpring.Damping = scaleSpringDefaultDamping;
        if (isInPreview && launcher != null)
        {
            var cast = launcher.Launch();
            if (cast && readyToUse)
            {
                readyToUse = false;
                StartRespawning();
            }
            PlaceAtRest();
        }
        PositionSpring.GoalValue = startMovObjPos;
        ScaleSpring.GoalValue = 1f;
    }

    /// <summary>A drag given up (a key's cancel, a level load, the wave's end): no cast, the preview away, the button home.</summary>
    public void CancelDrag()
    {
        if (!isDragging && !isInPreview) return;
        if (isInPreview) launcher?.HidePreview();
        isDragging = false;
        isInPreview = false;
        ScaleSpring.Damping = scaleSpringDefaultDamping;
        RestButton();
    }

    // ---------------- recharge ----------------

    private void StartRespawning()
    {
        GreyTo(1f, grayscaleUpDuration);
        rechargeTotal = MathF.Max(config?.RespawnCooldown ?? 0f, 0f);
        rechargeLeft = MathF.Max(rechargeTotal, 1e-4f);
        SetFill(1f);
    }

    private void Recharged()
    {
        if (!shown) return;
        readyToUse = true;
        isInPreview = false;
        ScaleSpring.Velocity += punchScale;
        GreyTo(0f, grayscaleDownDuration);
        Sounds.Play(SoundSynth.Tap, 0.4f, 1.6f);
    }

    private void GreyTo(float goal, float duration)
    {
        greyGoal = goal;
        greyRate = duration <= 0f ? float.PositiveInfinity : 1f / duration;
    }

    private void SetFill(float amount)
    {
        if (loadingSlider != null) loadingSlider.FillAmount = amount;
    }

    private void ApplyGrey()
    {
        if (mainImage != null) mainImage.Greyscale = grey;
        for (var i = 0; i < greyed.Count; i++) greyed[i].Greyscale = grey;
    }

    protected override void Frame()
    {
        if (rechargeLeft > 0f)
        {
            // Game time: the recharge stands still while time is stopped.
            rechargeLeft -= Time.DeltaTime;
            if (rechargeLeft <= 0f)
            {
                rechargeLeft = 0f;
                SetFill(0f);
                Recharged();
            }
            else SetFill(rechargeTotal <= 0f ? 0f : rechargeLeft / rechargeTotal);
        }
        if (grey != greyGoal)
        {
            var step = greyRate * Time.UnscaledDeltaTime;
            grey = grey < greyGoal ? MathF.Min(greyGoal, grey + step) : MathF.Max(greyGoal, grey - step);
            ApplyGrey();
        }
    }

    protected override void LateFrame()
    {
        if (moveObj == null || !moveObj.SceneObject.ActiveInHierarchy || moveObj.Canvas == null) return;
        // The resting place is the slot's centre as laid out now (the layout runs once the bar is on screen, and
        // again when the window changes size).
        var wasKnown = restingKnown;
        LearnRestingPlace();
        if (!wasKnown) PlaceAtRest();
        PositionSpring.Value = moveObj.ScreenPosition;
        PositionSpring.Step(Game.Time);
        moveObj.ScreenPosition = PositionSpring.Value;
        var s = moveObj.Transform.LocalScale;
        ScaleSpring.Value = s.X;
        ScaleSpring.Step(Game.Time);
        moveObj.Transform.LocalScale = new Vector3(ScaleSpring.Value, ScaleSpring.Value, s.Z);
    }

    // ---------------- the button's resting place ----------------

    private void LearnRestingPlace()
    {
        if (moveObj == null || moveObj.Canvas == null) return;
        var parent = moveObj.ParentRect;
        if (parent == null || parent.Canvas == null) return;
        // The rest is the slot's centre, which moves with the screen's size.
        startMovObjPos = parent.LocalToScreenPoint(parent.LocalRect.Center);
        restingKnown = true;
        if (!isDragging) PositionSpring.GoalValue = startMovObjPos;
    }

    private void PlaceAtRest()
    {
        LearnRestingPlace();
        if (moveObj == null || !restingKnown) return;
        moveObj.AnchoredPosition = Vector2.Zero;
        PositionSpring.Value = startMovObjPos;
        PositionSpring.Velocity = Vector2.Zero;
    }

    private void RestButton()
    {
        PlaceAtRest();
        PositionSpring.GoalValue = startMovObjPos;
        ScaleSpring.Velocity = 0f;
        ScaleSpring.GoalValue = 1f;
        ScaleSpring.Value = 1f;
        if (moveObj != null) moveObj.Transform.LocalScale = Vector3.One;
    }

    protected override void Destroyed()
    {
        if (GameC.Instance == null) return;
        if (onLevelLoaded != null) GameC.OnLevelLoaded -= onLevelLoaded;
        if (onLevelStartLoading != null) GameC.OnLevelStartLoading -= onLevelStartLoading;
        if (waitingForTutorial && onNeedSpells != null) Spells.SpellsCall.OnNeedSpells -= onNeedSpells;
    }
}
