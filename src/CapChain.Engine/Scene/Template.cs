namespace CapChain.Engine.Scene;

/// <summary>
/// A named factory that builds a fresh object tree, the way a saved template would be instantiated.
/// Contract: <see cref="Build"/> is called on an already created root named after the template; it adds
/// children and components and sets their values. It must not depend on anything but its arguments and
/// the values it closed over, so every instance comes out alike.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal void Build(GameObject root) => build(root);

    public override string ToString() => Name;
}
