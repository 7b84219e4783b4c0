/*
 * Checks when the main menu's rating prompt appears and what its stars do, by running the menu in
 * a ShellHost. The stored HasPlayed counter and HasRated flag decide whether the prompt shows, so
 * tests preset them before loading the menu. StartMenu loads the menu and runs the frame that
 * counts the play. Prompt builds on it with the counter at 3, then hands back the open prompt, its
 * rating component and the star animator for a test to press.
 */
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class RatingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so counters and logs do not carry
    /// over from one test to the next.
    /// </summary>
    readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    int Played => _shell.Settings.GetInt(SettingsKeys.HasPlayed);

    /// <summary>Starts the main menu afresh and says whether the prompt is up.</summary>
    bool StartMenu()
    {
        _shell.Load(MainMenuScene.Name);
        // The prompt is decided during the first frame, so reading ActiveSelf straight after Load
        // would be too early.
        _shell.Step();
        return _shell.Node("MenuCanvas/RateUs").ActiveSelf;
    }

    [Fact]
    public void The_prompt_first_shows_at_the_fourth_counted_play_and_after_later_waits_four_more()
    {
        Assert.False(StartMenu());
        Assert.Equal(1, Played);
        Assert.False(StartMenu());
        Assert.False(StartMenu());
        Assert.DoesNotContain(checkrateus.RateLine, _shell.Infos);
        Assert.True(StartMenu());
        Assert.Single(_shell.Infos, checkrateus.RateLine);

        _shell.Click(_shell.Node("MenuCanvas/RateUs/Card/Later"));
        // Later puts the counter back to 0, not 1, so the next four starts count 1, 2, 3, 4 and
        // the prompt returns on the last.
        Assert.Equal(0, Played);
        Assert.False(_shell.Node("MenuCanvas/RateUs").ActiveSelf);
        // Array elements are evaluated from left to right, so these are four starts in a row.
        Assert.Equal(new[] { false, false, false, true }, new[] { StartMenu(), StartMenu(), StartMenu(), StartMenu() });
    }

    [Fact]
    public void Quitting_and_the_advertisement_button_count_as_plays()
    {
        // The start brings the counter to 1 and quitting to 2; loading the round and pressing the
        // advertisement button together add just one more.
        StartMenu();
        _shell.Host.Quit();
        Assert.Equal(2, Played);
        _shell.Load(Coil.Game.Scenes.SinglePlayerScene.Name);
        _shell.Step();
        _shell.One<ShowAd>().ShowAdvertisement();
        Assert.Equal(3, Played);
    }

    [Fact]
    public void A_stored_minus_one_becomes_one_and_a_rated_player_is_never_asked()
    {
        // Plain adding would turn -1 into 0; the menu must store 1.
        _shell.Settings.SetInt(SettingsKeys.HasPlayed, -1);
        StartMenu();
        Assert.Equal(1, Played);

        // 40 is well past the fourth play, so only HasRated can hold the prompt back.
        _shell.Settings.SetInt(SettingsKeys.HasPlayed, 40);
        _shell.Settings.SetInt(SettingsKeys.HasRated, 1);
        Assert.False(StartMenu());
        Assert.DoesNotContain(checkrateus.RateLine, _shell.Infos);
    }

    [Fact]
    public void The_counter_stops_at_the_largest_integer_instead_of_wrapping()
    {
        // One more play would wrap to a negative number, which is below four, and the prompt would
        // vanish.
        _shell.Settings.SetInt(SettingsKeys.HasPlayed, int.MaxValue);
        Assert.True(StartMenu());
        Assert.Equal(int.MaxValue, Played);
    }

    (RatingSystem Rating, Animator Stars, GameObject Prompt) Prompt(int startupRating)
    {
        _shell.Settings.SetInt(SettingsKeys.HasPlayed, 3);
        Assert.True(StartMenu());
        var prompt = _shell.Node("MenuCanvas/RateUs");
        var rating = prompt.GetComponent<RatingSystem>()!;
        rating.startupRating = startupRating;
        return (rating, _shell.Node("MenuCanvas/RateUs/Card/Stars").GetComponent<Animator>()!, prompt);
    }

    /// <summary>
    /// State names read as the new rating, then the one it came from: Rating3_f1 is three stars
    /// reached from one. A start rating of 1 is the exception and comes from 5.
    /// </summary>
    [Theory]
    [InlineData(1, "Rating1_f5")]
    [InlineData(2, "Rating2_f1")]
    [InlineData(3, "Rating3_f1")]
    [InlineData(4, "Rating4_f1")]
    [InlineData(5, "Rating5_f1")]
    public void The_prompt_starts_by_showing_its_start_rating(int startupRating, string state)
    {
        _shell.Settings.SetInt(SettingsKeys.HasPlayed, 3);
        _shell.Load(MainMenuScene.Name);
        // Set between Load and the frames, so the value is in place before the component starts.
        _shell.Node("MenuCanvas/RateUs").GetComponent<RatingSystem>()!.startupRating = startupRating;
        _shell.Step(2); // the prompt is shown in the first frame and starts in the second
        Assert.True(_shell.Node("MenuCanvas/RateUs/Card/Stars").GetComponent<Animator>()!.IsInState(state));
    }

    // Which stars do what: the log line, whether the player counts as rated (and the prompt closes), and the store page.
    [Theory]
    [InlineData(5, 3, "3 stars", true)]
    [InlineData(1, 3, "3 stars", false)]
    [InlineData(2, 3, "3 stars", false)]
    [InlineData(4, 3, "3 stars", false)]
    [InlineData(1, 4, "4 stars", true)]
    [InlineData(3, 4, "4 stars", true)]
    [InlineData(1, 5, "5 stars", true)]
    [InlineData(4, 5, "5 stars", true)]
    public void Three_stars_or_more_rate_and_close_and_four_or_five_or_three_from_five_open_the_store(int shown, int pressed, string line, bool store)
    {
        var (rating, stars, prompt) = Prompt(shown);
        rating.setRating(pressed);
        Assert.True(stars.IsInState($"Rating{pressed}_f{shown}"));
        // startupRating also holds the rating now shown, so a press overwrites it.
        Assert.Equal(pressed, rating.startupRating);
        Assert.Contains(line, _shell.Infos);
        Assert.Equal(1, _shell.Settings.GetInt(SettingsKeys.HasRated));
        Assert.False(prompt.ActiveSelf);
        // Three stars pressed from five request the store link once, while three pressed from one
        // request nothing.
        Assert.Equal(store ? new[] { _shell.Services.StorePageLink } : Array.Empty<string>(), _shell.Links.Requested);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 2)]
    public void One_or_two_stars_only_animate_and_leave_the_prompt_open(int shown, int pressed)
    {
        var (rating, stars, prompt) = Prompt(shown);
        rating.setRating(pressed);
        Assert.True(stars.IsInState($"Rating{pressed}_f{shown}"));
        Assert.True(prompt.ActiveSelf);
        Assert.Equal(0, _shell.Settings.GetInt(SettingsKeys.HasRated));
        Assert.Empty(_shell.Links.Requested);
    }

    /// <summary>
    /// The first row presses the star already shown. The next four press 0, 6, a fraction and NaN.
    /// The last two press a valid 4, but the rating shown, 0 or 7, is itself out of range.
    /// </summary>
    [Theory]
    [InlineData(3, 3f)]
    [InlineData(1, 0f)]
    [InlineData(1, 6f)]
    [InlineData(1, 2.5f)]
    [InlineData(1, float.NaN)]
    [InlineData(0, 4f)]
    [InlineData(7, 4f)]
    public void The_star_already_shown_or_a_value_outside_one_to_five_does_nothing(int shown, float pressed)
    {
        var (rating, stars, prompt) = Prompt(shown);
        // Lets the prompt start, so that its opening animation is not taken for an effect of the
        // press.
        _shell.Step();
        string? before = stars.CurrentStateName;
        rating.setRating(pressed);
        Assert.Equal(before, stars.CurrentStateName);
        Assert.Equal(shown, rating.startupRating);
        Assert.True(prompt.ActiveSelf);
        Assert.DoesNotContain(_shell.Infos, l => l.EndsWith(" stars", StringComparison.Ordinal));
    }

    [Fact]
    public void The_star_buttons_pass_their_count_and_the_stars_light_up_to_it()
    {
        var (_, stars, _) = Prompt(1);
        _shell.Step();
        _shell.Click(_shell.Node("MenuCanvas/RateUs/Card/Stars/Star2"));
        Assert.True(stars.IsInState("Rating2_f1"));
        // The state changes at once, but the colours need time to follow the animation.
        _shell.Run(0.5f);
        var lit = Enumerable.Range(1, 5).Select(i => _shell.Node("MenuCanvas/RateUs/Card/Stars/Star" + i).GetComponent<UiImage>()!.Color == MenuStyle.Gold);
        Assert.Equal(new[] { true, true, false, false, false }, lit);
    }
}
