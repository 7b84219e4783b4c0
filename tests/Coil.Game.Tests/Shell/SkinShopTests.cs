/*
 * Drives the menu's skin shop through a headless ShellHost: how its items are laid out, which one
 * shows as active, and how a rewarded video leads to a new skin. The constructor loads the main
 * menu, and Items opens the shop on demand, since there are no buttons to find before that. Tests
 * press an item's button and then end the fake video by hand, so the state before and after it can
 * be checked separately. Results are read from the live profile, the button texts and the profile
 * file on disk.
 */
using Coil.Engine.Core;
using Coil.Engine.UI;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Shell;

[Collection(ProfileCollection.Name)]
public sealed class SkinShopTests : IDisposable
{
    readonly ShellHost _shell = new();

    public SkinShopTests()
    {
        _shell.Load(MainMenuScene.Name);
        _shell.Step(2);
    }

    /// <summary>The shop's items are made when the shop screen first opens in a menu visit.</summary>
    void OpenShop()
    {
        _shell.One<MenuController>().GoToMenu(_shell.Node("MenuCanvas/Shop"));
        _shell.Step();
    }

    public void Dispose() => _shell.Dispose();

    GameObject Content => _shell.Node("MenuCanvas/Shop/Frame/ScrollView/Content");

    /// <summary>
    /// Children are read in hierarchy order, which the tests use as the skin number: the item at
    /// index 5 is expected to be skin 5.
    /// </summary>
    List<SelectSkinButton> Items()
    {
        if (!_shell.Node("MenuCanvas/Shop").ActiveSelf) OpenShop();
        var items = new List<SelectSkinButton>();
        foreach (var child in Content.Transform.Children) items.Add(child.GameObject.GetComponent<SelectSkinButton>()!);
        return items;
    }

    [Fact]
    public void The_shop_holds_eight_items_spaced_down_from_the_offset_in_a_content_area_tall_enough_for_all()
    {
        var generator = Content.GetComponent<UIGenerateSkinShopItems>()!;
        var items = Items();
        Assert.Equal(GameConfig.NUM_SNAKE_SKINS, items.Count);
        for (int id = 0; id < items.Count; id++)
        {
            Assert.Equal(id, items[id].skinID);
            Assert.Equal(id, ShellHost.In<SnakeState>(items[id].GameObject).snakeSkinID);
            Assert.Equal(generator.yOffset - generator.ySpacing * id, items[id].GetComponent<UiRect>()!.AnchoredPosition.Y, 3);
        }
        // The last item sits at yOffset - 7 * ySpacing, so this height leaves exactly one ySpacing
        // between its anchored position and the bottom of the content.
        Assert.Equal(8 * generator.ySpacing - generator.yOffset, Content.GetComponent<UiRect>()!.Height, 3);
    }

    /// <summary>
    /// The items cover skins 0 to 7. A stored 9 or -2 matches none of them, so activeItem is -1 and
    /// all the buttons must offer selection.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(9, -1)]
    [InlineData(-2, -1)]
    public void Only_the_item_of_the_stored_skin_shows_active(int stored, int activeItem)
    {
        PlayerProfile.Instance()!.skin = stored;
        _shell.Step();
        var texts = Items().Select(i => i.Selected!.Text).ToArray();
        for (int id = 0; id < texts.Length; id++)
            Assert.Equal(id == activeItem ? SelectSkinButton.ActiveText : SelectSkinButton.SelectText, texts[id]);
    }

    [Fact]
    public void A_completed_video_makes_the_skin_active_on_the_next_frame_and_rewrites_the_profile()
    {
        var item = Items()[5];
        item.OnButtonPress();
        Assert.Equal(1, _shell.Ads.RewardedShown);
        // The press alone must leave skin 0 in place and write no file; the change waits for the
        // video's end.
        Assert.Equal(0, PlayerProfile.Instance()!.skin);
        Assert.False(File.Exists(_shell.ProfilePath));

        _shell.Ads.EndVideo(completed: true);
        // The profile changes when the video ends, but the button's text follows on a frame, so
        // one must pass before it is read.
        _shell.Step();
        Assert.Contains("Closed rewarded from: fake -> Completed True", _shell.Infos);
        Assert.Equal(SelectSkinButton.ActiveText, item.Selected!.Text);
        Assert.Equal(5, ReadSkin());

        // Watching again for the skin already in use writes the same value again.
        File.Delete(_shell.ProfilePath);
        // With the old file deleted and no frame stepped before the read, the file can only come
        // from a second write made while the video ends.
        item.OnButtonPress();
        _shell.Ads.EndVideo(completed: true);
        Assert.Equal(5, ReadSkin());
    }

    [Fact]
    public void A_video_closed_early_is_logged_and_changes_nothing()
    {
        Items()[4].OnButtonPress();
        _shell.Ads.EndVideo(completed: false);
        _shell.Step();
        Assert.Contains("Closed rewarded from: fake -> Completed False", _shell.Infos);
        Assert.Equal(0, PlayerProfile.Instance()!.skin);
        Assert.False(File.Exists(_shell.ProfilePath));
    }

    [Fact]
    public void With_no_video_ready_the_notice_shows_and_the_skin_stays()
    {
        _shell.Ads.RewardedReady = false;
        var item = Items()[6];
        Assert.False(item.noads!.ActiveSelf);
        item.OnButtonPress();
        Assert.True(item.noads.ActiveSelf);
        Assert.Equal(0, _shell.Ads.RewardedShown);
        Assert.Equal(0, PlayerProfile.Instance()!.skin);
    }

    [Fact]
    public void The_shop_opens_at_its_top_and_its_select_buttons_play_a_video_through_real_clicks()
    {
        _shell.Run(0.4f);
        _shell.Click(_shell.Node("MenuCanvas/Home/Skins"));
        _shell.Run(0.6f);
        var shop = _shell.Node("MenuCanvas/Shop/Frame/ScrollView").GetComponent<ScrollRect>()!;
        Assert.Equal(1f, shop.VerticalNormalizedPosition, 2);
        _shell.Click(Items()[1].GameObject.Transform.Find("Select")!.GameObject);
        _shell.Ads.EndVideo(completed: true);
        Assert.Equal(1, PlayerProfile.Instance()!.skin);
    }

    /// <summary>
    /// Reads the skin from the file on disk rather than from the live profile, so it proves the
    /// value was saved. An unreadable file fails the test with the reader's own error.
    /// </summary>
    int ReadSkin()
    {
        using var file = File.OpenRead(_shell.ProfilePath);
        Assert.True(ProfileFile.TryRead(file, out var poco, out var error), error);
        return poco!.skin;
    }
}
