using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Player;

/// <summary>
/// A small procedural walk: while the node's animation controller says "isMoving", the arms and
/// legs (child nodes found by name, pivoting at the shoulder and the hip) swing in opposition and
/// the body bobs; when the character stops, the swing eases back to the rest pose.
/// </summary>
public sealed class WalkCycle : Component
{
    public const string MovingParameter = "isMoving";

    /// <summary>Largest swing of a limb, in degrees either side of rest.</summary>
    public float swingAngle = 35f;
    /// <summary>Full strides (left and right step) per second.</summary>
    public float stridesPerSecond = 1.6f;
    /// <summary>How high the body rises at each step.</summary>
    public float bobHeight = 0.06f;
    /// <summary>How fast the swing fades in and out, in full swings per second.</summary>
    public float blendSpeed = 6f;

    public string leftArm = "ArmL";
    public string rightArm = "ArmR";
    public string leftLeg = "LegL";
    public string rightLeg = "LegR";
    /// <summary>The part that bobs with the arms; the head rides on it as its child.</summary>
    public string body = "Body";

    private Animator? anim;
    private Node? armL, armR, legL, legR, bodyNode;
    private Quaternion armLRest, armRRest, legLRest, legRRest;
    private Vector3 bodyRest, armLRestPos, armRRestPos;
    private float phase;
    private float weight;
    private bool atRest = true;

    /// <summary>0 standing still, 1 in full stride.</summary>
    public float Weight => weight;

    protected override void OnCreate()
    {
        anim = GetComponent<Animator>();
        armL = Find(leftArm, ref armLRest);
        armR = Find(rightArm, ref armRRest);
        if (armL != null) armLRestPos = armL.LocalPosition;
        if (armR != null) armRRestPos = armR.LocalPosition;
        legL = Find(leftLeg, ref legLRest);
        legR = Find(rightLeg, ref legRRest);
        bodyNode = Node.Find(body);
        if (bodyNode != null) bodyRest = bodyNode.LocalPosition;
    }

    private Node? Find(string path, ref Quaternion rest)
    {
        var n = Node.Find(path);
        if (n != null) rest = n.LocalRotation;
        return n;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        bool moving = anim != null && anim.GetBool(MovingParameter);
        weight = MathUtil.MoveTowards(weight, moving ? 1f : 0f, blendSpeed * dt);
        if (weight <= 0f)
        {
            // Put the limbs back once, then leave the transforms alone while standing.
            if (!atRest) { phase = 0f; Pose(0f, 0f); atRest = true; }
            return;
        }
        atRest = false;

        phase += dt * stridesPerSecond * MathF.Tau;
        if (phase > MathF.Tau) phase -= MathF.Tau;
        float s = MathF.Sin(phase);
        Pose(s * swingAngle * weight, MathF.Abs(s) * bobHeight * weight);
    }

    private void Pose(float degrees, float lift)
    {
        // Legs swing forward and back about the hip (local x); each arm goes with the opposite leg.
        Swing(legL, legLRest, degrees);
        Swing(legR, legRRest, -degrees);
        Swing(armL, armLRest, -degrees);
        Swing(armR, armRRest, degrees);
        // The shoulders ride up and down with the body.
        var up = new Vector3(0f, lift, 0f);
        if (bodyNode != null) bodyNode.LocalPosition = bodyRest + up;
        if (armL != null) armL.LocalPosition = armLRestPos + up;
        if (armR != null) armR.LocalPosition = armRRestPos + up;
    }

    private static void Swing(Node? limb, Quaternion rest, float degrees)
    {
        if (limb == null) return;
        limb.LocalRotation = MathUtil.Then(Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad), rest);
    }
}
