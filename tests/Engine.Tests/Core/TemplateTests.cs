/*
 * Checks that instantiating a Template gives a node tree independent of its prototype and of other
 * copies, while references to nodes outside the tree are kept. MakeTemplate builds a small
 * prototype whose components refer to each other and to one outside node, and the tests
 * instantiate it through a HeadlessHost with a scene loaded. The sawTarget flag, set in OnCreate,
 * tells whether creation ran and whether the references were filled in by then.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using Xunit;

namespace OreIsles.Engine.Tests.Core;

public class TemplateTests
{
    private sealed class Holder : Component
    {
        public Node? target;
        public Holder? peer;
        public List<Node> list = new();
        public Node[] array = [];
        public int count;
        [SceneValue] private int secret;
        [NotSceneValue] public int scratch;
        public int Secret { get => secret; set => secret = value; }
        public bool sawTarget;
        protected internal override void OnCreate() => sawTarget = target != null;   // references are in place by creation
    }

    /// <summary>
    /// The root's Holder gets non-default values so that a lost or wrongly copied one shows:
    /// scratch is 9 here but must be 0 in a copy. The list mixes an inside node with the outside
    /// one, so it tests both remapping and keeping.
    /// </summary>
    private static Template MakeTemplate(Node outside)
    {
        var root = new Node("crate");
        var lid = new Node("lid");
        lid.AttachTo(root, -1);
        var h = root.AddComponent<Holder>();
        var hl = lid.AddComponent<Holder>();
        h.target = lid;
        h.peer = hl;
        h.list = [lid, outside];
        h.array = [root];
        h.count = 3;
        h.Secret = 42;
        h.scratch = 9;
        hl.target = root;
        return new Template("crate", root);
    }

    [Fact]
    public void Instantiate_CopiesAreIndependentOfTemplateAndEachOther()
    {
        using var host = new HeadlessHost();
        host.Load("t", _ => { });
        var outside = host.Scene.CreateNode("outside");
        var template = MakeTemplate(outside);
        var a = host.Runtime.Instantiate(template);
        var b = host.Runtime.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;

        Assert.NotSame(template.Root, a);
        Assert.Same(a.Find("lid"), ha.target);                 // inside refs point into the copy
        Assert.Same(a.Find("lid")!.GetComponent<Holder>(), ha.peer);
        Assert.Same(a, ha.peer!.target);
        Assert.Same(outside, ha.list[1]);                       // outside refs are kept
        Assert.Same(a, ha.array[0]);
        Assert.Equal(42, ha.Secret);
        Assert.Equal(0, ha.scratch);                            // not a scene value: starts at default
        Assert.True(ha.sawTarget);
        Assert.Equal(new Vector3(1, 2, 3), b.Position);

        // Changing one copy must not reach the other: b keeps count 3 and a list of 2 although a
        // now has 7 and 3.
        ha.count = 7;
        ha.list.Add(outside);
        Assert.Equal(3, hb.count);
        Assert.Equal(2, hb.list.Count);
        Assert.Equal(3, template.Root.GetComponent<Holder>()!.count);
        Assert.NotSame(ha.list, template.Root.GetComponent<Holder>()!.list);
        Assert.Null(template.Root.Scene);
        Assert.False(template.Root.GetComponent<Holder>()!.sawTarget);   // the prototype never runs
    }

    [Fact]
    public void Instantiate_InactiveTemplateRoot_DefersCreation()
    {
        using var host = new HeadlessHost();
        host.Load("t", _ => { });
        var template = MakeTemplate(host.Scene.CreateNode("o"));
        // The inactive flag carries over to the copy, so OnCreate waits for SetActive(true) and
        // sawTarget stays false until then.
        template.Root.SetActiveSelfRaw(false);
        var copy = host.Runtime.Instantiate(template);
        Assert.False(copy.GetComponent<Holder>()!.sawTarget);
        copy.SetActive(true);
        Assert.True(copy.GetComponent<Holder>()!.sawTarget);
    }
}
