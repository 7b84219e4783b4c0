namespace Coil.Engine.Platform;

/// <summary>What the platform offers the game beyond the scene model: settings, data folder, VR flag, links, ads, reachability.</summary>
public sealed class PlatformServices
{
    public required ISettingsStore Settings { get; init; }

    /// <summary>The application's persistent data folder; created on demand by whoever writes into it.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Whether the device runs in VR mode.</summary>
    public bool VrMode { get; set; }

    public ILinkOpener LinkOpener { get; init; } = new RefusingLinkOpener();

    /// <summary>Whether a sound device plays the game's audio: false once opening one failed, null while nobody tried (headless).</summary>
    public bool? AudioAvailable { get; set; }

    /// <summary>The advertising package; by default one that never has anything to show.</summary>
    public IAdsProvider Ads { get; init; } = new NoAdsProvider();

    /// <summary>Whether the device has a way to the internet; by default it has none.</summary>
    public IInternetReachability Internet { get; init; } = new FixedInternetReachability(false);

    /// <summary>The application's package identifier, by which app stores know it.</summary>
    public string PackageIdentifier { get; init; } = DefaultPackageIdentifier;

    /// <summary>The store's details page of this application (where a player leaves a rating).</summary>
    public string StorePageLink { get; init; } = DefaultStoreDetailsLink + DefaultPackageIdentifier;

    public const string DefaultPackageIdentifier = "org.coil.game";

    /// <summary>The store's details link, to be followed by the package identifier.</summary>
    public const string DefaultStoreDetailsLink = "https://coil.example/store/details?id=";

    /// <summary>Services that keep everything in memory: for tests and benchmarks.</summary>
    public static PlatformServices InMemory(string? dataFolder = null) => new()
    {
        Settings = new InMemorySettingsStore(),
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "coil-tests", Guid.NewGuid().ToString("N")),
    };
}

/// <summary>Opens a link with the system's opener.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link if it is allowed; returns whether it was handed to the system.</summary>
    bool Open(string url);
}

/// <summary>A link opener that opens nothing: headless runs and tests.</summary>
public sealed class RefusingLinkOpener : ILinkOpener
{
    public List<string> Requested { get; } = new();

    public bool Open(string url)
    {
        Requested.Add(url);
        return false;
    }
}
