using System.Net;

namespace Coil.Server;

/// <summary>
/// The names and skins of hellos answered but not yet followed by an input, in a fixed table: a flood of hellos
/// overwrites entries (the player then plays under a made-up name) but never grows it. The name is kept raw and
/// cleaned only when its session is made.
/// </summary>
internal sealed class PendingHellos
{
    public const int Slots = 4096;

    readonly Entry[] _entries = new Entry[Slots];

    public readonly record struct Hello(string? Name, int Skin);

    struct Entry
    {
        public IPAddress? Address;
        public int Port;
        public string? Name;
        public int Skin;
        public long Tick;
    }

    public void Remember(int slot, IPEndPoint peer, string? name, int skin, long now)
    {
        ref var e = ref _entries[slot];
        // The address object is the sender's own; the transport never changes an address once handed out.
        e.Address = peer.Address;
        e.Port = peer.Port;
        e.Name = name;
        e.Skin = skin;
        e.Tick = now;
    }

    /// <summary>The hello this endpoint left in its slot since <paramref name="since"/>, taken out; null when it was overwritten or is too old.</summary>
    public Hello? Take(int slot, IPEndPoint peer, long since)
    {
        ref var e = ref _entries[slot];
        if (e.Address is null || e.Port != peer.Port || e.Tick < since || !e.Address.Equals(peer.Address)) return null;
        var hello = new Hello(e.Name, e.Skin);
        e = default;
        return hello;
    }
}
