using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;

namespace OreIsles;

/// <summary>
/// Compiles the game's own code ahead, on a worker, while the title shows: every method of the
/// given assemblies that can be compiled without knowing type arguments. Without it the first
/// game frame compiled a few hundred methods (the components' starts and first updates, the
/// physics layer's first ticks) in the frame that hands over from the title, a visible stall.
/// </summary>
internal static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
        | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Runs <see cref="Run"/> on a worker thread of its own, below normal priority, then
    /// fills the runtime's cast cache (<see cref="CastCacheWarmup"/>).</summary>
    public static Task<(int Methods, TimeSpan Time)> Start(params Assembly[] assemblies)
    {
        var done = new TaskCompletionSource<(int, TimeSpan)>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                var compiled = Run(assemblies);
                CastCacheWarmup.Fill();
                done.SetResult(compiled);
            }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "code warm-up" };
        thread.Start();
        return done.Task;
    }

    /// <summary>Compiles every method that can be: not abstract, not generic and not on a generic
    /// type; a method the runtime refuses is skipped. Returns how many were compiled and how long it took.</summary>
    public static (int Methods, TimeSpan Time) Run(params Assembly[] assemblies)
    {
        long t0 = Stopwatch.GetTimestamp();
        int count = 0;
        foreach (var assembly in assemblies)
            foreach (var type in AssemblyTypes.Loadable(assembly))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(Declared))
                    if (Prepare(method)) count++;
                foreach (var ctor in type.GetConstructors(Declared))
                    if (!ctor.IsStatic && Prepare(ctor)) count++;
            }
        return (count, Stopwatch.GetElapsedTime(t0));
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or InvalidProgramException or MissingMethodException)
        {
            return false;
        }
    }
}
