namespace Coil.Engine.Core;

/// <summary>Things loaded by name at run time: the game's procedural assets register here, callers look them up.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> _byName = new();
    readonly Dictionary<string, Func<object>> _factories = new();

    /// <summary>Registers a ready resource under a name, replacing any earlier one.</summary>
    public void Add(string name, object resource) => _byName[name] = resource;

    /// <summary>Registers a resource made on first load.</summary>
    public void AddLazy(string name, Func<object> factory) => _factories[name] = factory;

    /// <summary>The resource of that name and type, or null.</summary>
    public T? Load<T>(string name) where T : class
    {
        if (_byName.TryGetValue(name, out var r)) return r as T;
        if (_factories.TryGetValue(name, out var f))
        {
            var made = f();
            _byName[name] = made;
            return made as T;
        }
        return null;
    }

    public bool Contains(string name) => _byName.ContainsKey(name) || _factories.ContainsKey(name);
}
