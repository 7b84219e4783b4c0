using System.Net;
using Coil.Game.Network.Transport;

namespace Coil.LoadTest;

/// <summary>What the relay was asked to do.</summary>
/// <param name="Listen">Where clients send to.</param>
/// <param name="Target">The server that gets their traffic.</param>
/// <param name="Damage">Loss, copies, reordering, delay and jitter, the times in milliseconds.</param>
/// <param name="Seed">Seeds the damage, so that a run can be repeated.</param>
internal sealed record RelayOptions(IPEndPoint Listen, IPEndPoint Target, LinkConditions Damage, ulong Seed)
{
    /// <summary>A client silent this long (both ways) loses its upstream socket.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Clients served at once; datagrams from further ones are dropped.</summary>
    public int MaxClients { get; init; } = 4096;
}
