using Tidewatch.Platform;

namespace VelmorHelpers;

/// <summary>
/// Base of scene components that exist once. The first instance created registers itself; a second stays
/// alive unregistered; nothing is destroyed to keep it unique. A destroyed instance reads as absent, so the
/// next level's instance registers itself. The reference belongs to the running game.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    private static readonly ClassWide<T?> instance = new();

    /// <summary>The registered instance, or null.</summary>
    public static T? Instance
    {
        get
        {
            var game = Game.CurrentOrNull;
            if (game == null) return null;
            var i = instance.Get(game);
            return i.Exists() ? i : null;
        }
    }

    /// <summary>Derived classes that override this call it first.</summary>
    protected override void Created()
    {
        if (!instance.Value.Exists()) instance.Value = (T)this;
    }
}

/// <summary>
/// Like <see cref="SceneSingleton{T}"/>, but the accessor is for the class and its subclasses, and it finds the
/// first active instance in the loaded scenes when none is registered (so it works before its creation hook).
/// </summary>
public abstract class ProtectedSceneSingleton<T> : Component where T : ProtectedSceneSingleton<T>
{
    private static readonly ClassWide<T?> instance = new();

    protected static T? Instance
    {
        get
        {
            var game = Game.CurrentOrNull;
            if (game == null) return null;
            var i = instance.Get(game);
            if (i.Exists()) return i;
            i = game.Scenes.FindFirstObjectOfType<T>();
            instance.Set(game, i);
            return i;
        }
    }

    protected override void Created()
    {
        if (!instance.Value.Exists()) instance.Value = (T)this;
    }
}
