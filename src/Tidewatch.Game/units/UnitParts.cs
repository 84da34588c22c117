namespace Units;

// The faces through which a unit drives its presentation. The animation driver, the tier skins, the health
// bar and the hit flicker implement them; a unit without one of them simply skips that part.

/// <summary>The unit's animation driver.</summary>
public interface IUnitAnimator
{
    void OnBeginRun();
    void OnEndRun();
    void SetRunSpeed(float speed);
    void PlayDeath();
}

/// <summary>Swaps the unit's look for a tier.</summary>
public interface IUnitReskiner
{
    void ReskinByTier(int tier);
}

/// <summary>The flash of a hit.</summary>
public interface IUnitFlicker
{
    void Init();
    void Flick(Action? onComplete);
    void Break();
}

/// <summary>The unit's health bar.</summary>
public interface IUnitHealthBar
{
    void Init();
    void SetHealth(int hp, int maxHp);
    void Hide();
}

/// <summary>A designer-made effect sequence (particles, a scale punch, a sound).</summary>
public interface IFeedbackPlayer
{
    void Init();
    void Play();
}

/// <summary>An effect played at a size (a stone's blast radius), with a way to tell when it is over.</summary>
public interface ISizedEffect
{
    void Play(float size);

    /// <summary>Plays at a size with its lasting parts (the ice round a frozen raider) lasting <paramref name="seconds"/>.</summary>
    void PlayFor(float size, float seconds);

    /// <summary>Some of its parts still run.</summary>
    bool IsAlive { get; }
}
