using Vantor.Engine;

namespace Vantor;

/// <summary>
/// A named pool of inactive scene objects under a pool root. It never makes objects on demand: what it
/// holds is the initial count plus what was returned to it.
/// </summary>
public class SceneObjectPool
{
    /// <summary>Stored; the pool does not enforce it.</summary>
    public int maxSize;
    public int poolSize;
    public string poolName;
    public Transform poolRoot;

    readonly SceneObject? poolObjectPrefab;
    readonly Stack<SceneObject> availableObjStack = new();

    public SceneObjectPool(string poolName, SceneObject? poolObjectPrefab, int initCount, int maxSize, Transform pool)
    {
        this.poolName = poolName;
        this.poolSize = initCount;
        this.maxSize = maxSize;
        this.poolRoot = pool;
        this.poolObjectPrefab = poolObjectPrefab;

        if (initCount > 0 && poolObjectPrefab is null)
        {
            Log.Error($"pool {poolName} has no template; its {initCount} initial objects were not made");
            return;
        }
        for (var i = 0; i < initCount; i++) AddObjectToPool(EngineObject.Instantiate(poolObjectPrefab!));
    }

    public int Count => availableObjStack.Count;

    /// <summary>The most recently returned object, activated; null when the pool is empty.</summary>
    public SceneObject? NextAvailableObject()
    {
        while (availableObjStack.Count > 0)
        {
            var go = availableObjStack.Pop();
            if (!EngineObject.IsAlive(go)) continue;   // destroyed while pooled: nothing to hand out
            go.SetActive(true);
            return go;
        }
        return null;
    }

    public void ReturnObjectToPool(string pool, SceneObject po)
    {
        if (poolName.Equals(pool))
            AddObjectToPool(po);
        else
            Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availableObjStack.Push(go);
        go.transform.SetParent(poolRoot, false);
    }
}
