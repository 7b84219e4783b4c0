namespace Coil.Directory.Tests;

/// <summary>The directory's clock, moved by the test, so that expiry is tested without waiting for it.</summary>
public sealed class ManualClock : TimeProvider
{
    long _ticks = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}
