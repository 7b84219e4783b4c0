using Coil.Engine.Core;
using Coil.Engine.Vr;

namespace Coil.Game.Shell;

/// <summary>
/// The VR head's mouse speed, kept in the settings store as a whole percentage of the usual speed in steps of
/// <see cref="Step"/>, and handed to every live head.
/// </summary>
public static class MouseSensitivity
{
    public const int Min = 25;
    public const int Max = 400;
    public const int Step = 25;
    public const int Default = 100;

    /// <summary>
    /// The stored percentage. A value outside <see cref="Min"/> to <see cref="Max"/> (an edited or damaged store)
    /// is reported and the nearest allowed one used; the store keeps it until the player picks a new speed.
    /// </summary>
    public static int Read(Runtime runtime)
    {
        var settings = runtime.Services.Settings;
        if (!settings.HasKey(SettingsKeys.VrMouseSensitivity)) return Default;
        int value = settings.GetInt(SettingsKeys.VrMouseSensitivity, Default);
        if (value is >= Min and <= Max) return value;
        int used = Math.Clamp(value, Min, Max);
        runtime.Log.Error($"Mouse sensitivity {value} % in the settings is outside {Min} to {Max} %; using {used} %.");
        return used;
    }

    /// <summary>Stores a new percentage (kept within range) and gives it to every live head at once.</summary>
    public static int Write(Runtime runtime, int percent)
    {
        percent = Math.Clamp(percent, Min, Max);
        runtime.Services.Settings.SetInt(SettingsKeys.VrMouseSensitivity, percent);
        ApplyToHeads(runtime, percent);
        return percent;
    }

    public static float DegreesPerPixel(int percent) => VrHead.DefaultMouseDegreesPerPixel * percent / 100f;

    public static void ApplyToHeads(Runtime runtime, int percent)
    {
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            if (go.GetComponent<VrHead>() is { } head) head.MouseDegreesPerPixel = DegreesPerPixel(percent);
        }
    }
}
