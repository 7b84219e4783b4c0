namespace Coil.Engine.Core;

/// <summary>Scenes registered by name, loaded at once (next frame) or in the background (a frame or more later).</summary>
public sealed class SceneManager
{
    readonly Runtime _runtime;
    readonly Dictionary<string, Action<Runtime>> _scenes = new();
    SceneLoadOperation? _pending;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Frames a background load spends loading before it switches; at least one.</summary>
    public int BackgroundLoadFrames { get; set; } = 2;

    /// <summary>Name of the scene on show, or empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised right after a new scene was built.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Registers a scene under a name that is not yet taken. A second registration would silently decide which
    /// builder wins by the order of set-up calls, so it throws; replacing a scene means unregistering it first.
    /// </summary>
    public void Register(string name, Action<Runtime> build)
    {
        if (!_scenes.TryAdd(name, build))
            throw new InvalidOperationException($"A scene named \"{name}\" is already registered.");
    }

    public bool IsRegistered(string name) => _scenes.ContainsKey(name);

    /// <summary>Forgets a scene; loading it afterwards is logged as an unknown scene.</summary>
    public void Unregister(string name) => _scenes.Remove(name);

    /// <summary>Switches at the start of the next frame.</summary>
    public SceneLoadOperation LoadScene(string name) => Queue(name, framesToWait: 0);

    /// <summary>Loads in the background: progress rises over <see cref="BackgroundLoadFrames"/> frames, then the switch happens.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => Queue(name, Math.Max(1, BackgroundLoadFrames));

    /// <summary>Builds a scene right now, replacing the current one; for hosts at start-up and for tests.</summary>
    public void LoadNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        _runtime.DestroySceneObjects();
        ActiveSceneName = name;
        build(_runtime);
        SceneLoaded?.Invoke(name);
    }

    SceneLoadOperation Queue(string name, int framesToWait)
    {
        var op = new SceneLoadOperation(name, framesToWait);
        if (!_scenes.ContainsKey(name))
        {
            _runtime.Log.Error($"Scene \"{name}\" couldn't be loaded because it is not registered.");
            op.Fail();
            return op;
        }
        _pending?.Fail();
        _pending = op;
        return op;
    }

    internal void ApplyPending()
    {
        var op = _pending;
        if (op is null) return;
        if (!op.Tick()) return;
        _pending = null;
        LoadNow(op.SceneName);
        op.Complete();
    }
}

/// <summary>A scene load under way: its progress from 0 to 1 and whether the switch has happened.</summary>
public sealed class SceneLoadOperation
{
    readonly int _framesToWait;
    int _framesWaited;

    internal SceneLoadOperation(string sceneName, int framesToWait)
    {
        SceneName = sceneName;
        _framesToWait = framesToWait;
    }

    public string SceneName { get; }

    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    public bool Failed { get; private set; }

    /// <summary>False holds the switch back once loading is complete (progress stays at 0.9).</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal bool Tick()
    {
        if (_framesWaited < _framesToWait)
        {
            _framesWaited++;
            Progress = 0.9f * _framesWaited / _framesToWait;
            return false;
        }
        Progress = 0.9f;
        return AllowSceneActivation;
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
    }

    internal void Fail()
    {
        Failed = true;
        IsDone = true;
    }
}
