using Tidewatch.Platform;

namespace Tiles;

/// <summary>The anchor points of a tile: entry k-1 holds the anchors for a squad of k units, and the tile centre.</summary>
[Serializable]
public sealed class TilePositioner : ITilePositioner
{
    [Serializable]
    public sealed class ListWrapper
    {
        public List<Transform> positions = new();
    }

    public List<ListWrapper> positions = new();
    public Transform tileCenter = null!;

    public Transform TileCenter => tileCenter;

    /// <summary>The stored list itself; callers only read it.</summary>
    public List<Transform> GetPositionsByCount(int count) => positions[count - 1].positions;

    /// <summary>The highest unit count this tile has anchors for (every count from 1 must be covered).</summary>
    public int CoveredCount
    {
        get
        {
            for (var k = 1; k <= positions.Count; k++)
            {
                if (positions[k - 1].positions.Count < k) return k - 1;
            }
            return positions.Count;
        }
    }
}
