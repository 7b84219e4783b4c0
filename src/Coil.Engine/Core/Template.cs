namespace Coil.Engine.Core;

/// <summary>
/// A typed object template: builds a fresh object with its components and field values, runs their creation
/// steps, and hands back the component asked for. Scenes are written as code, so templates are too.
/// </summary>
public sealed class Template<T> where T : Component
{
    readonly Func<GameObject, T> _build;

    /// <param name="name">Name of each instance.</param>
    /// <param name="build">Adds components and sets fields on the new object; returns the component the template stands for.</param>
    public Template(string name, Func<GameObject, T> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public T Instantiate(Runtime runtime)
    {
        var go = runtime.BeginConstruction(Name);
        T result;
        try
        {
            result = _build(go);
        }
        catch
        {
            runtime.DestroyImmediate(go);
            throw;
        }
        runtime.FinishConstruction(go);
        return result;
    }
}
