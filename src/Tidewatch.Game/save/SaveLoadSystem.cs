using Tidewatch.Platform;
using VelmorHelpers;

namespace Save;

/// <summary>
/// Owns the one live saved record for the whole run. Loads it when created (before any first-frame work), so
/// <see cref="Data"/> is ready for everyone; writes it in the background on request, when the window loses focus
/// and when the system is destroyed at shutdown, where it waits up to <see cref="ShutdownWait"/> for the last
/// write. Lives in the main scene and survives every scene load. No frame work.
/// </summary>
public sealed class SaveLoadSystem : Component
{
    public static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(2);

    private static readonly ClassWide<SaveLoadData?> data = new();
    private static readonly ClassWide<ISaveLoadStrategy?> saveLoadStrategy = new();

    /// <summary>The live record; set once, when the save system is created.</summary>
    public static SaveLoadData Data => data.Value ?? throw new InvalidOperationException("the saved record is read before the save system was created");

    /// <summary>True once the save system of the running game has loaded the record.</summary>
    public static bool HasData => Game.CurrentOrNull is { } g && data.Get(g) != null;

    public static ISaveLoadStrategy? Strategy => Game.CurrentOrNull is { } g ? saveLoadStrategy.Get(g) : null;

    /// <summary>Asks for the record to be written; returns at once.</summary>
    public static void Save()
    {
        var game = Game.CurrentOrNull;
        if (game == null) return;
        var d = data.Get(game);
        var s = saveLoadStrategy.Get(game);
        if (d == null || s == null) return;
        s.SaveAsync(d);
    }

    protected override void Created()
    {
        if (data.Value == null)
        {
            var strategy = new BinaryFileStrategy();
            saveLoadStrategy.Value = strategy;
            data.Value = strategy.Load().Data;
        }
        SceneObject.KeepAcrossLoads(SceneObject);
        Game.Application.FocusChanged += OnFocusChanged;
    }

    protected override void Destroyed()
    {
        Game.Application.FocusChanged -= OnFocusChanged;
        Save();
        if (saveLoadStrategy.Value is IPendingSaves pending && !pending.WaitForPendingSaves(ShutdownWait))
        {
            this.LogError($"the last save did not finish within {ShutdownWait.TotalSeconds:0} s; the save file may hold the save before it");
        }
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused) Save();
    }
}

/// <summary><c>SLS</c> is the save-load system's facade: the way every part of the game reaches the saved record.</summary>
public static class SLS
{
    public static SaveLoadData Data => SaveLoadSystem.Data;

    public static void Save() => SaveLoadSystem.Save();
}
