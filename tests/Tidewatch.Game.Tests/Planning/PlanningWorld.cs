using System.Numerics;
using Save;
using Squads;
using Tidewatch.Platform;
using Tidewatch.Platform.Hosting;
using Tidewatch.Platform.Rendering;
using Tiles;
using Tidewatch.Game.Tests.Save;
using Builders;
using GameFlow;
using Transitions;

namespace Tidewatch.Game.Tests.Planning;

/// <summary>The real game on the real content, headless, with a data folder of its own that can outlive one run.</summary>
internal sealed class PlanningWorld : IDisposable
{
    private readonly bool ownsData;

    /// <param name="restingPointer">where the pointer stands from the first frame on, as a window may report it</param>
    public PlanningWorld(TempDir? data = null, string? content = null, System.Numerics.Vector2? restingPointer = null)
    {
        ownsData = data == null;
        Data = data ?? new TempDir();
        content ??= TestContent.Directory;
        Host = new HeadlessHost(GameScenes.CreateBuildList(content), content, Data.Path, seed: 11, rethrowHookExceptions: true);
        if (restingPointer is { } rest) Host.PointerMove(rest.X, rest.Y);
        Host.Start();
        Assert.True(Host.StepUntil(() => GameC.Instance is { IsPlanning: true } && SceneC.Instance?.TapManager is { Enabled: true } && CoverIsUp == false, 2000), "the first level did not reach its planning");
    }

    public TempDir Data { get; }
    public HeadlessHost Host { get; }
    public Tidewatch.Platform.Game Game => Host.Game;
    public SceneC Scene => SceneC.Instance!;
    public TilesHolder Tiles => Scene.TilesHolder!;
    public SquadsHolder Squads => Scene.SquadsHolder!;
    public SaveLoadData Saved => SLS.Data;
    public int Coins => Saved.Progress.Coins.Value;

    private bool CoverIsUp => Game.Scenes.FindFirstObjectOfType<CoverCanvasGroup>() is { BlocksRaycasts: true };

    public Tile Tile(int index) => Tiles.tiles.Single(t => t.SLSIndex == index);

    public Squad? SquadOn(int index) => Tile(index).Squad as Squad;

    public Vector2 ScreenPointOf(int tileIndex)
    {
        var p = Camera.Main(Game)!.WorldToScreenPoint(Tile(tileIndex).Positioner.TileCenter.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses on one tile, drags across the board over several frames and releases on another, as a player does.</summary>
    public void Drag(int fromTile, int toTile, int frames = 12) => DragScreen(ScreenPointOf(fromTile), ScreenPointOf(toTile), frames);

    public void DragScreen(Vector2 a, Vector2 b, int frames = 12)
    {
        Host.PointerMove(a.X, a.Y);
        Host.Step();
        Host.PointerDown();
        Host.Step();
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(a, b, (float)i / frames);
            Host.PointerMove(p.X, p.Y);
            Host.Step();
        }
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>What the buy button does when clicked.</summary>
    public bool Buy()
    {
        if (!Squads.CanGenerate || Coins < Squads.NewSquadPrice) return false;
        Squads.GenerateNewSquad(false);
        return true;
    }

    public bool StepUntil(Func<bool> condition, int frames = 1200) => Host.StepUntil(condition, frames);

    /// <summary>Presses and lets go of a key over two frames, as a player's tap of it.</summary>
    public void PressKey(Tidewatch.Platform.Input.Key key)
    {
        Host.KeyDown(key);
        Host.Step();
        Host.KeyUp(key);
        Host.Step();
    }

    /// <summary>Takes every squad off the board and out of the saved record.</summary>
    public void ClearBoard()
    {
        foreach (var s in Squads.squads.ToList())
        {
            if (!s.Exists() || s.Tile == null) continue;
            s.GetMerged(s);
            s.Dissolve();
        }
        Host.Step();
    }

    /// <summary>A squad of the kind and tier on the tile with the given save index, as if restored from a save.</summary>
    public Squad PlaceSquad(SquadType kind, int tier, int tileIndex)
    {
        var record = new SquadData(tileIndex, kind, tier, Units.UnitConfig.UnitsForTier(tier));
        Saved.Squads.PlacedSquads.Add(record);
        var squad = Squads.unitsTemplatesHolder.GetSquadTemplateByType(kind).CreateCopy(Squads.Transform);
        var unitTemplate = Squads.unitsTemplatesHolder.GetUnitTemplateByType(kind);
        squad.unitFactory = s => unitTemplate.CreateCopy(s.Transform);
        Squads.squads.Add(squad);
        squad.roster = Squads.squads;
        squad.InitOnGenerate(Tile(tileIndex), record);
        return squad;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsData) Data.Dispose();
    }
}
