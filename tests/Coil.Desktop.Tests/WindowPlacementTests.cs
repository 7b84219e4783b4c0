/*
 * Checks that a window's size, position and fullscreen flag survive a trip through the settings
 * store, and that unusable stored values give way to defaults. Each placement test fills an
 * in-memory store, loads from it with a log that collects errors, and inspects both the result and
 * the errors. A further test examines the raw pixels of the generated game icon.
 */
using Coil.Desktop.Hosting;
using Coil.Engine.Core;
using Coil.Engine.Platform;
using Coil.Game.Assets;

namespace Coil.Desktop.Tests;

public class WindowPlacementTests
{
    [Fact]
    public void A_saved_placement_comes_back_as_it_was_and_an_unchanged_one_writes_nothing()
    {
        var store = new CountingStore();
        new WindowPlacement(1440, 900, 35, -20, Fullscreen: true).Save(store);
        // Taken after the first Save, so any SetInt made by Load or by the second Save breaks the
        // equality below. The negative y also shows that a position slightly off the origin is
        // kept.
        int writes = store.Writes;
        var back = WindowPlacement.Load(store, 1280, 720, Log.InMemory(out var sink));
        Assert.Equal(new WindowPlacement(1440, 900, 35, -20, true), back);
        back.Save(store);
        Assert.Equal(writes, store.Writes);
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void With_nothing_stored_the_window_opens_at_the_default_size_where_the_system_puts_it()
    {
        var p = WindowPlacement.Load(new InMemorySettingsStore(), 1280, 720, Log.InMemory(out var sink));
        Assert.Equal(new WindowPlacement(1280, 720, null, null, false), p);
        Assert.Empty(sink.Errors);
    }

    /// <summary>
    /// Size is judged as a pair: one bad number discards both, yet logs a single line showing the
    /// two as stored.
    /// </summary>
    [Theory]
    [InlineData(800, 600, "800x600")]        // the menus do not fit
    [InlineData(-5, 720, "-5x720")]
    [InlineData(1280, 0, "1280x0")]
    [InlineData(99999, 720, "99999x720")]
    public void A_stored_size_out_of_range_is_logged_and_the_default_size_used(int width, int height, string shown)
    {
        var store = new InMemorySettingsStore();
        store.SetInt(WindowPlacement.WidthKey, width);
        store.SetInt(WindowPlacement.HeightKey, height);
        store.SetInt(WindowPlacement.FullscreenKey, 1);
        var p = WindowPlacement.Load(store, 1280, 720, Log.InMemory(out var sink));
        Assert.Equal((1280, 720), (p.Width, p.Height));
        // The rest of the placement is kept.
        Assert.True(p.Fullscreen);
        var line = Assert.Single(sink.Errors);
        Assert.Contains(shown, line);
    }

    [Fact]
    public void A_stored_position_far_off_any_screen_is_logged_and_dropped()
    {
        var store = new InMemorySettingsStore();
        // An extreme with no positive counterpart in int: Math.Abs would throw on it. The valid y
        // of 40 is dropped along with it.
        store.SetInt(WindowPlacement.XKey, int.MinValue);
        store.SetInt(WindowPlacement.YKey, 40);
        var p = WindowPlacement.Load(store, 1280, 720, Log.InMemory(out var sink));
        Assert.Null(p.X);
        Assert.Null(p.Y);
        Assert.Contains("position", Assert.Single(sink.Errors));
    }

    [Fact]
    public void The_icon_is_a_round_tile_with_the_snake_in_it_and_clear_corners()
    {
        const int size = 64;
        byte[] px = GameIcon.Pixels(size);
        Assert.Equal(size * size * 4, px.Length);
        // Four bytes per pixel, row by row, alpha last: pixel (63, 63) is at (63 · 64 + 63) · 4 +
        // 3 = 16383, the final byte.
        byte Alpha(int x, int y) => px[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // Some of the tile is snake green: green well above red and blue.
        int green = 0;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 1] > 150 && px[i + 1] > px[i] + 60 && px[i + 1] > px[i + 2] + 30) green++;
        // For 64 × 64 this allows 204 to 2048 green pixels, so the snake must be visible without
        // taking over the tile.
        Assert.InRange(green, size * size / 20, size * size / 2);
    }

    /// <summary>
    /// Counts every SetInt, even one that repeats the stored value, which is how a needless write
    /// shows up. Deletions pass through uncounted.
    /// </summary>
    sealed class CountingStore : ISettingsStore
    {
        readonly InMemorySettingsStore _inner = new();
        public int Writes;
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Writes++; _inner.SetInt(key, value); }
        public void DeleteKey(string key) => _inner.DeleteKey(key);
    }
}
