using System.Numerics;
using Coil.Engine.Audio;
using Coil.Engine.Core;
using Coil.Engine.Input;
using Coil.Engine.Platform;
using Coil.Engine.UI;
using Coil.Game.Assets;
using Coil.Game.Scenes;
using Coil.Game.Shell;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Shell;

/// <summary>
/// A headless runtime for the shell: its own data folder, an in-memory log, a hand-driven ads package, tiny stand-in
/// music clips and the game's scenes. It clears every class-wide registration before and after, so tests using it
/// must be in the profile collection.
/// </summary>
public sealed class ShellHost : IDisposable
{
    readonly TempFolder _folder = new();

    public ShellHost(ISettingsStore? settings = null, float timeStep = HeadlessHost.DefaultTimeStep, GameSceneOptions? options = null,
        bool vrMode = false)
    {
        ResetStatics();
        Ads = new FakeAdsProvider();
        Links = new RefusingLinkOpener();
        Internet = new FixedInternetReachability(false);
        Services = new PlatformServices
        {
            Settings = settings ?? new InMemorySettingsStore(),
            DataFolder = _folder.Path,
            LinkOpener = Links,
            Ads = Ads,
            Internet = Internet,
            VrMode = vrMode,
        };
        Host = new HeadlessHost(seed: 3, timeStep: timeStep, log: Log.InMemory(out var sink), services: Services);
        Sink = sink;
        // Silent clips of a second or two stand in for the synthesised music, which tests need only by name.
        Runtime.Resources.Add(ProceduralAudio.BackgroundMusic, new AudioClip(ProceduralAudio.BackgroundMusic, 22050, new float[44100]));
        foreach (string name in ProceduralAudio.TrackNames) Runtime.Resources.Add(name, new AudioClip(name, 22050, new float[22050]));
        GameScenes.Register(Runtime, options ?? new GameSceneOptions { Snakes = 3, Foods = 40 });
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public PlatformServices Services { get; }

    public ISettingsStore Settings => Services.Settings;

    public FakeAdsProvider Ads { get; }

    public RefusingLinkOpener Links { get; }

    public FixedInternetReachability Internet { get; }

    public MemoryLogSink Sink { get; }

    public string DataFolder => _folder.Path;

    public string ProfilePath => _folder.Path + PlayerProfile.FileName;

    public void Load(string scene) => Host.LoadScene(scene);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / Host.TimeStep - 1e-3f));

    public List<string> Infos => Sink.Infos.ToList();

    public List<string> Errors => Sink.Errors.ToList();

    public GameObject Find(string path) => Runtime.Find(path) ?? throw new InvalidOperationException($"No active object \"{path}\".");

    /// <summary>An object by its path from an active top-level object, whether or not the objects on the way are active.</summary>
    public GameObject Node(string path)
    {
        var parts = path.Split('/');
        var t = Find(parts[0]).Transform;
        for (int i = 1; i < parts.Length; i++)
            t = t.Find(parts[i]) ?? throw new InvalidOperationException($"No \"{parts[i]}\" under \"{t.GameObject.Name}\" on the way to \"{path}\".");
        return t.GameObject;
    }

    /// <summary>A component anywhere below an object (active or not).</summary>
    public static T In<T>(GameObject go) where T : class =>
        go.GetComponentInChildren<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} under \"{go.Name}\".");

    public T One<T>() where T : class
    {
        var found = new List<T>();
        Runtime.FindObjectsOfType(found);
        return Assert.Single(found);
    }

    public int Count<T>() where T : class
    {
        var found = new List<T>();
        Runtime.FindObjectsOfType(found);
        return found.Count;
    }

    /// <summary>A left click at a point of the 1280 × 720 screen (y up), held for one frame as a player's click is.</summary>
    public void Click(Vector2 at)
    {
        Runtime.Input.PointerPosition = at;
        Runtime.Input.SetButton(PointerButton.Left, true);
        Step();
        Runtime.Input.SetButton(PointerButton.Left, false);
        Step();
    }

    /// <summary>Clicks the middle of a UI object's rectangle.</summary>
    public void Click(GameObject target) => Click(target.GetComponent<UiRect>()!.GetScreenRect().Center);

    public void Dispose()
    {
        ResetStatics();
        _folder.Dispose();
    }

    static void ResetStatics()
    {
        PlayerProfile.instance = null;
        BackgroundMusic.Instance = null;
        audiomanager.AudioManager = null;
        Androidtoole.rewarderrorepanel = null;
        Androidtoole.shopanel = null;
        Androidtoole.menu = null;
        MobileAdsPlugin.appId = MobileAdsPlugin.rewardedAdUnitId = MobileAdsPlugin.interstitialAdUnitId = "";
    }
}
