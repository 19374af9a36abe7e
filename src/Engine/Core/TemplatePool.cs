using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace OreIsles.Engine.Core;

/// <summary>
/// Reusable copies of templates (<see cref="Runtime.Pools"/>), for things a game spawns and throws
/// away all the time (loot, flying coins). <see cref="Get(Template, Vector3, Quaternion)"/> hands out
/// an active copy, reusing a released one when there is one; <see cref="Release"/> switches a copy
/// off and keeps it for the next request instead of destroying it.
/// </summary>
/// <remarks>
/// <para>A reused copy looks like a fresh one: every node's active flag, local pose, tag and layer,
/// and every component's scene values and <see cref="Component.Enabled"/> flag are set again from the
/// template before the copy is switched on. Fields that are not scene values keep what the
/// component left in them; reset those in <c>OnEnable</c>.</para>
/// <para>The components of a copy are created once: <c>OnCreate</c> and <c>Start</c> run on the
/// first request only, <c>OnEnable</c> on every request and <c>OnDisable</c> on every release.
/// A copy built ahead by <see cref="Reserve"/> has heard <c>OnCreate</c>, one <c>OnEnable</c> and
/// one <c>OnDisable</c> when it is built; its <c>Start</c> waits for its first request.</para>
/// Releasing ends the copy's timed sequences and delayed calls (as any deactivation does) and kills
/// the tweens of its nodes.</para>
/// <para>A copy is handed out as a root of the active scene. A copy that was destroyed, re-parented,
/// moved to another scene or lost a component is not reused. Releasing a node that did not come from
/// the pool destroys it.</para>
/// </remarks>
public sealed class TemplatePool : RuntimeSystem
{
    private sealed class Entry
    {
        public required Template Template;
        public required Node Root;
        public required Node[] Originals, Copies;
        public required Component[] OriginalComponents, CopyComponents;
        public required Dictionary<object, object> Map;
        public bool Free, Releasing;
        public double ReleaseAt;
    }

    private readonly Runtime runtime;
    private readonly Dictionary<Node, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Template, Stack<Entry>> free = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> releasing = new();
    private readonly List<Node> scratchNodes = new();
    private readonly List<Component> scratchComponents = new();

    internal TemplatePool(Runtime runtime) => this.runtime = runtime;

    /// <summary>Released copies of <paramref name="template"/> waiting for reuse.</summary>
    public int FreeCount(Template template) => free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Copies of <paramref name="template"/> the pool holds, handed out or waiting (destroyed ones not counted).</summary>
    public int Count(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        int n = 0;
        foreach (var e in entries.Values)
            if (ReferenceEquals(e.Template, template) && !e.Root.IsDestroyed) n++;
        return n;
    }

    /// <summary>
    /// Builds copies of <paramref name="template"/> ahead, switched off and waiting, until the pool
    /// holds <paramref name="count"/> of them (handed out ones included), so that the requests of
    /// play reuse them instead of building copies while the game runs. Everything a first request
    /// would build is built here: the nodes and components, and the physics bodies of their
    /// colliders. Meant for a scene's start; does nothing when the pool holds enough already.
    /// </summary>
    public void Reserve(Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        int missing = count - Count(template);
        if (missing <= 0) return;
        var root = template.Root;
        var built = new Entry[missing];
        // All of them on at once: the physics tables grow to hold them side by side, as they will in play.
        for (int i = 0; i < missing; i++) built[i] = entries[Create(template, root.LocalPosition, root.LocalRotation)];
        runtime.Physics.Flush();
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<Entry>(count);
        else stack.EnsureCapacity(count);
        foreach (var e in built)
        {
            if (e.Root.IsDestroyed) { entries.Remove(e.Root); continue; }
            for (int n = 0; n < e.Copies.Length; n++) runtime.Tweens.KillAll(e.Copies[n]);
            e.Root.SetActive(false);
            e.Free = true;
            stack.Push(e);
        }
        releasing.EnsureCapacity(entries.Count);
    }

    /// <summary>An active copy of <paramref name="template"/> with the template root's local pose.</summary>
    public Node Get(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = template.Root;
        return Get(template, root.LocalPosition, root.LocalRotation);
    }

    /// <summary>An active copy of <paramref name="template"/> at a world position and rotation, as a root of the active scene.</summary>
    public Node Get(Template template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var e = stack.Pop();
                e.Free = false;
                if (!Reusable(e)) { entries.Remove(e.Root); continue; }
                Restore(e);
                e.Root.LocalPosition = position;
                e.Root.LocalRotation = rotation;
                e.Root.SetActive(template.Root.ActiveSelf);
                return e.Root;
            }
        }
        return Create(template, position, rotation);
    }

    /// <summary>
    /// Switches a copy off at the end of this frame, or after <paramref name="delaySeconds"/> (the
    /// way <see cref="Runtime.Destroy"/> times it), and keeps it for reuse. A node that is not a
    /// pooled copy is destroyed instead. Releasing a copy already on its way back does nothing
    /// (an earlier time wins).
    /// </summary>
    public void Release(Node node, float delaySeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!entries.TryGetValue(node, out var e) || node.IsDestroyed)
        {
            runtime.Destroy(node, delaySeconds);
            return;
        }
        if (e.Free) return;
        double at = runtime.Time.TimeSinceStart + Math.Max(0f, delaySeconds);
        if (e.Releasing)
        {
            if (at < e.ReleaseAt) e.ReleaseAt = at;
            return;
        }
        e.Releasing = true;
        e.ReleaseAt = at;
        releasing.Add(e);
    }

    /// <inheritdoc/>
    protected internal override void LateFrame(float dt)
    {
        if (releasing.Count == 0) return;
        double now = runtime.Time.TimeSinceStart + 1e-6;
        for (int i = 0; i < releasing.Count; i++)
        {
            var e = releasing[i];
            if (e.Root.IsDestroyed)
            {
                e.Releasing = false;
                entries.Remove(e.Root);
                releasing.RemoveAt(i--);
                continue;
            }
            if (e.ReleaseAt > now) continue;
            e.Releasing = false;
            releasing.RemoveAt(i--);
            for (int n = 0; n < e.Copies.Length; n++) runtime.Tweens.KillAll(e.Copies[n]);
            e.Root.SetActive(false);
            e.Free = true;
            if (!free.TryGetValue(e.Template, out var stack)) free[e.Template] = stack = new Stack<Entry>();
            stack.Push(e);
        }
    }

    /// <inheritdoc/>
    protected internal override void SceneUnloading(Scene scene)
    {
        foreach (var stack in free.Values)
        {
            if (stack.Count == 0) continue;
            var keep = stack.Where(e => e.Root.Scene != scene).Reverse().ToArray();
            stack.Clear();
            foreach (var e in keep) stack.Push(e);
        }
        releasing.RemoveAll(e => e.Root.Scene == scene);
        var gone = entries.Where(kv => kv.Key.Scene == scene).Select(kv => kv.Key).ToArray();
        foreach (var n in gone) entries.Remove(n);
    }

    private Node Create(Template template, Vector3 position, Quaternion rotation)
    {
        var copy = Cloner.CloneTree(template.Root, out var map);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;

        scratchNodes.Clear();
        Collect(template.Root, scratchNodes);
        var originals = scratchNodes.ToArray();
        var copies = new Node[originals.Length];
        scratchComponents.Clear();
        foreach (var n in originals)
            foreach (var c in n.components)
                if (!c.IsRemoved) scratchComponents.Add(c);
        var originalComponents = scratchComponents.ToArray();
        var copyComponents = new Component[originalComponents.Length];
        for (int i = 0; i < originals.Length; i++) copies[i] = (Node)map[originals[i]];
        for (int i = 0; i < originalComponents.Length; i++) copyComponents[i] = (Component)map[originalComponents[i]];
        scratchNodes.Clear();
        scratchComponents.Clear();

        entries[copy] = new Entry
        {
            Template = template,
            Root = copy,
            Originals = originals,
            Copies = copies,
            OriginalComponents = originalComponents,
            CopyComponents = copyComponents,
            Map = map,
        };
        runtime.Scenes.ActiveScene.AddRoot(copy);
        runtime.RefreshActive(copy);
        return copy;
    }

    private static void Collect(Node n, List<Node> into)
    {
        into.Add(n);
        for (int i = 0; i < n.ChildCount; i++) Collect(n.GetChild(i), into);
    }

    private bool Reusable(Entry e)
    {
        var root = e.Root;
        if (root.IsDestroyed || root.destroyPending || root.Parent != null || root.Scene != runtime.Scenes.ActiveScene) return false;
        for (int i = 0; i < e.Copies.Length; i++) if (e.Copies[i].IsDestroyed) return false;
        for (int i = 0; i < e.CopyComponents.Length; i++) if (e.CopyComponents[i].IsRemoved) return false;
        return true;
    }

    /// <summary>Puts the template's values back into the (inactive) copy: nothing is notified until it is switched on.</summary>
    private static void Restore(Entry e)
    {
        for (int i = 0; i < e.Copies.Length; i++)
        {
            Node from = e.Originals[i], to = e.Copies[i];
            if (!ReferenceEquals(to.Tag, from.Tag)) to.Tag = from.Tag;
            if (to.Layer != from.Layer) to.Layer = from.Layer;
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
            if (i > 0 && to.ActiveSelf != from.ActiveSelf) to.SetActive(from.ActiveSelf);
        }
        for (int i = 0; i < e.CopyComponents.Length; i++)
        {
            Component from = e.OriginalComponents[i], to = e.CopyComponents[i];
            var copiers = FieldCopier.For(from.GetType());
            for (int f = 0; f < copiers.Length; f++) copiers[f].Copy(from, to, e.Map);
            if (to.Enabled != from.Enabled) to.Enabled = from.Enabled;
        }
    }

    /// <summary>Sets one scene value of a reused copy from the template, boxing nothing for plain
    /// values and refilling the copy's own arrays in place.</summary>
    internal sealed class FieldCopier
    {
        private enum Kind { Plain, Reference, Array, Other }

        // Shared by every runtime (tests run several at once).
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldCopier[]> cache = new();

        private readonly FieldInfo field;
        private readonly Kind kind;
        private readonly Action<object, object>? plain;
        private readonly Func<object, object?>? get;
        private readonly Action<object, object?>? set;

        private FieldCopier(FieldInfo field)
        {
            this.field = field;
            var t = field.FieldType;
            if (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) kind = Kind.Reference;
            else if (t.IsArray && t.GetArrayRank() == 1) kind = Kind.Array;
            else if (t.IsValueType || t == typeof(string) || IsSharedAsset(t)) kind = Kind.Plain;
            else kind = Kind.Other;

            var src = Expression.Parameter(typeof(object), "src");
            var dst = Expression.Parameter(typeof(object), "dst");
            var owner = field.DeclaringType!;
            // A scene value behind a property is copied through the property, so its setter runs.
            Expression Member(ParameterExpression of) => field is PropertyField p
                ? Expression.Property(Expression.Convert(of, owner), p.Property)
                : Expression.Field(Expression.Convert(of, owner), field);
            if (kind == Kind.Plain)
            {
                plain = Expression.Lambda<Action<object, object>>(Expression.Assign(Member(dst), Member(src)), src, dst).Compile();
            }
            else if (kind is Kind.Reference or Kind.Array)
            {
                get = Expression.Lambda<Func<object, object?>>(Expression.Convert(Member(src), typeof(object)), src).Compile();
                var value = Expression.Parameter(typeof(object), "value");
                set = Expression.Lambda<Action<object, object?>>(Expression.Assign(Member(dst), Expression.Convert(value, t)), dst, value).Compile();
            }
        }

        /// <summary>Reference types stored as they are by the cloner (templates, meshes, materials).</summary>
        private static bool IsSharedAsset(Type t) =>
            t.IsClass && !t.IsAbstract && t != typeof(object) && !typeof(IList).IsAssignableFrom(t)
            && !t.IsDefined(typeof(SceneValueAttribute)) && t.GetCustomAttribute<SerializableDataAttribute>() == null
            && t.IsSealed;

        public static FieldCopier[] For(Type type) =>
            cache.TryGetValue(type, out var found) ? found : cache.GetOrAdd(type, static t => Build(t));

        private static FieldCopier[] Build(Type type)
        {
            var fields = SceneFields.Of(type);
            var copiers = new FieldCopier[fields.Count];
            for (int i = 0; i < copiers.Length; i++) copiers[i] = new FieldCopier(fields[i]);
            return copiers;
        }

        public void Copy(Component from, Component to, Dictionary<object, object> map)
        {
            switch (kind)
            {
                case Kind.Plain:
                    plain!(from, to);
                    return;
                case Kind.Reference:
                    {
                        var v = get!(from);
                        set!(to, v != null && map.TryGetValue(v, out var mapped) ? mapped : v);
                        return;
                    }
                case Kind.Array:
                    {
                        var source = (Array?)get!(from);
                        var target = (Array?)get!(to);
                        if (source != null && target != null && !ReferenceEquals(source, target)
                            && source.Length == target.Length && source.GetType() == target.GetType()
                            && RefillInPlace(source, target, map)) return;
                        set!(to, Cloner.CopyValue(source, field.FieldType, map));
                        return;
                    }
                default:
                    field.SetValue(to, Cloner.CopyValue(field.GetValue(from), field.FieldType, map));
                    return;
            }
        }

        private static bool RefillInPlace(Array source, Array target, Dictionary<object, object> map)
        {
            var et = source.GetType().GetElementType()!;
            if (et.IsValueType || et == typeof(string))
            {
                Array.Copy(source, target, source.Length);
                return true;
            }
            if (source is not object?[] s || target is not object?[] d) return false;
            for (int i = 0; i < s.Length; i++)
            {
                var v = s[i];
                if (v is null or string || v is Node or Component || IsSharedAsset(v.GetType()))
                    d[i] = v != null && map.TryGetValue(v, out var mapped) ? mapped : v;
                else return false;   // nested collections and inline data: copied afresh
            }
            return true;
        }
    }
}
