namespace CapChain.Engine.Scene;

/// <summary>
/// Something attached to a scene object. Contract: a component belongs to exactly one object for its
/// whole life; once destroyed (with its object or on its own) it stays destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;

    public bool IsDestroyed { get; internal set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called once, right after the component is attached (or after its template is wired).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    internal virtual void OnDetached() { }
}
