/*
 * Takes the expected health and damage factors from the level's own wave file, then starts that
 * wave in the game and compares the raiders of the first launch with them, so a change of the
 * file's numbers needs no change here.
 */
using System.Text.Json.Nodes;
using Tidewatch.Game.Tests.Planning;

namespace Tidewatch.Game.Tests.Combat;

/// <summary>A wave's toughness: its raiders land with their kind's health and blows scaled as the wave's file says.</summary>
public class WaveToughnessTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(12, 3)]
    public void The_raiders_of_a_wave_land_with_its_health_and_blows_and_lose_it_blow_by_blow(int level, int wave)
    {
        var file = JsonNode.Parse(File.ReadAllText(Path.Combine(TestContent.Directory, "waves", $"level{level:00}.json")))!;
        // Waves are numbered from 1, the JSON array from 0. A factor missing from the entry counts
        // as 1.
        var schedule = file["waves"]![wave - 1]!;
        var health = (float?)schedule["health"] ?? 1f;
        var damage = (float?)schedule["damage"] ?? 1f;
        using var data = CombatWorld.SavedGame(level: level, wave: wave);
        using var w = new PlanningWorld(data);
        w.Scene.StartAttack();
        Assert.True(w.StepUntil(() => w.Waves().SpawnedEnemies.Count > 0, 60 * 30), "no boat was launched");
        foreach (var e in w.Waves().SpawnedEnemies.ToList())
        {
            var kind = e.Config;
            // Health is rounded but kept at 1 or more: 10 health at a factor of 0.04 gives 0.4,
            // rounds to 0 and is raised to 1. Blow damage has no such floor.
            Assert.Equal(Math.Max(1, (int)MathF.Round(kind.InitialHp * health)), e.MaxHp);
            Assert.Equal(e.MaxHp, e.Hp);
            Assert.Equal((int)MathF.Round(kind.Damage * damage), e.BlowDamage);
        }
        // A hit takes from the wave's health, not the kind's.
        var raider = w.Waves().SpawnedEnemies[0];
        Assert.False(raider.Damage(1));
        Assert.Equal(raider.MaxHp - 1, raider.Hp);
    }
}
