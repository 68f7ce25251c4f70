using System.Collections.Concurrent;
using System.Reflection;
using CapChain.Engine.Scene;

namespace CapChain.Engine.Wiring;

/// <summary>Marks a field that the <see cref="Container"/> fills with the bound instance of its type.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InjectAttribute : Attribute;

/// <summary>
/// The scene's wiring.
/// Contract: <see cref="Bind{T}"/> registers one instance per type (the container binds itself);
/// <see cref="Inject"/> fills every [Inject] field (public or not, inherited too) from the bindings and
/// fails loudly on a field whose type has no binding; <see cref="Instantiate"/> builds a template
/// instance whose fields are all filled before any creation step runs and before the call returns.
/// </summary>
public sealed class Container
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    private readonly Dictionary<Type, object> bindings = new();
    private readonly List<Type> bindingOrder = new();
    private readonly List<Component> injectScratch = new();
    private readonly Action<GameObject> injectGameObject;

    public Container(World world)
    {
        World = world;
        injectGameObject = InjectGameObject;
        bindings[typeof(Container)] = this;
    }

    public World World { get; }

    /// <summary>The types bound with <see cref="Bind{T}"/>, in binding order.</summary>
    public IReadOnlyList<Type> BoundTypes => bindingOrder;

    public void Bind<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!bindings.TryAdd(typeof(T), instance))
        {
            throw new InvalidOperationException($"{typeof(T).Name} is already bound.");
        }
        bindingOrder.Add(typeof(T));
    }

    public T Resolve<T>() where T : class =>
        bindings.TryGetValue(typeof(T), out var value)
            ? (T)value
            : throw new InvalidOperationException($"Nothing is bound for {typeof(T).Name}.");

    public void Inject(object target)
    {
        foreach (var field in InjectableFields(target.GetType()))
        {
            if (!bindings.TryGetValue(field.FieldType, out var value))
            {
                throw new InvalidOperationException(
                    $"{target.GetType().Name}.{field.Name} needs a {field.FieldType.Name}, but none is bound.");
            }
            field.SetValue(target, value);
        }
    }

    /// <summary>Fills the fields of every component of the object and its children, inactive ones too.</summary>
    public void InjectGameObject(GameObject root)
    {
        // Filling fields builds nothing, so one list serves every call.
        injectScratch.Clear();
        root.GetComponentsInChildren(injectScratch);
        foreach (var c in injectScratch) Inject(c);
        injectScratch.Clear();
    }

    public GameObject Instantiate(Template template, Transform? parent = null) =>
        World.Instantiate(template, parent, injectGameObject);

    /// <summary>Instantiates and returns the component of type <typeparamref name="T"/> on the new root.</summary>
    public T Instantiate<T>(Template template, Transform? parent = null) where T : class
    {
        var root = Instantiate(template, parent);
        return root.GetComponent<T>()
               ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name} on its root.");
    }

    private static FieldInfo[] InjectableFields(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(InjectAttribute), inherit: false)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
