/*
 * Checks that destroying a node retires the mesh its MeshRenderer draws only if ownsMesh is set.
 * Both cases share one body and differ in that flag alone.
 */
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Rendering;
using Xunit;

namespace OreIsles.Engine.Tests.Core;

public class MeshRetireTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // a shared mesh (a template's, say) outlives any one node
    public void DestroyingTheNode_RetiresItsMeshOnlyWhenTheRendererOwnsIt(bool owns, bool retired)
    {
        using var host = new HeadlessHost();
        host.Load("retire", _ => { });
        var node = host.Scene.CreateNode("piece");
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.shape = PrimitiveShape.Mesh;
        renderer.mesh = new Mesh();
        renderer.ownsMesh = owns;
        host.Step();
        // A frame of normal use must not retire the mesh, so a change seen later comes from the
        // destruction.
        Assert.False(renderer.mesh.IsRetired);

        host.Runtime.Destroy(node);
        host.Step();

        Assert.Equal(retired, renderer.mesh.IsRetired);
    }
}
