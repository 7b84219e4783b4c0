using System.Numerics;
using Coil.Engine.Rendering;
using Coil.Game.Presentation;
using Coil.Game.Simulation;
using Xunit.Abstractions;

namespace Coil.Server.Tests;

/// <summary>
/// A newcomer to a room kept at its population, as a player sees it: the real client against a default room over
/// the in-memory network, counting the frames in which another snake's head is on the client's screen with its
/// name tag drawn.
/// </summary>
public class NewcomerViewTests(ITestOutputHelper output)
{
    /// <summary>Frames of the first two seconds and of the three after them with somebody named on screen, and whether the newcomer died in the time watched.</summary>
    internal readonly record struct Seen(int Early, int EarlyFrames, int Late, int LateFrames, bool Died, long Brought = 0);

    internal static Seen Watch(ulong seed, float seconds = 5f)
    {
        var t = new TestRoom(new RoomOptions { Population = RoomOptions.DefaultPopulation, Seed = seed });
        var client = t.JoinReal();
        var tags = new List<SnakeNameTag>();
        int early = 0, earlyFrames = 0, late = 0, lateFrames = 0;
        bool died = false;
        int joined = -1;
        for (int frame = 0; frame < 60 * 20 && (joined < 0 || frame - joined < seconds * 60); frame++)
        {
            if ((frame & 1) == 0) { t.Network.Step(); t.Room.Step(); t.Network.Step(); }
            client.Frame();
            var own = client.Own;
            if (joined < 0)
            {
                if (own is { } s && s.GameObject.ActiveSelf) joined = frame;
                else continue;
            }
            if (own is null || !own.GameObject.ActiveSelf) { died = true; break; }
            bool seen = SomebodyNamedOnScreen(client, own, tags);
            if (frame - joined < 120) { earlyFrames++; if (seen) early++; }
            else if (frame - joined < 300) { lateFrames++; if (seen) late++; }
        }
        return new Seen(early, earlyFrames, late, lateFrames, died, t.Room.BotsBrought);
    }

    static bool SomebodyNamedOnScreen(RealClient client, SnakeState own, List<SnakeNameTag> tags)
    {
        var camera = Camera.FindMain(client.Runtime);
        if (camera is null) return false;
        tags.Clear();
        client.Runtime.FindObjectsOfType(tags);
        foreach (var tag in tags)
        {
            var snake = tag.GetComponent<SnakeState>();
            if (snake is null || ReferenceEquals(snake, own) || tag.Text is not { Enabled: true }) continue;
            Vector2 h = snake.GetHeadPosition();
            Vector3 v = camera.WorldToViewportPoint(new Vector3(h, 0f));
            if (v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f) return true;
        }
        return false;
    }

    /// <summary>
    /// Over many seeded joins, somebody else is on the newcomer's screen with its name for a fair share of the
    /// seconds after the first two, when the snakes it was placed among have turned away from it. One seed says
    /// little: the computer snakes wander, so the figure is taken over many.
    /// </summary>
    [Fact]
    public void ANewcomerHasCompanyAfterItsFirstSeconds()
    {
        int seen = 0, frames = 0;
        for (ulong seed = 1; seed <= 36; seed++)
        {
            var s = Watch(seed);
            seen += s.Late;
            frames += s.LateFrames;
        }
        Assert.True(seen >= 0.2 * frames, $"somebody named on screen in {seen} of {frames} frames from 2 to 5 s after joining");
    }

    /// <summary>
    /// The measuring run over seeds of a default room (COIL_MEASURE_NEWCOMER of them, twelve if it is no number above 1), printed; it only runs with that variable set:
    /// <c>COIL_MEASURE_NEWCOMER=1 dotnet test tests/Coil.Server.Tests --filter "FullyQualifiedName~NewcomerViewTests.Measure" --logger "console;verbosity=detailed"</c>.
    /// The rooms are seeded and the frame time fixed, so a run gives the same figures every time.
    /// </summary>
    [Fact]
    public void Measure()
    {
        if (Environment.GetEnvironmentVariable("COIL_MEASURE_NEWCOMER") is null) return;
        int e = 0, ef = 0, l = 0, lf = 0, deaths = 0;
        ulong seeds = ulong.TryParse(Environment.GetEnvironmentVariable("COIL_MEASURE_NEWCOMER"), out var n) && n > 1 ? n : 12;
        for (ulong seed = 1; seed <= seeds; seed++)
        {
            var s = Watch(seed, 10f);
            output.WriteLine($"seed {seed}: 0-2 s {s.Early}/{s.EarlyFrames}, 2-5 s {s.Late}/{s.LateFrames}, died in 10 s {s.Died}, moved {s.Brought}");
            e += s.Early; ef += s.EarlyFrames; l += s.Late; lf += s.LateFrames;
            if (s.Died) deaths++;
        }
        output.WriteLine($"all: 0-2 s {100.0 * e / Math.Max(1, ef):F0} %, 2-5 s {100.0 * l / Math.Max(1, lf):F0} %, 0-5 s {100.0 * (e + l) / Math.Max(1, ef + lf):F0} %, deaths in 10 s {deaths} of {seeds}");
    }
}
