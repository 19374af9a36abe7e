/*
 * Tests that the first Manager survives a scene change while a later copy removes itself. Claim,
 * called in OnCreate, takes the static field and moves the first node to the persistent scene, or
 * gets rid of the newcomer; Release, called in OnDestroy, empties the field again.
 */
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using Xunit;

namespace OreIsles.Engine.Tests.Core;

public class SingleInstanceTests
{
    private sealed class Manager : Component
    {
        /// <summary>
        /// Held per thread, so hosts running on different test threads don't see each other's
        /// manager.
        /// </summary>
        [ThreadStatic] public static Manager? instance;
        public bool claimed;
        protected internal override void OnCreate() => claimed = SingleInstance.Claim(ref instance, this);
        protected internal override void OnDestroy() => SingleInstance.Release(ref instance, this);
    }

    [Fact]
    public void FirstCopy_SurvivesSceneChanges_LaterCopiesDestroyThemselves()
    {
        // A manager left over on this thread would make the first copy count as a later one.
        Manager.instance = null;
        using var host = new HeadlessHost();
        var scene = new CodeSceneSource("menu", s => s.CreateNode("Ads").AddComponent<Manager>());
        host.Load([scene, scene]);
        var first = Manager.instance!;
        Assert.True(first.claimed);
        Assert.Same(host.Runtime.Scenes.PersistentScene, first.Node.Scene);

        host.Runtime.Scenes.Load(1);   // the same scene again brings a second copy
        host.Step();
        Assert.Same(first, Manager.instance);
        Assert.False(first.Node.IsDestroyed);
        Assert.Null(host.Scene.FindNode("Ads"));   // the newcomer removed itself at once

        host.Runtime.DestroyImmediate(first.Node);
        Assert.Null(Manager.instance);
    }
}
