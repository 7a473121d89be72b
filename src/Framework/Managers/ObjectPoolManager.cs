using Quillmarsh.Engine;
using Quillmarsh.Engine.Assets;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Framework.Core;

namespace Quillmarsh.Framework.Managers;

/// <summary>Keeps named pools of scene objects and of plain objects, so that often-made things are reused rather than rebuilt.</summary>
public sealed class ObjectPoolManager : Base
{
    private readonly Dictionary<string, ScenePool> _scenePools = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _objectPools = [];

    /// <summary>Creates a pool of scene objects made by a factory, filled with <paramref name="initSize"/> inactive objects and holding at most <paramref name="maxSize"/> idle ones.</summary>
    /// <remarks>An existing pool of that name is kept.</remarks>
    public void CreatePool(string poolName, int initSize, int maxSize, Func<SceneObject> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (_scenePools.ContainsKey(poolName))
        {
            return;
        }

        var pool = new ScenePool(factory, Math.Max(0, maxSize), Transform);
        for (var i = 0; i < initSize && i < pool.MaxSize; i++)
        {
            pool.Return(pool.Make());
        }

        _scenePools[poolName] = pool;
    }

    /// <summary>Creates a pool of scene objects made from a template.</summary>
    public void CreatePool(string poolName, int initSize, int maxSize, SceneObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        CreatePool(poolName, initSize, maxSize, () => template.Instantiate(Engine));
    }

    /// <summary>Whether a scene-object pool of that name exists.</summary>
    public bool HasPool(string poolName) => _scenePools.ContainsKey(poolName);

    /// <summary>Takes an object from a pool (making one when the pool is empty) and activates it; null for an unknown pool.</summary>
    public SceneObject? Get(string poolName)
    {
        if (!_scenePools.TryGetValue(poolName, out var pool))
        {
            return null;
        }

        var obj = pool.Take();
        obj.Transform.SetParent(null, true);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Gives an object back to its pool: deactivated and kept, or destroyed when the pool is full or unknown.</summary>
    public void Release(string poolName, SceneObject obj)
    {
        if (!EngineObject.IsAlive(obj))
        {
            return;
        }

        if (!_scenePools.TryGetValue(poolName, out var pool) || !pool.Return(obj))
        {
            EngineObject.Destroy(obj);
        }
    }

    /// <summary>Number of idle objects in a pool; 0 for an unknown pool.</summary>
    public int IdleCount(string poolName) => _scenePools.TryGetValue(poolName, out var pool) ? pool.Idle : 0;

    /// <summary>Creates the plain-object pool of a type, kept when one exists.</summary>
    public void CreatePool<T>(Func<T> factory, Action<T>? onGet = null, Action<T>? onRelease = null)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        _objectPools.TryAdd(typeof(T), new ObjectPool<T>(factory, onGet, onRelease));
    }

    /// <summary>Takes a plain object of a type from its pool; null when no pool was created for it.</summary>
    public T? Get<T>()
        where T : class => _objectPools.TryGetValue(typeof(T), out var pool) ? ((ObjectPool<T>)pool).Get() : null;

    /// <summary>Gives a plain object back to its pool; dropped when no pool exists.</summary>
    public void Release<T>(T obj)
        where T : class
    {
        if (_objectPools.TryGetValue(typeof(T), out var pool))
        {
            ((ObjectPool<T>)pool).Release(obj);
        }
    }

    private sealed class ScenePool(Func<SceneObject> factory, int maxSize, Transform holder)
    {
        private readonly Stack<SceneObject> _idle = new();

        public int MaxSize => maxSize;

        public int Idle => _idle.Count;

        public SceneObject Make() => factory();

        public SceneObject Take()
        {
            while (_idle.Count > 0)
            {
                var obj = _idle.Pop();
                if (EngineObject.IsAlive(obj))
                {
                    return obj;
                }
            }

            return Make();
        }

        public bool Return(SceneObject obj)
        {
            if (_idle.Count >= maxSize || _idle.Contains(obj))
            {
                return _idle.Contains(obj);
            }

            obj.SetActive(false);

            // Idle objects hang below the manager host so they survive scene loads with it.
            if (EngineObject.IsAlive(holder))
            {
                obj.Transform.SetParent(holder, false);
            }

            _idle.Push(obj);
            return true;
        }
    }

    private sealed class ObjectPool<T>(Func<T> factory, Action<T>? onGet, Action<T>? onRelease)
        where T : class
    {
        private readonly Stack<T> _idle = new();

        public T Get()
        {
            var obj = _idle.Count > 0 ? _idle.Pop() : factory();
            onGet?.Invoke(obj);
            return obj;
        }

        public void Release(T obj)
        {
            onRelease?.Invoke(obj);
            _idle.Push(obj);
        }
    }
}
