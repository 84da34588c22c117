using Squads;
using Tidewatch.Platform;

namespace Analytics;

/// <summary>Turns game moments into progression events with fixed names.</summary>
public static class AnalyticsHelper
{
    public const string LevelCounterKey = "AH_GA_Level";

    private static readonly ClassWide<bool> levelWasStarted = new();

    private static AnalyticsService Service => Game.Current.Service<AnalyticsService>();

    /// <summary>Starts the analytics service, then the social-network service.</summary>
    public static void Init()
    {
        Service.Initialize();
        SocialSdkHelper.Initialize();
    }

    public static void StartPlanningWave(int wave, int level) =>
        Service.Progression(ProgressionStatus.Start, $"Analytics-Start_Planning_Level_{level}_Wave_{wave}", Values(level, wave));

    public static void StartAttackWave(int wave, int level) =>
        Service.Progression(ProgressionStatus.Start, $"Analytics-Start_Attack_Level_{level}_Wave_{wave}", Values(level, wave));

    /// <summary>Reports the completed wave, then raises the stored level counter by one and persists it.</summary>
    public static void CompleteWave(int wave, int level)
    {
        Service.Progression(ProgressionStatus.Complete, $"Analytics-Complete_Level_{level}_Wave_{wave}", Values(level, wave));
        var prefs = Game.Current.Prefs;
        prefs.SetInt(LevelCounterKey, prefs.GetInt(LevelCounterKey, 1) + 1);
        prefs.Save();
    }

    public static void FailWave(int wave, int level) =>
        Service.Progression(ProgressionStatus.Fail, $"Analytics-Fail_Level_{level}_Wave_{wave}", Values(level, wave));

    public static void BuySquad(SquadType type) =>
        Service.Progression(ProgressionStatus.Undefined, $"Analytics-Buy_Squad_{type}");

    public static void StartLevel()
    {
        levelWasStarted.Value = true;
        Service.Progression(ProgressionStatus.Start, $"Level_{Game.Current.Prefs.GetInt(LevelCounterKey, 1)}");
    }

    /// <summary>A design event, such as a minute of play time.</summary>
    public static void Design(string name, int value) => Service.Design(name, new KeyValuePair<string, int>("value", value));

    private static KeyValuePair<string, int>[] Values(int level, int wave) => [new("level", level), new("wave", wave)];
}
