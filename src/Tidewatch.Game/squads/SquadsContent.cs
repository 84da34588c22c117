/*
 * Loads the squad settings from JSON through the shared content loader, using generated serializer
 * metadata. Validate passes each section its own path, so an error points at the place in the
 * file, and ConfigOf picks the unit settings for a kind.
 */
using System.Text.Json.Serialization;
using Tidewatch.Platform.Content;
using Units;

namespace Squads;

/// <summary>content/squads/squads.json: the unit settings of every kind that can be bought, and the purchase settings.</summary>
public sealed class SquadsContent : IValidatedContent
{
    public const string File = "squads/squads.json";

    public MeleeConfig Tank { get; set; } = new();
    public MeleeConfig Berserk { get; set; } = new();
    public ArcherConfig Archer { get; set; } = new();
    public CatapultConfig Catapult { get; set; } = new();
    public SquadsCreationC Creation { get; set; } = new();
    public int StartMoney { get; set; }

    /// <summary>
    /// Throws for any other kind rather than falling back to a default; Creation's validation
    /// limits both purchase queues to the same four kinds.
    /// </summary>
    public UnitConfig ConfigOf(SquadType type) => type switch
    {
        SquadType.Tank => Tank,
        SquadType.Berserk => Berserk,
        SquadType.Archer => Archer,
        SquadType.Catapult => Catapult,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "only Tank, Berserk, Archer and Catapult stand on the board"),
    };

    public void Validate(ContentErrors errors, string path)
    {
        Tank.Validate(errors, $"{path}.tank");
        Berserk.Validate(errors, $"{path}.berserk");
        Archer.Validate(errors, $"{path}.archer");
        Catapult.Validate(errors, $"{path}.catapult");
        Creation.Validate(errors, $"{path}.creation");
        // A fresh game buys its first squad immediately, when the price is startPrice + addPrice ×
        // 0. A startPrice of 50 therefore rejects a StartMoney of 40 and accepts 50.
        errors.Check(StartMoney >= Creation.startPrice, $"{path}.startMoney", $"must cover the first squad's price ({Creation.startPrice})");
    }

    public static SquadsContent Load(string contentDirectory) => ContentLoader.Load(contentDirectory, File, SquadsJson.Default.SquadsContent);
}

// Read with the content loader's options (ContentLoader), never with options of its own.
[System.Text.Json.Serialization.JsonSourceGenerationOptions(UseStringEnumConverter = true)]
[JsonSerializable(typeof(SquadsContent))]
internal sealed partial class SquadsJson : JsonSerializerContext;
