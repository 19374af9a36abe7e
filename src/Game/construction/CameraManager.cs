using System.Collections;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Core;

namespace OreIsles.Game.Construction;

/// <summary>
/// Briefly takes the view away from the player to show a building: the showcase camera is
/// switched on, aimed at the building and switched off again after <see cref="ShowcaseSeconds"/>.
/// It also walks the fixed unlock chain of buildings, one step per important building finished.
/// </summary>
/// <remarks>
/// Showcases do not know of each other: a second one started while the first runs retargets the
/// camera, and whichever ends first hands the view back to the player for both.
/// </remarks>
public sealed class CameraManager : Component
{
    public const float ShowcaseSeconds = 2.5f;

    private static readonly WaitSeconds showcaseWait = new(ShowcaseSeconds);

    public static CameraManager? instance;

    /// <summary>The unlock chain, in unlock order.</summary>
    public Node[] buildings = [];
    /// <summary>The showcase rig; it outranks the player's follow camera while its node is active.</summary>
    public VirtualCamera? objectiveVirtualCam;
    public Node? virtualCamObj;

    /// <summary>True while the showcase camera has the view (a building is being shown).</summary>
    public bool IsShowingBuilding => virtualCamObj != null && virtualCamObj.ActiveSelf;
    /// <summary>Position in <see cref="buildings"/> of the latest unlocked building.</summary>
    public int buildingIndex;

    private readonly ShowcaseRoutine showcase;

    public CameraManager() => showcase = new ShowcaseRoutine(this);

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reveals and shows the next building of the chain and stores the new position.
    /// At the chain's last entry it does nothing at all.</summary>
    public void UnlockBuilding()
    {
        if (buildingIndex >= buildings.Length - 1) return;
        buildingIndex += 1;
        buildings[buildingIndex].SetActive(true);
        Showcase(buildings[buildingIndex]);
        DataManager.instance?.SaveCameraValues();
    }

    /// <summary>Shows <paramref name="target"/> for <see cref="ShowcaseSeconds"/>.</summary>
    public void BuildingShowcase(Node target) => Showcase(target);

    /// <summary>Raises the chain position by one and nothing else.</summary>
    public void AddIndex() => buildingIndex += 1;

    // Buildings are finished while the level is played: a showcase is made once and used again
    // (another one only for a showcase started while the first still runs).
    private void Showcase(Node target)
    {
        var r = showcase.InUse ? new ShowcaseRoutine(this) : showcase;
        r.Begin(target);
        r.Sequence = StartSequence(r);
    }

    /// <summary>Switches the showcase camera on, aims it at the target, waits
    /// <see cref="ShowcaseSeconds"/> and switches it off again.</summary>
    private sealed class ShowcaseRoutine(CameraManager manager) : IEnumerator
    {
        private Node? target;
        private int step;

        public Sequence Sequence;

        public bool InUse => Sequence.IsRunning;

        public object? Current { get; private set; }

        public void Begin(Node shown)
        {
            target = shown;
            step = 0;
            Current = null;
            Sequence = default;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    manager.virtualCamObj?.SetActive(true);
                    manager.SetCameraTarget(target!);
                    Current = showcaseWait;
                    return true;
                case 1:
                    step = 2;
                    Current = null;
                    target = null;
                    manager.virtualCamObj?.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    private void SetCameraTarget(Node target)
    {
        if (objectiveVirtualCam == null) return;
        objectiveVirtualCam.follow = target;
        objectiveVirtualCam.lookAt = target;
    }
}
