using System.Reflection;
using System.Runtime.CompilerServices;
using CapChain.Engine;
using CapChain.Game.Scene;

namespace CapChain.Desktop.Host;

/// <summary>
/// Compiles the game's code on spare cores while the window opens, so the first tick and the first frame
/// do not wait for the JIT one method at a time. Only compiles: no code runs, no type is initialised.
/// A published game has its code compiled ahead and finds most of it done.
/// </summary>
internal static class CodeWarmup
{
    /// <summary>The desktop side's play code; its tools (levels, bench, replay) are left to compile when used.</summary>
    private static readonly string[] DesktopPlayNamespaces = ["CapChain.Desktop.Host", "CapChain.Desktop.Rendering", "CapChain.Desktop.Audio"];

    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Start()
    {
        // On a machine this small the main thread would only lose its core to it.
        var workers = Math.Min(4, Environment.ProcessorCount - 2);
        if (workers < 1) return;
        Task.Run(() =>
        {
            var methods = new List<RuntimeMethodHandle>(4096);
            foreach (var type in typeof(Application).Assembly.GetTypes().Concat(typeof(SceneList).Assembly.GetTypes()))
                Collect(type, methods);
            foreach (var type in typeof(CodeWarmup).Assembly.GetTypes())
            {
                if (Array.IndexOf(DesktopPlayNamespaces, type.Namespace) >= 0 || type.Namespace?.StartsWith("CapChain.Desktop.Rendering.", StringComparison.Ordinal) == true)
                    Collect(type, methods);
            }
            Parallel.For(0, workers, worker =>
            {
                for (var i = worker; i < methods.Count; i += workers) Prepare(methods[i]);
            });
        });
    }

    private static void Collect(Type type, List<RuntimeMethodHandle> methods)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(Declared))
        {
            if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null) methods.Add(method.MethodHandle);
        }
        foreach (var constructor in type.GetConstructors(Declared))
        {
            if (constructor.GetMethodBody() is not null) methods.Add(constructor.MethodHandle);
        }
    }

    private static void Prepare(RuntimeMethodHandle method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
        {
            // A method the runtime will not compile ahead (a callback for native code, say) is compiled when first called.
        }
    }
}
