using System.Collections.Concurrent;
using System.Reflection;

namespace OreIsles.Engine.Core;

/// <summary>What the runtime needs to know of a component type, found once by reflection:
/// which hooks it overrides (only those take a slot in the per-frame lists) and the operations
/// that can be invoked by name.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly Type Type;
    public readonly bool HasUpdate, HasFixedUpdate, HasStart, HasCollision, HasTrigger;
    /// <summary>The type and its base classes up to (not including) Component: the registries it is listed in.</summary>
    public readonly Type[] Lineage;
    private readonly ConcurrentDictionary<string, Action<Component>?> invokables = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasStart = Overrides(type, nameof(Component.Start));
        HasCollision = Overrides(type, nameof(Component.OnCollisionStarted), typeof(Physics.Collision));
        HasTrigger = Overrides(type, nameof(Component.OnTriggerEntered), typeof(Physics.Collider));
        var lineage = new List<Type>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType) lineage.Add(t);
        Lineage = lineage.ToArray();
    }

    public static ComponentTypeInfo Get(Type type) => cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>A cached caller of the parameterless instance method <paramref name="name"/>, or null.</summary>
    public Action<Component>? GetInvokable(string name) => invokables.GetOrAdd(name, n =>
    {
        for (var t = Type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m == null) continue;
            return c => m.Invoke(c, null);
        }
        return null;
    });
}
