namespace Waves;

/// <summary>
/// A small record of one attack, kept so that a lost wave can be explained: for every lane of the wave the
/// raiders that came ashore, those a squad met (they came into a squad's reach), those that reached a base
/// without ever meeting a squad and the bases its raiders broke; the squads' tiers that met raiders, the
/// soldiers lost, the raiders killed and the spells cast. Reset at every attack start; fixed-size, so keeping
/// it makes nothing.
/// </summary>
public sealed class FightRecord
{
    /// <summary>What one lane's raiders did.</summary>
    public struct LaneTally
    {
        public int Landed;
        public int Met;
        public int UnmetAtBase;
        public int BasesBroken;
    }

    private readonly LaneTally[] lanes = new LaneTally[WaveLanes.MaxLanes];

    public int Wave { get; private set; }
    public int LaneCount { get; private set; }
    public int BasesTotal { get; private set; }
    public int BasesBroken { get; private set; }

    /// <summary>The highest and lowest tier of the squads that met raiders; -1 when no squad met any.</summary>
    public int HighestTierMet { get; private set; } = -1;
    public int LowestTierMet { get; private set; } = -1;

    public int SoldiersLost { get; private set; }
    public int RaidersKilled { get; private set; }
    public int SpellsCast { get; private set; }

    /// <summary>Whether a spell could be cast in this attack (told by the spell bar's side when the attack is explained).</summary>
    public bool SpellsReady { get; set; }

    public LaneTally this[int lane] => lanes[lane];

    public void Begin(int wave, int laneCount, int basesTotal)
    {
        Wave = wave;
        LaneCount = Math.Clamp(laneCount, 0, lanes.Length);
        Array.Clear(lanes);
        BasesTotal = basesTotal;
        BasesBroken = 0;
        HighestTierMet = -1;
        LowestTierMet = -1;
        SoldiersLost = 0;
        RaidersKilled = 0;
        SpellsCast = 0;
        SpellsReady = false;
    }

    private bool Valid(int lane) => lane >= 0 && lane < LaneCount;

    public void Landed(int lane)
    {
        if (Valid(lane)) lanes[lane].Landed++;
    }

    /// <summary>A raider of <paramref name="lane"/> came into the reach of a squad of <paramref name="tier"/> for the first time.</summary>
    public void Met(int lane, int tier)
    {
        if (Valid(lane)) lanes[lane].Met++;
        HighestTierMet = Math.Max(HighestTierMet, tier);
        LowestTierMet = LowestTierMet < 0 ? tier : Math.Min(LowestTierMet, tier);
    }

    /// <summary>A raider of <paramref name="lane"/> began striking a base; once per raider.</summary>
    public void ReachedBase(int lane, bool met)
    {
        if (Valid(lane) && !met) lanes[lane].UnmetAtBase++;
    }

    /// <summary>A raider of <paramref name="lane"/> broke a base with its blow.</summary>
    public void BrokeBase(int lane)
    {
        BasesBroken++;
        if (Valid(lane)) lanes[lane].BasesBroken++;
    }

    public void SoldierLost() => SoldiersLost++;

    public void RaiderKilled() => RaidersKilled++;

    public void SpellCast() => SpellsCast++;

    /// <summary>The lane whose raiders most often reached a base without meeting a squad (ties: the one that broke more bases, then the first); -1 when none did.</summary>
    public int WorstUncoveredLane()
    {
        var best = -1;
        for (var i = 0; i < LaneCount; i++)
        {
            if (lanes[i].UnmetAtBase == 0) continue;
            if (best < 0 || lanes[i].UnmetAtBase > lanes[best].UnmetAtBase
                || (lanes[i].UnmetAtBase == lanes[best].UnmetAtBase && lanes[i].BasesBroken > lanes[best].BasesBroken)) best = i;
        }
        return best;
    }

    /// <summary>Raiders that a squad met, over all lanes.</summary>
    public int TotalMet()
    {
        var n = 0;
        for (var i = 0; i < LaneCount; i++) n += lanes[i].Met;
        return n;
    }
}
