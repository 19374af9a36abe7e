using System.Numerics;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;

namespace OreIsles.Desktop.Tests;

public class SightFadeTests
{
    /// <summary>
    /// A player at the origin followed by a camera from behind and above, a solid house (walls
    /// and a roof under a node with a box collider) whose walls stand between them, a second
    /// house off to the side, and a crate out in the open.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public Node Player = null!, Walls = null!, Roof = null!, OtherWalls = null!, Crate = null!, Body = null!;
        public VirtualCamera Rig = null!;
        public readonly SightFade Fade = new();

        public Yard()
        {
            Host.Load("yard", scene =>
            {
                scene.CreateNode("Camera").AddComponent<Camera>();
                Player = scene.CreateNode("Player");
                Body = Mesh(Player, "Body", new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.2f, 0.3f));
                Rig = scene.CreateNode("FollowRig").AddComponent<VirtualCamera>();
                Rig.follow = Player;
                Rig.followOffset = new Vector3(0, 12.5f, -10f);
                (Walls, Roof) = House(scene, "House", new Vector3(0, 0, -1.8f));
                (OtherWalls, _) = House(scene, "OtherHouse", new Vector3(8, 0, -1.8f));
                Crate = Mesh(scene.CreateNode("Yard"), "Crate", new Vector3(-5, 0.5f, 3), Vector3.One);
            });
            Host.Step();
        }

        private static (Node walls, Node roof) House(Scene scene, string name, Vector3 at)
        {
            var root = scene.CreateNode(name);
            root.Position = at;
            var box = root.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 1.5f, 0);
            box.size = new Vector3(3, 3, 3);
            return (Mesh(root, "Walls", new Vector3(0, 1.5f, 0), new Vector3(3, 3, 3)),
                Mesh(root, "Roof", new Vector3(0, 3.8f, 0), new Vector3(3.6f, 1.6f, 3.6f)));
        }

        private static Node Mesh(Node parent, string name, Vector3 local, Vector3 scale)
        {
            var n = parent.CreateChild(name);
            n.LocalPosition = local;
            n.LocalScale = scale;
            n.AddComponent<MeshRenderer>();
            return n;
        }

        public Vector3 Eye => Rig.EvaluatePose().position;

        public void Update(float dt) => Fade.Update(Host.Runtime, Eye, dt);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void HouseBetweenEyeAndPlayer_FadesWholeByDegrees_OthersStaySolid()
    {
        using var yard = new Yard();

        yard.Update(0.05f);   // a fifth of the way: no sudden pop
        Assert.Equal(1f - 0.05f * SightFade.FadeRate, yard.Fade.AlphaOf(yard.Walls), 4);
        yard.Update(1f);

        Assert.Equal(SightFade.FadedAlpha, yard.Fade.AlphaOf(yard.Walls));
        // The roof is above the sight lines but fades with the walls it belongs to.
        Assert.Equal(SightFade.FadedAlpha, yard.Fade.AlphaOf(yard.Roof));
        Assert.Equal(1f, yard.Fade.AlphaOf(yard.OtherWalls));
        Assert.Equal(1f, yard.Fade.AlphaOf(yard.Crate));
        Assert.Equal(1f, yard.Fade.AlphaOf(yard.Body));
        Assert.Equal(1, yard.Fade.Count);
    }

    [Fact]
    public void PlayerWalksOutFromBehind_TheHouseComesBack()
    {
        using var yard = new Yard();
        yard.Update(1f);
        yard.Player.Position = new Vector3(-5, 0, 8);   // in the open: the lines pass beside the house

        yard.Update(0.1f);
        Assert.Equal(SightFade.FadedAlpha + 0.1f * SightFade.FadeRate, yard.Fade.AlphaOf(yard.Walls), 4);
        yard.Update(1f);
        Assert.Equal(1f, yard.Fade.AlphaOf(yard.Walls));
        Assert.Equal(0, yard.Fade.Count);
    }

    [Fact]
    public void CameraShowingTheHouseItself_KeepsItSolid()
    {
        using var yard = new Yard();
        yard.Rig.follow = yard.Walls.Parent;   // the showcase of a building looks at the building
        yard.Update(1f);
        Assert.Equal(1f, yard.Fade.AlphaOf(yard.Walls));
        Assert.Equal(1f, yard.Fade.AlphaOf(yard.Roof));
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -5f, 0f, true)]    // straight down through the middle
    [InlineData(2f, 5f, 0f, 2f, -5f, 0f, false)]   // beside it, parallel
    [InlineData(0f, 5f, 0f, 0f, 2f, 0f, false)]    // stops above it
    [InlineData(-5f, 0.5f, 0f, 5f, 0.9f, 0.2f, true)]
    [InlineData(1f, 1f, 1f, 3f, 3f, 3f, true)]     // starts on a corner
    public void SegmentCrosses_SlabTest(float ax, float ay, float az, float bx, float by, float bz, bool crosses) =>
        Assert.Equal(crosses, SightFade.SegmentCrosses(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(-1), new Vector3(1)));
}
