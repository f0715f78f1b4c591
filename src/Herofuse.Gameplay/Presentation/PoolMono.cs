using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// Instances of one template under one container. An inactive instance is free; taking one
/// activates it, its user gives it back by deactivating it. The pool only ever grows.
/// </summary>
public sealed class PoolMono<T> where T : Component
{
    private List<T> _objects = new();

    public PoolMono(T prefab, int count, Transform container)
    {
        Prefab = prefab;
        Container = container;
        CreatePool(count);
    }

    public T Prefab { get; }

    public Transform Container { get; }

    /// <summary>Every instance made so far, in creation order.</summary>
    internal int Count => _objects.Count;

    internal T this[int index] => _objects[index];

    private void CreatePool(int count)
    {
        _objects = new List<T>();
        for (int i = 0; i < count; i++)
            CreateObject(false);
    }

    private T CreateObject(bool isActiveByDefault)
    {
        var created = SceneObject.Instantiate(Prefab, Container);
        created.SceneObject.SetActive(isActiveByDefault);
        _objects.Add(created);
        return created;
    }

    public bool HasFreeElement(out T? element)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var candidate = _objects[i];
            if (!candidate.SceneObject.ActiveInHierarchy)
            {
                candidate.SceneObject.SetActive(true);
                element = candidate;
                return true;
            }
        }
        element = null;
        return false;
    }

    public T GetFreeElement() => HasFreeElement(out var element) ? element! : CreateObject(true);
}
