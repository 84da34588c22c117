using Tidewatch.Platform;

namespace Waves;

/// <summary>A boat route of the level, from a start at sea to a landing point at the shore, and the boat it sends.</summary>
public sealed class BoatLauncher : Component
{
    public Template<Boat>? boatTemplate;
    public Transform? startPos;
    public Transform? endPos;
    public BoatPreviewer previewer = new();

    /// <summary>The lane of the coming wave this route lands on (set when the wave's lanes are found), -1 for none.</summary>
    public int Lane = -1;

    /// <summary>The kind (key in the enemies file) of the raiders its boat carries.</summary>
    public string enemyKind = "";

    public void ShowAttackPreview()
    {
        if (startPos != null && endPos != null) previewer.ShowAttackPreview(startPos, endPos);
    }

    public void HideAttackPreview() => previewer.HideAttackPreview();

    /// <summary>Creates one boat at the start, facing the landing point, registers its enemies (their health and blows scaled as given) and sends it.</summary>
    public Boat? Launch(float healthScale = 1f, float damageScale = 1f)
    {
        if (boatTemplate == null || startPos == null || endPos == null)
        {
            Game.Log.Error($"{Name}: the launcher has no boat or no route; nothing is launched");
            return null;
        }
        var boat = boatTemplate.CreateCopy(Transform);
        boat.Transform.Position = startPos.Position;
        boat.Transform.LookAt(endPos.Position);
        boat.Init(healthScale, damageScale);
        for (var i = 0; i < boat.units.Count; i++) boat.units[i].Lane = Lane;
        boat.Launch(endPos.Position);
        return boat;
    }
}
