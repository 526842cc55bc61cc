using Quorbit.Engine;
using Quorbit.Engine.UI;

namespace Corvane;

/// <summary>How a pool hides its parked copies and shows them again.</summary>
public enum PoolBehaviour
{
    /// <summary>Copies are switched off while parked and on when taken.</summary>
    SceneObject = 0,
    /// <summary>Copies stay switched on and are hidden through their group alpha.</summary>
    GroupAlpha = 1,
}

/// <summary>Marks a copy made by an <see cref="ObjectPool"/>.</summary>
public sealed class PoolObject : Component
{
    public bool isInPool;
    public ObjectPool pool = null!;
    /// <summary>Set for <see cref="PoolBehaviour.GroupAlpha"/> pools only.</summary>
    public CanvasGroup? groupAlpha;
}

/// <summary>
/// Reusable copies of one template. Copies are made on demand, parked under a parent while not in
/// use, and never destroyed by the pool: it only grows.
/// </summary>
public sealed class ObjectPool
{
    readonly Prefab objectTemplate;
    readonly List<PoolObject> poolObjects;
    readonly SceneObject? parent;
    readonly PoolBehaviour poolBehaviour;

    /// <param name="template">What the pool makes copies of.</param>
    /// <param name="initialSize">Copies made at once (none when below 1).</param>
    /// <param name="parent">Where copies wait while parked; none: the scene root.</param>
    /// <param name="behaviour">How copies are hidden and shown.</param>
    public ObjectPool(Prefab template, int initialSize, SceneObject? parent, PoolBehaviour behaviour)
    {
        objectTemplate = template;
        this.parent = parent;
        poolBehaviour = behaviour;
        poolObjects = new List<PoolObject>();
        for (int i = 0; i < initialSize; i++)
            CreateObject();
    }

    public PoolBehaviour Behaviour => poolBehaviour;
    /// <summary>Every copy made so far, in creation order, parked or out.</summary>
    public IReadOnlyList<PoolObject> PoolObjects => poolObjects;

    public SceneObject GetObject() => GetObject(out _);

    /// <summary>Takes the first parked copy in creation order, or makes a new one.</summary>
    public SceneObject GetObject(out bool instantiated)
    {
        instantiated = false;
        PoolObject? found = null;
        for (int i = 0; i < poolObjects.Count; i++)
        {
            var candidate = poolObjects[i];
            // A copy destroyed by someone else (with a container it was put under) is gone for good.
            if (candidate.Owner.IsDestroyed) { poolObjects.RemoveAt(i--); continue; }
            if (candidate.isInPool) { found = candidate; break; }
        }
        if (found == null)
        {
            found = CreateObject();
            instantiated = true;
        }

        if (poolBehaviour == PoolBehaviour.SceneObject)
        {
            found.Owner.SetActive(true);
        }
        else if (found.groupAlpha != null)
        {
            found.groupAlpha.Alpha = 1f;
            found.groupAlpha.Interactable = true;
            found.groupAlpha.BlocksRaycasts = true;
        }
        found.isInPool = false;
        return found.Owner;
    }

    public SceneObject GetObject(SceneObject parent) => GetObject(parent, out _);

    /// <summary>Takes a copy and moves it under <paramref name="parent"/>, keeping its local placement.</summary>
    public SceneObject GetObject(SceneObject parent, out bool instantiated)
    {
        var obj = GetObject(out instantiated);
        obj.SetParent(parent, false);
        return obj;
    }

    public T? GetObject<T>() where T : class => GetObject().GetComponent<T>();
    public T? GetObject<T>(out bool instantiated) where T : class => GetObject(out instantiated).GetComponent<T>();
    public T? GetObject<T>(SceneObject parent) where T : class => GetObject(parent).GetComponent<T>();
    public T? GetObject<T>(SceneObject parent, out bool instantiated) where T : class => GetObject(parent, out instantiated).GetComponent<T>();

    /// <summary>Parks a copy: moves it under the pool's parent and hides it. Harmless when already parked.</summary>
    public void ReturnObjectToPool(PoolObject poolObject)
    {
        var obj = poolObject.Owner;
        if (obj.IsDestroyed) return;
        if (parent != null) obj.SetParent(parent, false);
        else if (obj.Parent != null && obj.Scene is { } scene) obj.SetParent(scene, false);

        if (poolBehaviour == PoolBehaviour.SceneObject)
        {
            obj.SetActive(false);
        }
        else if (poolObject.groupAlpha != null)
        {
            poolObject.groupAlpha.Alpha = 0f;
            poolObject.groupAlpha.Interactable = false;
            poolObject.groupAlpha.BlocksRaycasts = false;
        }
        poolObject.isInPool = true;
    }

    /// <summary>Parks every copy, in creation order, whether it was out or not.</summary>
    public void ReturnAllObjectsToPool()
    {
        foreach (var poolObject in poolObjects.ToArray())
            ReturnObjectToPool(poolObject);
    }

    /// <summary>Parks a copy given by its object; an object no pool made is left alone with a warning.</summary>
    public static void ReturnObjectToPool(SceneObject obj)
    {
        var poolObject = obj?.GetComponent<PoolObject>();
        if (poolObject == null)
        {
            Log.Warning(Log.Tagged("ObjectPool", "Object " + (obj?.Name ?? "null") + " does not belong to any pool."));
            return;
        }
        poolObject.pool.ReturnObjectToPool(poolObject);
    }

    /// <summary>A new switched-off object under <paramref name="containerParent"/>: copies parked under it are never drawn.</summary>
    public static SceneObject CreatePoolContainer(SceneObject? containerParent, string name)
    {
        var container = new SceneObject(name);
        container.SetActive(false);
        if (containerParent != null) container.SetParent(containerParent, true);
        else if (Scene.Current != null) container.SetParent(Scene.Current, true);
        return container;
    }

    PoolObject CreateObject()
    {
        var obj = objectTemplate.Instantiate(null);
        var poolObject = obj.AddComponent<PoolObject>();
        poolObject.pool = this;
        if (poolBehaviour == PoolBehaviour.GroupAlpha)
            poolObject.groupAlpha = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
        poolObjects.Add(poolObject);
        ReturnObjectToPool(poolObject);
        return poolObject;
    }
}
