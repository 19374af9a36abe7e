using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Game.Core;

namespace OreIsles.Game.World;

/// <summary>
/// Sits on the thing that smashes walls (a rolling boulder, a ram). Whenever its body starts
/// touching anything, every node within <see cref="radius"/> whose tag is listed in
/// <see cref="tags"/> is knocked loose: moved to the debris layer the player walks through, made
/// dynamic and thrown outwards, and set to shrink away three seconds later.
/// </summary>
public sealed class QuarnDestroyer : Component
{
    /// <summary>Radius of the blast sphere, also the reach of the push.</summary>
    public float radius;

    /// <summary>Strength of the push at the blast's centre, fading to nothing at <see cref="radius"/>.</summary>
    public float force;

    /// <summary>Tags of the nodes the blast knocks loose (exact, case-sensitive).</summary>
    public string[] tags = [];

    private float startForce;

    /// <summary>Seconds a knocked-out brick lies about before it starts to shrink.</summary>
    private const float ShrinkDelay = 3f;
    private static readonly WaitSeconds shrinkDelay = new(ShrinkDelay);

    private readonly List<Collider> hits = new(64);

    // A blast may find every collider of the level at once (a whole wall, the ground under it):
    // the list holds them all, switched-off ones included, without growing in the collapse.
    protected override void MakeRoom()
    {
        int colliders = 0;
        foreach (var root in Node.Scene!.Roots) colliders += CollidersUnder(root);
        hits.EnsureCapacity(colliders);
    }

    private static int CollidersUnder(Node node)
    {
        int n = 0;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is Collider) n++;
        for (int i = 0; i < node.ChildCount; i++) n += CollidersUnder(node.GetChild(i));
        return n;
    }

    protected override void Start()
    {
        startForce = force;
        hits.EnsureCapacity(Runtime.Physics.Colliders.Count);
    }

    protected override void OnCollisionStarted(Collision collision) => ExplodeForce();

    /// <summary>Sets the push to its starting strength plus <paramref name="force"/>.</summary>
    public void SetForce(float force) => this.force = startForce + force;

    internal void ExplodeForce()
    {
        var centre = Node.Position;
        hits.Clear();
        Runtime.Physics.OverlapSphere(centre, radius, hits);
        for (int h = 0; h < hits.Count; h++)
        {
            var node = hits[h].Node;
            for (int t = 0; t < tags.Length; t++)
            {
                if (!string.Equals(node.Tag, tags[t], StringComparison.Ordinal)) continue;
                node.Layer = Constants.DEBRIS_LAYER;
                // A listed node without a Brick is still knocked loose; it just never shrinks away.
                node.GetComponent<Brick>()?.ScaleOutDelay(shrinkDelay);
                var body = node.GetComponent<Rigidbody>();
                if (body != null)
                {
                    body.isKinematic = false;
                    body.AddExplosionForce(force, centre, radius);
                }
            }
        }
        hits.Clear();
    }
}
