using System.Collections.Concurrent;
using System.Reflection;

namespace OreIsles.Engine.Core;

/// <summary>
/// Marks a parameterless operation of a component as a level-design step (laying out tiles,
/// sprinkling foliage, hiding an island's tiles): the game never calls it, the authoring tools
/// list it and run it on a scene being prepared, and its result is saved with the scene.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class AuthoringOperationAttribute : Attribute
{
}

/// <summary>The authoring operations of component types, found once per type by their attribute.</summary>
public static class AuthoringOperations
{
    private static readonly ConcurrentDictionary<Type, MethodInfo[]> cache = new();

    /// <summary>The marked parameterless instance methods of <paramref name="type"/> (public or
    /// not), base class first, each in declaration order.</summary>
    public static IReadOnlyList<MethodInfo> Of(Type type) => cache.GetOrAdd(type, Find);

    /// <summary>The marked operation of that name on <paramref name="type"/>, or null.</summary>
    public static MethodInfo? Find(Type type, string name)
    {
        foreach (var m in Of(type)) if (m.Name == name) return m;
        return null;
    }

    private static MethodInfo[] Find(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<MethodInfo>();
        foreach (var t in chain)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(m => m.MetadataToken))
            {
                if (!m.IsDefined(typeof(AuthoringOperationAttribute), false)) continue;
                if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
                    throw new InvalidOperationException($"{t.Name}.{m.Name} is marked as an authoring operation but takes parameters");
                result.Add(m);
            }
        return result.ToArray();
    }
}
