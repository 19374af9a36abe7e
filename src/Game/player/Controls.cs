using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.UI;

namespace OreIsles.Game.Player;

/// <summary>
/// Turns the on-screen joystick into walking: the character moves in the stick's direction at a
/// speed proportional to the deflection (joystick right is world +x, up is world +z) and turns
/// smoothly to face where it walks. Released, it stops at once and keeps its facing.
/// </summary>
public sealed class Controls : Component
{
    /// <summary>Units per second at full deflection.</summary>
    [SceneValue] internal float movementSpeed = 5f;
    /// <summary>Turning rate factor: each frame the facing closes frame time × this of the remaining angle.</summary>
    [SceneValue] internal float rotationSpeed = 10f;

    private Joystick? joystick;
    private float horizontal;
    private float vertical;
    private bool isInput;
    private Vector3 movementDir;
    private Vector3 targetDir;
    private CharacterController? controller;

    /// <summary>A target point; nothing in the game sets it.</summary>
    public Vector3 TargetDir
    {
        get => targetDir;
        set => targetDir = value;
    }

    /// <summary>True while the joystick was deflected in the last frame; the chain ball widens on it.</summary>
    public bool GetInputValue() => isInput;

    public Vector3 GetMovementDirection() => movementDir;

    /// <summary>The unit vector from the character towards <see cref="TargetDir"/>.</summary>
    public Vector3 GetTargetDirection() => MathUtil.NormalizeSafe(targetDir - Node.Position);

    protected override void OnCreate() => Initialize();

    protected override void Update() => Movement();

    public void Initialize()
    {
        joystick = FindAny<Joystick>();
        controller = GetComponent<CharacterController>();
    }

    public void Movement()
    {
        // A joystick created later in the same scene load is not registered yet when this node
        // wakes up; pick it up on the first frame instead of walking blind for the whole game.
        joystick ??= FindAny<Joystick>();
        if (joystick == null) return;

        horizontal = joystick.Horizontal;
        vertical = joystick.Vertical;
        movementDir = new Vector3(horizontal, 0f, vertical);
        isInput = !MathUtil.ApproximatelyEqual(movementDir, Vector3.Zero);
        if (!isInput) return;

        controller?.Move(movementDir * movementSpeed * Time.DeltaTime);
        Rotate(movementDir);
    }

    public void Rotate(Vector3 moveDir)
    {
        if (!isInput) return;
        var look = MathUtil.LookRotation(moveDir, Vector3.UnitY);
        Node.Rotation = MathUtil.Slerp(Node.Rotation, look, Time.DeltaTime * rotationSpeed);
    }
}
