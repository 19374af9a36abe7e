using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace OreIsles.Engine.Core;

/// <summary>The scene values of a component type: public instance fields (unless marked
/// <see cref="NotSceneValueAttribute"/>), non-public ones marked <see cref="SceneValueAttribute"/>,
/// and public properties marked <see cref="SceneValueAttribute"/> (a value whose setter has work
/// to do), in declaration order, base class first. Found once per type.</summary>
/// <remarks>A property comes as a <see cref="FieldInfo"/> of the property's name and type whose
/// <c>GetValue</c> and <c>SetValue</c> go through the property, so that content files, the editor
/// and template copies treat it like a field.</remarks>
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
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var own = new List<FieldInfo>();
            foreach (var f in t.GetFields(declared))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool isPublic = f.IsPublic && !f.IsDefined(typeof(NotSceneValueAttribute));
                if (isPublic || f.IsDefined(typeof(SceneValueAttribute))) own.Add(f);
            }
            foreach (var p in t.GetProperties(declared))
            {
                if (!p.IsDefined(typeof(SceneValueAttribute))) continue;
                var backing = t.GetField($"<{p.Name}>k__BackingField", declared);
                if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true } || backing == null)
                    throw new InvalidOperationException($"{t.Name}.{p.Name}: a scene value property needs a public getter and setter over its own backing field");
                own.Add(new PropertyField(p, backing));
            }
            // Backing fields are numbered where their properties are declared, among the fields.
            own.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            result.AddRange(own);
        }
        return result.ToArray();
    }
}

/// <summary>A scene value kept behind a property: reads and writes go through the property.</summary>
internal sealed class PropertyField(PropertyInfo property, FieldInfo backing) : FieldInfo
{
    public PropertyInfo Property { get; } = property;

    public override string Name => Property.Name;
    public override Type FieldType => Property.PropertyType;
    public override Type? DeclaringType => Property.DeclaringType;
    public override Type? ReflectedType => Property.ReflectedType;
    public override FieldAttributes Attributes => FieldAttributes.Public;
    public override RuntimeFieldHandle FieldHandle => backing.FieldHandle;
    public override int MetadataToken => backing.MetadataToken;
    public override Module Module => backing.Module;

    public override object? GetValue(object? obj) => Property.GetValue(obj);

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture) =>
        Property.SetValue(obj, value, invokeAttr, binder, null, culture);

    public override object[] GetCustomAttributes(bool inherit) => Property.GetCustomAttributes(inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => Property.GetCustomAttributes(attributeType, inherit);
    public override bool IsDefined(Type attributeType, bool inherit) => Property.IsDefined(attributeType, inherit);
}
