using Quorbit.Engine;

namespace Corvane;

/// <summary>
/// Takes an item from its pool every <see cref="spawnRate"/> seconds, the first on its first
/// frame. Items wait in the pool under the spawner's own object, hidden by their group alpha.
/// </summary>
public class ObjectSpawner : UIComponent
{
    // Settings.
    /// <summary>The item template; its root holds a <see cref="Corvane.SpawnObject"/>.</summary>
    public Prefab? spawnObjectTemplate;
    public float spawnRate;

    protected ObjectPool? spawnObjectPool;
    protected float timer;

    protected override void OnStart()
    {
        if (spawnObjectTemplate != null)
            spawnObjectPool = new ObjectPool(spawnObjectTemplate, 0, Owner, PoolBehaviour.GroupAlpha);
    }

    protected override void OnUpdate()
    {
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        SpawnObject();
        timer = spawnRate;
    }

    /// <summary>Takes an item from the pool and tells it that it was spawned.</summary>
    public virtual void SpawnObject()
    {
        spawnObjectPool?.GetObject<Corvane.SpawnObject>()?.Spawned();
    }
}
