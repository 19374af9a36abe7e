using System.Numerics;
using OreIsles.Engine.Core;

namespace OreIsles.Game.Mining;

/// <summary>
/// A spinning piece of ore with a random look: its node's children (all hidden in the template)
/// are the looks, and one of them is shown before the first frame.
/// </summary>
public sealed class OrePay : Component
{
    /// <summary>Spin in degrees per second about the piece's own up axis.</summary>
    public float rotateSpeed = 180f;

    private bool shown;

    protected override void Start()
    {
        shown = true;
        ShowRandomLook();
    }

    // A pooled piece comes back with the template's hidden looks: it draws a fresh one each time.
    protected override void OnEnable()
    {
        if (shown) ShowRandomLook();
    }

    private void ShowRandomLook()
    {
        int n = Node.ChildCount;
        if (n == 0) return;
        Node.GetChild(Random.Range(0, n)).SetActive(true);
    }

    protected override void Update() => Node.Rotate(Vector3.UnitY, rotateSpeed * Time.DeltaTime);
}
