namespace BreachPoint.Platform.FirstPerson;

/// Reusable objects by registry index: effects, shells and bodies are taken from here instead of being built anew.
public sealed class ObjectPool : Behaviour
{
    /// The templates by registry index.
    public readonly List<Prefab> registry = new();

    readonly List<Stack<GameObject>> _free = new();

    /// The first pool of the current world.
    public static ObjectPool? instance => Held<ObjectPool>.Current;

    public override void Awake()
    {
        if (instance is null) Held<ObjectPool>.Current = this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) Held<ObjectPool>.Current = null;
    }

    public int Register(Prefab prefab, int prewarm = 0)
    {
        registry.Add(prefab);
        _free.Add(new Stack<GameObject>());
        int index = registry.Count - 1;
        for (int i = 0; i < prewarm; i++)
        {
            var go = Build(index);
            go.SetActive(false);
            _free[index].Push(go);
        }
        return index;
    }

    GameObject Build(int index)
    {
        var go = EngineObject.Instantiate(registry[index], transform);
        go.AddComponent<Pooled>().index = index;
        return go;
    }

    /// An active object of the template at the given place (taken from the pool when one is free).
    public GameObject Spawn(int index, Vector3 position, Quaternion rotation)
    {
        if ((uint)index >= (uint)registry.Count) throw new ArgumentOutOfRangeException(nameof(index), $"no template at registry index {index}");
        var free = _free[index];
        GameObject go;
        do { go = free.Count > 0 ? free.Pop() : Build(index); } while (!go.Exists());
        go.transform.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    /// Gives an object back: it is hidden until spawned again. Objects not from a pool are destroyed.
    public void Release(GameObject go)
    {
        var p = go.GetComponent<Pooled>();
        if (p is null || (uint)p.index >= (uint)_free.Count) { EngineObject.Destroy(go); return; }
        if (!go.activeSelf) return;   // already back in the pool
        go.SetActive(false);
        _free[p.index].Push(go);
    }

    public int FreeCount(int index) => _free[index].Count;

    /// Marks a pooled object with its registry index.
    public sealed class Pooled : Behaviour
    {
        public int index;
    }
}
