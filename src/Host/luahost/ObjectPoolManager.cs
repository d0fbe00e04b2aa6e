using System.Numerics;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Named pools of scene objects under one pool root, and pools of plain objects keyed by their type.
/// </summary>
public class ObjectPoolManager : Manager
{
    Transform? m_PoolRootObject;
    readonly Dictionary<string, object> m_ObjectPools = [];
    readonly Dictionary<string, SceneObjectPool> m_GameObjectPools = [];

    /// <summary>The parent of every pooled object: "ObjectPool" under the manager's object, made on first use.</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || !EngineObject.IsAlive(m_PoolRootObject))
            {
                var objectPool = new SceneObject("ObjectPool");
                objectPool.transform.SetParent(transform);
                objectPool.transform.localScale = Vector3.One;
                objectPool.transform.localPosition = Vector3.Zero;
                m_PoolRootObject = objectPool.transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool under the pool root, replacing an earlier pool of that name.</summary>
    public SceneObjectPool CreatePool(string poolName, int initSize, int maxSize, SceneObject? prefab)
    {
        var pool = new SceneObjectPool(poolName, prefab, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>Whether a pool of that name exists (asking does not log, unlike <see cref="GetPool"/>).</summary>
    public bool HasPool(string poolName) => m_GameObjectPools.ContainsKey(poolName);

    public SceneObjectPool? GetPool(string poolName)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool)) return pool;
        Log.Error("Invalid pool name specified: " + poolName);
        return null;
    }

    public SceneObject? Get(string poolName)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool)) return pool.NextAvailableObject();
        Log.Error("Invalid pool name specified: " + poolName);
        return null;
    }

    public void Release(string poolName, SceneObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool))
            pool.ReturnObjectToPool(poolName, go);
        else
            Log.Warning("No pool available with name: " + poolName);
    }

    // Plain-object pools, one per element type.

    public ObjectPool<T> CreatePool<T>(Func<T>? actionNew, Action<T>? actionRelease)
    {
        var pool = new ObjectPool<T>(actionNew, actionRelease);
        m_ObjectPools[typeof(T).FullName!] = pool;
        return pool;
    }

    public ObjectPool<T>? GetPool<T>() =>
        m_ObjectPools.TryGetValue(typeof(T).FullName!, out var pool) ? (ObjectPool<T>)pool : null;

    public T? Get<T>()
    {
        var pool = GetPool<T>();
        return pool is null ? default : pool.Get();
    }

    public void Release<T>(T obj) => GetPool<T>()?.Release(obj);
}
