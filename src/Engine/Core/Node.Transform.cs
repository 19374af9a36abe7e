using System.Numerics;

namespace OreIsles.Engine.Core;

public sealed partial class Node
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // World pose cache: rebuilt on read after any change of this node or an ancestor.
    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;

    /// <summary>Bumped on every pose change of this node or an ancestor; lets colliders and
    /// renderers tell cheaply whether they must re-sync.</summary>
    public int PoseVersion { get; private set; }

    // Set while colliders or rigid bodies on this node take part in physics: a pose change then
    // puts the node on that world's list of moved nodes once, so a physics tick looks at the nodes
    // that moved instead of asking every collider whether its node did.
    internal Physics.PhysicsWorld? poseWatcher;
    internal int poseWatchers;
    internal bool poseQueued;

    /// <summary>Tweens running on this node, so that killing a node's tweens costs nothing when it has none.</summary>
    internal int runningTweens;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { EnsureWorld(); return worldPosition; }
        set
        {
            if (parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set
        {
            LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Approximate world scale (the product of local scales; exact without skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>Row-vector matrix taking local points to the world: Scale · Rotate · Translate, then the parent's.</summary>
    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the node about an axis by degrees, in its own frame (local) or the world's.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (worldSpace) Rotation = q * Rotation;   // System.Numerics: a * b applies b first... see MathUtil
        else LocalRotation = localRotation * q;
    }

    /// <summary>Turns the node about the line through <paramref name="point"/> along <paramref name="axis"/> (world space):
    /// both its position and its orientation turn.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = MathUtil.Then(Rotation, q);
    }

    /// <summary>Points the node's forward (+z) at a world point, world up as up.</summary>
    public void LookAt(Vector3 worldPoint) => Rotation = MathUtil.LookRotation(worldPoint - Position, Vector3.UnitY);

    internal void MarkDirty()
    {
        // Children inherit; a dirty parent implies dirty children, so stop where already dirty
        // only if the version bump was done (it always is here).
        worldDirty = true;
        PoseVersion++;
        if (poseWatcher != null && !poseQueued)
        {
            poseQueued = true;
            poseWatcher.NodeMoved(this);
        }
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(MathUtil.Then(localRotation, parent.Rotation));
        }
        worldPosition = localToWorld.Translation;
        worldDirty = false;
    }

    /// <summary>Sets position and rotation in one go (world space).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}
