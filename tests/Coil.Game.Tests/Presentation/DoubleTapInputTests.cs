using System.Globalization;
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Game.Presentation;

namespace Coil.Game.Tests.Presentation;

public class DoubleTapInputTests
{
    /// <summary>
    /// Touches as "first-last" frame ranges at 60 frames a second (finger 0, or "@1" for finger 1); each range begins on
    /// its first frame and ends on the frame after its last. Checks as "frame:on" or "frame:off" for turbo on that frame.
    /// </summary>
    [Theory]
    // Second tap 0.3 s after the first began: turbo from its first frame to about 0.5 s after it began.
    [InlineData("0-3 18-20", "0:off 17:off 18:on 25:on 46:on 50:off")]
    // Second tap 0.7 s after the first, nothing held between: the series was reset, no turbo.
    [InlineData("0-3 42-44", "42:off 43:off 60:off")]
    // A second tap held longer than half a second keeps turbo until it lifts.
    [InlineData("0-3 18-120", "18:on 100:on 120:on 122:off")]
    // One finger held for 3 s, then a second: turbo from the second touch on, while either is down.
    [InlineData("0-300 180-200@1", "179:off 180:on 250:on 300:on 302:off")]
    // A single long press never gives turbo.
    [InlineData("0-300", "0:off 100:off 300:off 340:off")]
    // Two fingers that begin on one frame count once.
    [InlineData("10-12 10-12@1", "10:off 11:off")]
    public void Turbo_follows_the_tap_series(string touches, string checks)
    {
        var host = new PresentationHost();
        var tap = host.Runtime.CreateGameObject("DoubleTap").AddComponent<DoubleTapInput>();
        var ranges = ParseTouches(touches);
        var expected = checks.Split(' ').Select(c => c.Split(':')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => p[1] == "on");
        int lastFrame = expected.Keys.Max();
        for (int frame = 0; frame <= lastFrame; frame++)
        {
            var input = host.Runtime.Input;
            input.ClearTouches();
            foreach (var (first, last, finger) in ranges)
            {
                if (frame == first) input.AddTouch(new Touch(finger, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began));
                else if (frame > first && frame <= last) input.AddTouch(new Touch(finger, new Vector2(100, 100), Vector2.Zero, TouchPhase.Stationary));
                else if (frame == last + 1) input.AddTouch(new Touch(finger, new Vector2(100, 100), Vector2.Zero, TouchPhase.Ended));
            }
            host.Step();
            if (expected.TryGetValue(frame, out bool on)) Assert.True(on == tap.DoubleTapIsHeld(), $"frame {frame}: turbo should be {(on ? "on" : "off")} (touches {tap.touches})");
        }
    }

    static List<(int First, int Last, int Finger)> ParseTouches(string touchList)
    {
        var list = new List<(int, int, int)>();
        foreach (var part in touchList.Split(' '))
        {
            var at = part.Split('@');
            var range = at[0].Split('-');
            list.Add((int.Parse(range[0], CultureInfo.InvariantCulture), int.Parse(range[1], CultureInfo.InvariantCulture), at.Length > 1 ? int.Parse(at[1], CultureInfo.InvariantCulture) : 0));
        }
        return list;
    }
}
