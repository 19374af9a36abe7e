using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Core;

namespace OreIsles.Game.Player;

/// <summary>
/// Drives the character's walk animation from <see cref="Controls"/> and keeps the character out
/// of contact with loose wall debris.
/// </summary>
public sealed class Player : Component
{
    private Controls? control;
    private Animator? anim;

    protected override void OnCreate() => Initialize();

    protected override void Update()
    {
        // The setting is global to the physics world; repeating it every frame means a scene or
        // tool that clears it can never leave the player tripping over falling bricks.
        Runtime.Physics.IgnoreLayerCollision(Constants.PLAYER_LAYER, Constants.DEBRIS_LAYER, true);
        Animate();
    }

    public void Initialize()
    {
        anim = GetComponent<Animator>();
        control = GetComponent<Controls>();
    }

    public void Animate()
    {
        if (anim == null || control == null) return;
        anim.SetBool("isMoving", control.GetInputValue());
    }

    /// <summary>Stops the physics from reporting contacts between the player's layer and <paramref name="layer"/>.</summary>
    public void IgnoreCollision(int layer) => Runtime.Physics.IgnoreLayerCollision(Constants.PLAYER_LAYER, layer, true);
}
