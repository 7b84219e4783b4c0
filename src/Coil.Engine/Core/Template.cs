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
    /// <param name="reset">
    /// Makes the template pooled: its destroyed objects are kept by each runtime's <see cref="ObjectPool{T}"/> and
    /// reused. Called on a kept object, switched off, before it is handed out again: it must put back every field
    /// that <paramref name="build"/> sets and that a life may have changed.
    /// </param>
    public Template(string name, Func<GameObject, T> build, Action<T>? reset = null)
    {
        Name = name;
        _build = build;
        Reset = reset;
    }

    public string Name { get; }

    /// <summary>The reset of a pooled template; null for one whose objects are made new each time.</summary>
    public Action<T>? Reset { get; }

    /// <summary>A new object, or for a pooled template one from the runtime's pool.</summary>
    public T Instantiate(Runtime runtime) => Reset is null ? Build(runtime) : runtime.PoolOf(this).Take();

    internal T Build(Runtime runtime)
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
