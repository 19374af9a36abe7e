using System.Collections.Concurrent;
using System.Reflection;

namespace OreIsles.Engine.Core;

/// <summary>The scene values of a component type: public instance fields (unless marked
/// <see cref="NotSceneValueAttribute"/>) and non-public ones marked <see cref="SceneValueAttribute"/>,
/// in declaration order, base class first. Found once per type.</summary>
public static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => cache.GetOrAdd(type, Find);

    private static FieldInfo[] Find(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                         .OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool isPublic = f.IsPublic && !f.IsDefined(typeof(NotSceneValueAttribute));
                if (isPublic || f.IsDefined(typeof(SceneValueAttribute))) result.Add(f);
            }
        }
        return result.ToArray();
    }
}
