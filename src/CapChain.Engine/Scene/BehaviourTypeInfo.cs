/*
 * Finds Update by reflection and caches the answer per type; World reads it when a behaviour
 * awakens, to decide whether it joins the update list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CapChain.Engine.Scene;

/// <summary>Which behaviour types override Update, so idle ones cost nothing per frame.</summary>
internal static class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, bool> HasUpdateCache = new();

    public static bool HasUpdate(Type type) => HasUpdateCache.GetOrAdd(type, static t =>
    {
        var method = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            binder: null, Type.EmptyTypes, modifiers: null);
        // An override inherited from an intermediate base class counts too, as DeclaringType is
        // then that class.
        return method is not null && method.DeclaringType != typeof(Behaviour);
    });
}
