/*
 * Pins down the word lists behind generated snake names and the way SnakeNameWords.Generate draws
 * from them. Seeded GameRandom instances make each result repeatable, so one test can predict a
 * name exactly and another can measure word frequencies without chance failures. The list sizes
 * and the order of the draws are part of what is checked: changing either changes the names a seed
 * produces.
 */
using Coil.Engine.Core;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

public class SnakeNameWordsTests
{
    /// <summary>
    /// The last eleven of the fifty nouns, at indexes 39 to 49. They repeat earlier entries, which
    /// is why only 39 nouns are distinct.
    /// </summary>
    static readonly string[] Doubled = ["yak", "yam", "yard", "yarmulke", "yarn", "yawl", "year", "yellow", "yesterday", "yew", "yin"];

    [Fact]
    public void The_lists_have_their_fixed_sizes_and_ends()
    {
        Assert.Equal(41, SnakeNameWords.adjectives.Length);
        Assert.Equal(("average", "wet"), (SnakeNameWords.adjectives[0], SnakeNameWords.adjectives[40]));
        Assert.Equal(50, SnakeNameWords.nouns.Length);
        Assert.Equal(39, SnakeNameWords.nouns.Distinct().Count());
        Assert.Equal(Doubled, SnakeNameWords.nouns[39..]);
        Assert.Equal(("Mr", "strong"), (SnakeNameWords.nouns[37], SnakeNameWords.nouns[38]));
    }

    [Fact]
    public void A_name_is_the_adjective_drawn_first_then_the_noun()
    {
        // The same two draws, made by hand from an identically seeded generator.
        var mirror = new GameRandom(99);
        // The upper bounds are exclusive, so the draws cover indexes 0 to 40 and 0 to 49. Swapping
        // the two draws would give another name from the same seed.
        string expected = SnakeNameWords.adjectives[mirror.IntExclusive(0, 41)] + " " + SnakeNameWords.nouns[mirror.IntExclusive(0, 50)];

        Assert.Equal(expected, SnakeNameWords.Generate(new GameRandom(99)));
    }

    [Fact]
    public void Every_name_is_one_listed_adjective_one_space_and_one_listed_noun()
    {
        var random = new GameRandom(1);
        for (int i = 0; i < 2000; i++)
        {
            string name = SnakeNameWords.Generate(random);
            string[] parts = name.Split(' ');
            Assert.Equal(2, parts.Length);
            Assert.Contains(parts[0], SnakeNameWords.adjectives);
            Assert.Contains(parts[1], SnakeNameWords.nouns);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_names_in_the_same_order()
    {
        var first = new GameRandom(2024);
        var second = new GameRandom(2024);
        for (int i = 0; i < 100; i++) Assert.Equal(SnakeNameWords.Generate(first), SnakeNameWords.Generate(second));
    }

    [Fact]
    public void The_doubled_nouns_come_up_about_twice_as_often_as_the_others()
    {
        var random = new GameRandom(7);
        var counts = new Dictionary<string, int>();
        // Each of the 50 noun slots expects 100,000 / 50 = 2000 draws, and a doubled noun fills
        // two slots.
        const int draws = 100_000;
        for (int i = 0; i < draws; i++)
        {
            string noun = SnakeNameWords.Generate(random).Split(' ')[1];
            counts[noun] = counts.GetValueOrDefault(noun) + 1;
        }

        // Expected 4000 for a doubled noun and 2000 for any other; the bands are about five standard deviations.
        Assert.Equal(39, counts.Count);
        foreach (var (noun, count) in counts)
        {
            if (Doubled.Contains(noun)) Assert.InRange(count, 3700, 4300);
            else Assert.InRange(count, 1780, 2220);
        }
    }
}
