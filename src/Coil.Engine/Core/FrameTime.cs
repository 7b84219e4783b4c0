namespace Coil.Engine.Core;

/// <summary>The engine's clock: the frame's time step, the time since start and the frame count.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds the current frame advances the game by.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the game started, this frame's step included.</summary>
    public float TimeSinceStart { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    // Summed in double so that a long run does not lose small steps to float rounding.
    double _time;

    /// <summary>Time since start at full precision, for timers that compare against it.</summary>
    internal double PreciseTime => _time;

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        _time += dt;
        TimeSinceStart = (float)_time;
        FrameCount++;
    }
}
