using System.Reflection;

namespace OreIsles.Engine.Core;

/// <summary>The types of an assembly that load.</summary>
public static class AssemblyTypes
{
    /// <summary>Every type of <paramref name="assembly"/>, or, when some of them cannot be
    /// loaded (a dependency missing), those that can.</summary>
    public static Type[] Loadable(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
