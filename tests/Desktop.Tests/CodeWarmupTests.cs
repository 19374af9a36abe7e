/*
 * Checks that the warm-up compiles methods before their first call, by comparing the runtime's
 * count of compiled methods around calls to two small subjects. Thrice is called before the
 * warm-up and must raise the count; Twice must stay uncalled until after it, or its unchanged
 * count would prove nothing.
 */
using System.Runtime;
using System.Runtime.CompilerServices;

namespace OreIsles.Desktop.Tests;

public class CodeWarmupTests
{
    [Fact]
    public void Run_CompilesAnAssemblysMethodsAhead_SoTheirFirstCallCompilesNothing()
    {
        // Without the warm-up a first call compiles its method: the count can see it.
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(9, WarmupSubjects.Thrice(3));
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) > before);

        var (methods, _) = CodeWarmup.Run(typeof(WarmupSubjects).Assembly);

        Assert.True(methods > 100, $"{methods} methods compiled");
        // Read again because the warm-up itself may compile on this thread.
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(6, WarmupSubjects.Twice(3));
        Assert.Equal(before, JitInfo.GetCompiledMethodCount(currentThread: true));
    }

    [Fact]
    public async Task Start_CompilesTheGameAndEngine_OnAWorker_WithoutFault()
    {
        // The timeout turns a worker that hangs into a failed test.
        var (methods, time) = await CodeWarmup.Start(Game.GameTypes.Assembly, typeof(Engine.Core.Runtime).Assembly)
            .WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(methods > 1000, $"{methods} methods compiled");
        Assert.True(time > TimeSpan.Zero);
    }
}

internal static class WarmupSubjects
{
    /// <summary>
    /// Inlined into the test, the method would need no compilation of its own, and the count could
    /// not show it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Twice(int x) => x * 2;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Thrice(int x) => x * 3;
}

/// <summary>Open generics and abstract members cannot be compiled ahead: the warm-up passes them by.</summary>
internal abstract class WarmupGenericSubject<T>
{
    public abstract T Make();
    public static List<T> Many(int n) => new(n);
}
