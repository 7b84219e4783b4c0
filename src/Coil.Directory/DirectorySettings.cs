using System.Net;
using Coil.Game.Network;

namespace Coil.Directory;

/// <summary>Where the directory listens and how its silos find each other: the command line, as one record.</summary>
public sealed record DirectorySettings
{
    /// <summary>Address the HTTP endpoint listens on.</summary>
    public IPAddress HttpBind { get; init; } = IPAddress.Any;

    /// <summary>Port of /join, /rooms and the heartbeats (0 picks a free one).</summary>
    public int HttpPort { get; init; } = 8080;

    /// <summary>Port silos talk to each other on.</summary>
    public int SiloPort { get; init; } = 11111;

    /// <summary>Port Orleans clients would connect to; the directory has none of its own but the silo opens it.</summary>
    public int GatewayPort { get; init; } = 30000;

    /// <summary>Redis HOST:PORT holding the cluster's membership; null for one silo with localhost clustering.</summary>
    public string? Redis { get; init; }

    /// <summary>The address other silos reach this one at (with Redis clustering).</summary>
    public IPAddress Advertise { get; init; } = IPAddress.Loopback;

    /// <summary>
    /// Running in a Kubernetes pod: the silo takes its name, address, cluster and service ids from the pod (Orleans'
    /// Kubernetes hosting), and silos whose pods are gone are declared dead at once. Needs <see cref="Redis"/>.
    /// </summary>
    public bool Kubernetes { get; init; }

    /// <summary>Orleans' own dashboard at /dashboard on the HTTP port: grains, calls and silos. Off unless asked for.</summary>
    public bool Dashboard { get; init; }

    /// <summary>
    /// The secret the fleet's rooms sign their heartbeats and leaves with; null takes them from this machine only.
    /// </summary>
    public FleetKey? FleetKey { get; init; }

    /// <summary>Name of the cluster; silos with the same name and Redis form one directory.</summary>
    public string ClusterId { get; init; } = "coil";
}
