using Tidewatch.Platform;
using Tidewatch.Platform.Routines;

namespace VelmorHelpers;

/// <summary>The haptic presets the game plays.</summary>
public enum HapticPreset
{
    Selection,
    Success,
    Warning,
    Failure,
    Light,
    Medium,
    Heavy,
    RigidImpact,
    SoftImpact,
    Default,
}

/// <summary>What plays a haptic pattern. Desktops have no vibration motor; the default device writes a log line.</summary>
public interface IHapticDevice
{
    void Play(HapticPreset preset);
    void Stop();
}

/// <summary>The desktop's stand-in: every pattern becomes an info line in the log.</summary>
public sealed class LoggedHapticDevice(Game game) : IHapticDevice
{
    public int Played { get; private set; }

    public void Play(HapticPreset preset)
    {
        Played++;
        game.Log.Info($"haptic: {preset}");
    }

    public void Stop()
    {
    }
}

/// <summary>Haptic presets behind one switch, which the vibration setting sets.</summary>
public static class Haptics
{
    private static readonly ClassWide<bool> on = new(() => true);
    private static readonly ClassWide<IHapticDevice?> device = new();

    /// <summary>Turning the switch while it is on first stops a running haptic.</summary>
    public static bool hapticsOn
    {
        get => on.Value;
        set
        {
            if (on.Value) Device.Stop();
            on.Value = value;
        }
    }

    /// <summary>The device patterns go to; the logged stand-in unless one is set.</summary>
    public static IHapticDevice Device
    {
        get => device.Value ??= new LoggedHapticDevice(Game.Current);
        set => device.Value = value;
    }

    public static void Selection() => Play(HapticPreset.Selection);
    public static void Success() => Play(HapticPreset.Success);
    public static void Warning() => Play(HapticPreset.Warning);
    public static void Failure() => Play(HapticPreset.Failure);
    public static void Light() => Play(HapticPreset.Light);
    public static void Medium() => Play(HapticPreset.Medium);
    public static void Heavy() => Play(HapticPreset.Heavy);
    public static void RigidImpact() => Play(HapticPreset.RigidImpact);
    public static void SoftImpact() => Play(HapticPreset.SoftImpact);
    public static void Default() => Play(HapticPreset.Default);

    private static void Play(HapticPreset preset)
    {
        if (Game.CurrentOrNull == null || !on.Value) return;
        Device.Play(preset);
    }
}

/// <summary>Light and error haptics at most once per cooldown.</summary>
public sealed class Vibrate : ProtectedSceneSingleton<Vibrate>
{
    public float hapticsCooldown = 0.4f;
    private bool canHaptic = true;
    private WaitForGameSeconds? hapticsCooldownWait;
    private Action? allowHapticAction;

    protected override void Created()
    {
        base.Created();
        hapticsCooldownWait = new WaitForGameSeconds(hapticsCooldown);
        allowHapticAction = () => canHaptic = true;
    }

    public static void Light() => Instance?.Play(Haptics.Light);

    public static void Error() => Instance?.Play(Haptics.Medium);

    private void Play(Action haptic)
    {
        if (!canHaptic) return;
        canHaptic = false;
        haptic();
        hapticsCooldownWait ??= new WaitForGameSeconds(hapticsCooldown);
        allowHapticAction ??= () => canHaptic = true;
        SimpleRoutines.WaitForSeconds(this, hapticsCooldownWait, allowHapticAction);
    }
}
