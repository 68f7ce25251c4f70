namespace CapChain.Engine.Scene;

/// <summary>
/// A scene object: a name, an active flag, a render layer, a transform and components.
/// Contract: objects are made by <see cref="World.CreateObject"/> or from a <see cref="Template"/>;
/// <see cref="World.Destroy(GameObject)"/> takes effect at the end of the frame, after which
/// <see cref="IsDestroyed"/> is true for the object, its children and all their components.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>Render layer by name; cameras draw the layers they list.</summary>
    public RenderLayer Layer { get; set; } = RenderLayer.Default;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was asked for and happens at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public ListView<Component> Components => new(components);

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.activeSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        World.DrawOrderMayChange(this);
        if (was != ActiveInHierarchy) OnActiveInHierarchyChanged();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed) return match;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed) results.Add(match);
        }
    }

    /// <summary>Depth-first, this object first; includes inactive objects.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        results.Clear();
        Collect(this, results);

        static void Collect(GameObject go, List<T> into)
        {
            foreach (var c in go.components)
            {
                if (c is T match && !c.IsDestroyed) into.Add(match);
            }
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
        }
    }

    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        World.DrawOrderMayChange(component);
    }

    internal void OnActiveInHierarchyChanged()
    {
        var active = ActiveInHierarchy;
        foreach (var c in components)
        {
            if (c is Behaviour b) b.RefreshEnabledState();
        }
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.activeSelf && !child.GameObject.IsDestroyed) child.GameObject.OnActiveInHierarchyChanged();
        }
        _ = active;
    }

    public override string ToString() => Name;
}
