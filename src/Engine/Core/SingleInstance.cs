namespace OreIsles.Engine.Core;

/// <summary>
/// The one pattern for components that outlive a scene: the first copy takes the static handle
/// and moves its node to the scene of nodes kept across scene changes; any later copy (the next
/// load of the same scene brings one) destroys its own node at once.
/// </summary>
public static class SingleInstance
{
    /// <summary>Call from <c>OnCreate</c>: returns true when <paramref name="self"/> is (now) the instance.</summary>
    public static bool Claim<T>(ref T? instance, T self) where T : Component
    {
        if (instance != null && !ReferenceEquals(instance, self) && !instance.IsRemoved)
        {
            self.Runtime.DestroyImmediate(self.Node);
            return false;
        }
        instance = self;
        self.Runtime.KeepAcrossScenes(RootOf(self.Node));
        return true;
    }

    /// <summary>Call from <c>OnDestroy</c>: clears the handle if it still points at <paramref name="self"/>.</summary>
    public static void Release<T>(ref T? instance, T self) where T : Component
    {
        if (ReferenceEquals(instance, self)) instance = null;
    }

    private static Node RootOf(Node node)
    {
        while (node.Parent != null) node = node.Parent;
        return node;
    }
}
