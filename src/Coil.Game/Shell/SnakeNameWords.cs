using System.Collections.Immutable;
using Coil.Engine.Core;

namespace Coil.Game.Shell;

/// <summary>
/// The words that computer snakes are named from. The order of both lists is fixed: a name is picked by
/// index, so a seed gives the same names in the same order.
/// </summary>
public static class SnakeNameWords
{
    public static readonly ImmutableArray<string> adjectives =
    [
        "average", "big", "colossal", "fat", "giant", "gigantic", "great", "huge", "immense", "large", "little",
        "long", "mammoth", "massive", "miniature", "petite", "puny", "short", "small", "tall", "tiny", "boiling",
        "breezy", "broken", "bumpy", "chilly", "cold", "cool", "creepy", "crooked", "cuddly", "curly", "damaged",
        "damp", "dirty", "dry", "dusty", "filthy", "flaky", "fluffy", "wet",
    ];

    // "yak" to "yin" come twice on purpose, which makes them twice as likely as the other nouns.
    public static readonly ImmutableArray<string> nouns =
    [
        "yak", "yam", "yard", "yarmulke", "yarn", "yawl", "year", "yellow", "yesterday", "yew", "yin", "yogurt",
        "yoke", "young", "youth", "yurt", "zampone", "zebra", "zebrafish", "zephyr", "ziggurat", "zinc", "zipper",
        "zither", "zone", "zoo", "zoologist", "zoology", "zoot-suit", "zucchini", "cat", "snake", "ninja", "pirate",
        "king", "vexmor", "robot", "Mr", "strong", "yak", "yam", "yard", "yarmulke", "yarn", "yawl", "year",
        "yellow", "yesterday", "yew", "yin",
    ];

    /// <summary>An adjective and a noun joined by one space; the adjective is always drawn first.</summary>
    public static string Generate(GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int a = random.IntExclusive(0, adjectives.Length);
        int n = random.IntExclusive(0, nouns.Length);
        return adjectives[a] + " " + nouns[n];
    }
}
