using System.Numerics;
using Save;
using Tidewatch.Platform;
using GameFlow;

namespace DevTools;

/// <summary>
/// One number for the state of a running game: the frame, game time and phase, the saved record, and every scene
/// object's name, active switch, world position and turn (exact float bits), walked in scene and child order. Two
/// runs that ever differ in any of these differ in their hash.
/// </summary>
public static class GameStateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Game game)
    {
        game.MakeCurrent();
        var h = Offset;
        Add(ref h, game.Time.FrameCount);
        Add(ref h, BitConverter.DoubleToInt64Bits(game.Time.Time));
        Add(ref h, (int)(GameC.Instance?.Phase ?? WavePhase.None));
        if (SaveLoadSystem.HasData)
        {
            var d = SaveLoadSystem.Data;
            Add(ref h, d.Progress.Level.Value);
            Add(ref h, d.Progress.Wave.Value);
            Add(ref h, d.Progress.Coins.Value);
            Add(ref h, d.Squads.SquadsBought.Value);
            foreach (var s in d.Squads.PlacedSquads)
            {
                Add(ref h, s.TileIndex);
                Add(ref h, (int)s.SquadType);
                Add(ref h, s.Tier);
                Add(ref h, s.UnitsCount);
            }
        }
        var roots = new List<SceneObject>();
        var scenes = game.Scenes;
        Walk(ref h, scenes.Persistent, roots);
        for (var i = 0; i < scenes.SceneCount; i++) Walk(ref h, scenes.GetSceneAt(i), roots);
        return h;
    }

    private static void Walk(ref ulong h, Scene scene, List<SceneObject> roots)
    {
        roots.Clear();
        scene.GetRootObjects(roots);
        Add(ref h, scene.BuildIndex);
        foreach (var r in roots) Walk(ref h, r.Transform);
    }

    private static void Walk(ref ulong h, Transform t)
    {
        var o = t.SceneObject;
        if (o.IsBeingDestroyed) return;
        foreach (var c in o.Name) Add(ref h, c);
        Add(ref h, o.ActiveInHierarchy ? 1 : 0);
        Add(ref h, t.Position);
        var q = t.Rotation;
        Add(ref h, new Vector3(q.X, q.Y, q.Z));
        Add(ref h, BitConverter.SingleToInt32Bits(q.W));
        for (var i = 0; i < t.ChildCount; i++) Walk(ref h, t.GetChild(i));
    }

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, BitConverter.SingleToInt32Bits(v.X));
        Add(ref h, BitConverter.SingleToInt32Bits(v.Y));
        Add(ref h, BitConverter.SingleToInt32Bits(v.Z));
    }

    private static void Add(ref ulong h, long value)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (i * 8));
            h *= Prime;
        }
    }
}
