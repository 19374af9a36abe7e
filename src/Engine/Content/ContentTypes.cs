using System.Reflection;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Content;

/// <summary>
/// The component types content files can name, found by simple type name ("ChainBall") across
/// the registered assemblies. The engine's own assembly is always registered; the game registers
/// its own at start-up.
/// </summary>
public static class ContentTypes
{
    private static readonly object gate = new();
    private static readonly HashSet<Assembly> assemblies = new();
    private static readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    static ContentTypes() => Register(typeof(ContentTypes).Assembly);

    /// <summary>Makes the component types of <paramref name="assembly"/> known to content files.
    /// Registering an assembly twice does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            foreach (var t in AssemblyTypes.Loadable(assembly))
            {
                if (t.IsGenericTypeDefinition || t == typeof(Component) || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
    }

    /// <summary>The component type of that simple name, or null if none is registered.</summary>
    /// <exception cref="AmbiguousMatchException">Two registered types share the name.</exception>
    public static Type? Find(string simpleName)
    {
        var fault = TryFind(simpleName, out var type);
        if (type == null && fault != null && fault.StartsWith("ambiguous", StringComparison.Ordinal)) throw new AmbiguousMatchException(fault);
        return type;
    }

    /// <summary>Null and the type, or a fault ("unknown component type 'X'", "ambiguous ...").</summary>
    internal static string? TryFind(string simpleName, out Type? type)
    {
        type = null;
        lock (gate)
        {
            if (!byName.TryGetValue(simpleName, out var list))
                return $"unknown component type '{simpleName}'";
            if (list.Count > 1)
            {
                var names = new List<string>();
                foreach (var t in list) names.Add(t.FullName + " (" + t.Assembly.GetName().Name + ")");
                return $"ambiguous component type '{simpleName}': it names {string.Join(" and ", names)}";
            }
            type = list[0];
            return null;
        }
    }
}
