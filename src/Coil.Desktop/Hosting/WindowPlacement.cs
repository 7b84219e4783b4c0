using System.Globalization;
using Coil.Engine.Core;
using Coil.Engine.Platform;

namespace Coil.Desktop.Hosting;

/// <summary>
/// Where the window was and how big, and whether it was fullscreen, kept in the settings store from one run to the
/// next. The size is that of the window when not fullscreen, so leaving fullscreen gives back the window the player
/// had.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    /// <summary>The smallest window in which every menu still fits beside its side panels.</summary>
    public const int MinWidth = 1024;
    public const int MinHeight = 640;

    // Nothing real is this big; a larger stored value is a damaged store.
    public const int MaxSide = 16384;

    public const string FullscreenKey = "WindowFullscreen";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";

    /// <summary>The stored placement, or the given size where none (or a damaged one) is stored.</summary>
    public static WindowPlacement Load(ISettingsStore store, int defaultWidth, int defaultHeight, Log log)
    {
        bool fullscreen = store.GetInt(FullscreenKey) != 0;
        int width = defaultWidth, height = defaultHeight;
        if (store.HasKey(WidthKey) || store.HasKey(HeightKey))
        {
            int w = store.GetInt(WidthKey, defaultWidth), h = store.GetInt(HeightKey, defaultHeight);
            if (w >= MinWidth && h >= MinHeight && w <= MaxSide && h <= MaxSide)
            {
                width = w;
                height = h;
            }
            else
            {
                log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"The stored window size {w}x{h} is outside {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}; the window opens at {defaultWidth}x{defaultHeight}."));
            }
        }
        int? x = null, y = null;
        if (store.HasKey(XKey) && store.HasKey(YKey))
        {
            int px = store.GetInt(XKey), py = store.GetInt(YKey);
            if (px is >= -MaxSide and <= MaxSide && py is >= -MaxSide and <= MaxSide)
            {
                x = px;
                y = py;
            }
            else
            {
                log.Error(string.Create(CultureInfo.InvariantCulture,
                    $"The stored window position {px},{py} is off any screen; the window opens where the system puts it."));
            }
        }
        return new WindowPlacement(width, height, x, y, fullscreen);
    }

    /// <summary>Writes what differs from the store, so an unchanged placement costs no file writes.</summary>
    public void Save(ISettingsStore store)
    {
        Put(store, FullscreenKey, Fullscreen ? 1 : 0);
        Put(store, WidthKey, Width);
        Put(store, HeightKey, Height);
        if (X is { } x && Y is { } y)
        {
            Put(store, XKey, x);
            Put(store, YKey, y);
        }
    }

    static void Put(ISettingsStore store, string key, int value)
    {
        if (!store.HasKey(key) || store.GetInt(key) != value) store.SetInt(key, value);
    }
}
