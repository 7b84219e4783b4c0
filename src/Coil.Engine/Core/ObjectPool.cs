namespace Coil.Engine.Core;

/// <summary>What an object of a pooled template goes back to when it is destroyed.</summary>
internal interface IObjectPool
{
    void Return(GameObject go);
}

/// <summary>
/// Objects of one template, kept when they are destroyed and handed out again instead of new ones. A destroyed
/// object waits here switched off and out of every look-up; handed out, it has been put back as its template made
/// it and takes its turn in the frame exactly where a new object would: its start step runs again at the next
/// start pass, its per-frame steps come after every other component's, and it is the last of its tag. So a game
/// that reuses its objects plays as one that makes new ones. Only a top-level object without children is kept.
/// </summary>
public sealed class ObjectPool<T> : IObjectPool where T : Component
{
    readonly Runtime _runtime;
    readonly Template<T> _template;
    readonly Action<T> _reset;
    // Sized for a world's worth of pellets waiting at once (a long snake's death food all eaten), so that the
    // stack does not grow, and allocate, in the middle of a game.
    readonly Stack<T> _waiting = new(4096);

    internal ObjectPool(Runtime runtime, Template<T> template, Action<T> reset)
    {
        _runtime = runtime;
        _template = template;
        _reset = reset;
    }

    /// <summary>Objects waiting to be handed out again.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Objects built new because none was waiting.</summary>
    public long Built { get; private set; }

    /// <summary>Objects handed out again.</summary>
    public long Reused { get; private set; }

    /// <summary>An object as the template makes it: one that waited here, or a new one.</summary>
    public T Take()
    {
        while (_waiting.TryPop(out var item))
        {
            var go = item.GameObject;
            // The scene it belonged to may have gone meanwhile.
            if (go.IsDestroyed) continue;
            go.IsPooled = false;
            _reset(item);
            _runtime.Revive(go);
            Reused++;
            return item;
        }
        var made = _template.Build(_runtime);
        made.GameObject.Pool = this;
        made.GameObject.PoolHandle = made;
        Built++;
        return made;
    }

    void IObjectPool.Return(GameObject go) => _waiting.Push((T)go.PoolHandle!);
}
