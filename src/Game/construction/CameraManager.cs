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
        StartSequence(UnlockBuildingCameraAnimation());
        DataManager.instance?.SaveCameraValues();
    }

    /// <summary>Shows <paramref name="target"/> for <see cref="ShowcaseSeconds"/>.</summary>
    public void BuildingShowcase(Node target) => StartSequence(BuildingShowCaseAnimation(target));

    /// <summary>Raises the chain position by one and nothing else.</summary>
    public void AddIndex() => buildingIndex += 1;

    private IEnumerator UnlockBuildingCameraAnimation()
    {
        virtualCamObj?.SetActive(true);
        SetCameraTarget(buildings[buildingIndex]);
        yield return showcaseWait;
        virtualCamObj?.SetActive(false);
    }

    private IEnumerator BuildingShowCaseAnimation(Node target)
    {
        virtualCamObj?.SetActive(true);
        SetCameraTarget(target);
        yield return showcaseWait;
        virtualCamObj?.SetActive(false);
    }

    private void SetCameraTarget(Node target)
    {
        if (objectiveVirtualCam == null) return;
        objectiveVirtualCam.follow = target;
        objectiveVirtualCam.lookAt = target;
    }
}
