namespace CapChain.Engine.Services;

/// <summary>
/// Content loaded by path ("SFXData", "Screens/VictoryView"). Contract: <see cref="Load"/> returns the
/// object registered under exactly that path, or null.
/// </summary>
public interface IResources
{
    object? Load(string path);
}

/// <summary>A table of content by path; records every request so tests can see what was loaded.</summary>
public sealed class ResourceTable : IResources
{
    private readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);
    private readonly List<string> requests = new();

    public IReadOnlyList<string> Requests => requests;

    public void Register(string path, object content) => entries[path] = content;

    public object? Load(string path)
    {
        requests.Add(path);
        return entries.GetValueOrDefault(path);
    }
}

public static class ResourceExtensions
{
    public static T? Load<T>(this IResources resources, string path) where T : class =>
        resources.Load(path) as T;
}
