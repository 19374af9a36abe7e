using System.Collections;
using System.Numerics;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Core;
using OreIsles.Game.Player;
using OreIsles.Game.World;

namespace OreIsles.Game.Construction;

/// <summary>
/// A construction site the player finishes by paying ore into it, one piece at a time. Parts pop
/// up at evenly spaced checkpoints of the paid amount and the last ore brings the last part. A
/// finished site rewards experience, raises its island, turns the camera and is stored; from then
/// on it reports every frame who stands at its interaction point to the function registered on it.
/// </summary>
public sealed class Building : Component, IPreparesLabels
{
    /// <summary>A finished building's function; hears the inventory of whoever stands at the
    /// interaction point, or null when nobody does.</summary>
    public delegate void Interact(UserInventory? inventory);

    /// <summary>Radius around <see cref="interactionPos"/> in which the player is noticed.</summary>
    public const float InteractionRadius = 1.5f;
    /// <summary>Size at which parts and the platform settle after popping in.</summary>
    public const float ShownScale = 0.75f;
    public const float PopSeconds = 0.25f;
    /// <summary>Gap between parts while a finished building is rebuilt at start-up.</summary>
    public const float RebuildPartSeconds = 0.15f;

    private static readonly WaitSeconds rebuildGap = new(RebuildPartSeconds);

    public bool isStationary;
    public Island? island;
    public int amountGiven;
    public int amountRequired;
    public int levelRequired;
    public bool isImportantBuilding;
    public Node? platformObj;
    public Node? collectPos;
    public Node? interactionPos;
    public WorldSpaceText? text;
    public Stats? stat;
    public Node[] partsObj = [];
    public float xpGain;
    /// <summary>Size of the solid box the finished building stands in, where the plot's box (the
    /// pay zone) is wider than what is built on it; zero keeps the plot's box.</summary>
    public Vector3 solidSize;
    public Interact? Interaction;
    [NotSceneValue] public bool isBuilt;

    /// <summary>Finished by the restore at start-up (in an earlier run), not by paying in this one.
    /// What reacts to a finished building runs again on every start, but its rewards must not:
    /// experience granted again at each start would let a player level up by restarting.</summary>
    public bool IsRestored { get; private set; }

    private readonly List<int> indexCheckpoints = new();
    private int partIndex;
    private int partCount;
    private bool checkpointsSet, showPaidParts;

    // Queries on the character's layer find the player: room for it from the start, not at the first find.
    private readonly List<Collider> hits = new(4);
    private uint userMask;

    // The label is rewritten every frame; each amount's text is built once and shown again after.
    private static readonly NumberText levelTexts = new("LEVEL "), oreTexts = new("", " ORE");

    /// <summary>Paid amounts at which a further part shows (read-only view for tools and tests).</summary>
    public IReadOnlyList<int> Checkpoints => indexCheckpoints;

    /// <summary>Index of the next part to show.</summary>
    public int PartIndex => partIndex;

    // Sites are switched on as islands rise: the checkpoint list is sized with the level.
    protected override void MakeRoom() => indexCheckpoints.EnsureCapacity(Math.Max(0, partsObj.Length - 1));

    protected override void OnCreate() => userMask = LayerMask.Of(Runtime.Project, Constants.USER_MASK);

    /// <summary>Every amount the label can show: the paying must not build a text per ore paid.</summary>
    public void PrepareLabels()
    {
        oreTexts.Prepare(amountRequired);
        levelTexts.Prepare(levelRequired);
    }

    protected override void Start()
    {
        PrepareLabels();
        SetBuildCheckpoints();
        if (showPaidParts && !isBuilt) ShowPaidParts();
        if (platformObj != null) PlatformScaleIn();
    }

    protected override void Update()
    {
        if (text != null) text.UpdateText(LabelText());
        if (isBuilt) DetectInteraction();
    }

    // ---- paying -------------------------------------------------------------------------

    /// <summary>One ore has been paid in. Ignored once the building is finished.</summary>
    public void Pay()
    {
        if (isBuilt) return;
        amountGiven += 1;
        CheckBuild();
        // Ore paid in is the player's even before the site is finished: a restart gives it back.
        DataManager.instance?.SaveBuildingOre(this);
    }

    /// <summary>
    /// Gives back ore paid in an earlier run: the amount, and the parts of every checkpoint it has
    /// passed. No experience, no camera, no completion (the restore never passes the full amount).
    /// </summary>
    public void RestorePaid(int amount)
    {
        if (isBuilt) return;
        amountGiven = Math.Clamp(amount, 0, Math.Max(0, amountRequired - 1));
        // The checkpoints are laid out before the first frame; a site still waiting for it shows
        // its parts then.
        if (checkpointsSet) ShowPaidParts();
        else showPaidParts = true;
    }

    private void ShowPaidParts()
    {
        showPaidParts = false;
        for (int i = 0; i < indexCheckpoints.Count; i++)
            if (indexCheckpoints[i] > 0 && indexCheckpoints[i] <= amountGiven && partIndex <= i) PartsScaleIn();
    }

    private void SetBuildCheckpoints()
    {
        checkpointsSet = true;
        partCount = partsObj.Length;
        if (partCount < 2) return;
        // Integer step: the remainder of the division is carried by the last part.
        int step = amountRequired / partCount;
        for (int k = 1; k < partCount; k++) indexCheckpoints.Add(k * step);
    }

    private void CheckBuild()
    {
        if (amountGiven < amountRequired)
        {
            for (int i = 0; i < indexCheckpoints.Count; i++)
                if (indexCheckpoints[i] == amountGiven) PartsScaleIn();
            return;
        }

        PartsScaleIn();
        DisableCounter();
        AddXP();
        isBuilt = true;
        EnableCollider();
        Runtime.Sounds.Play(Sounds.Build);
        island?.SetBlocks();
        var cameras = CameraManager.instance;
        if (cameras != null)
        {
            if (isImportantBuilding) cameras.UnlockBuilding();
            else cameras.BuildingShowcase(Node);
        }
        DataManager.instance?.SaveBuildings();
    }

    // ---- restore ------------------------------------------------------------------------

    /// <summary>The restore of a building finished in an earlier run: finished at once, then its
    /// parts one by one, then its island and the stored list. No experience, no camera.</summary>
    public IEnumerator FullBuild()
    {
        if (!isBuilt) IsRestored = true;
        isBuilt = true;
        amountGiven = amountRequired;
        DisableCounter();
        EnableCollider();
        for (int i = 0; i < partsObj.Length; i++)
        {
            PartsScaleIn();
            yield return rebuildGap;
        }
        island?.SetBlocks();
        DataManager.instance?.SaveBuildings();
    }

    /// <summary>Starts <see cref="FullBuild"/> on this building.</summary>
    public void Build() => StartSequence(FullBuild());

    /// <summary>Shows the next part and nothing else.</summary>
    public void SelfBuild() => PartsScaleIn();

    private void PartsScaleIn()
    {
        // A part shown ahead of the checkpoints (by a prop) would otherwise run the completion
        // past the end of the list and leave the building unfinished with its ore spent.
        if (partIndex >= partsObj.Length) return;
        var part = partsObj[partIndex];
        part.SetActive(true);
        Scale(part, Vector3.Zero, new Vector3(ShownScale), PopSeconds, Ease.OutBounce);
        partIndex += 1;
    }

    // ---- site dressing ------------------------------------------------------------------

    /// <summary>Hides the label and the platform.</summary>
    public void DisableCounter()
    {
        text?.Node.SetActive(false);
        platformObj?.SetActive(false);
    }

    /// <summary>Grants <see cref="xpGain"/> experience.</summary>
    public void AddXP() => FindAny<Stats>()?.AddXP(xpGain);

    public void PlatformScaleIn()
    {
        if (platformObj != null) Scale(platformObj, Vector3.Zero, new Vector3(ShownScale), PopSeconds, Ease.OutBounce);
    }

    public void PlatformScaleOut()
    {
        if (platformObj != null) Scale(platformObj, Vector3.One, Vector3.Zero, PopSeconds, Ease.InBounce);
    }

    /// <summary>Registers the finished building's function, replacing any earlier one.</summary>
    public void SetDelegate(Interact interaction) => Interaction = interaction;

    private string LabelText()
    {
        bool needsLevel = stat != null && stat.level < levelRequired;
        return needsLevel ? levelTexts.Of(levelRequired) : oreTexts.Of(amountRequired - amountGiven);
    }

    private void DetectInteraction()
    {
        if (Interaction == null) return;
        var centre = (interactionPos ?? Node).Position;
        int found = Runtime.Physics.OverlapSphere(centre, InteractionRadius, hits, userMask);
        var visitor = found > 0 ? hits[0].Node.GetComponent<UserInventory>() : null;
        Interaction(visitor);
    }

    /// <summary>
    /// A finished building is solid: the player walks round it instead of into it. Its function
    /// works from the interaction point in front, outside the footprint, so nothing needs the
    /// player inside. Whoever stands on the plot as it finishes (the payer) is put outside at once
    /// rather than left walled in until they move.
    /// </summary>
    private void EnableCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (box == null || isStationary) return;
        box.isTrigger = false;
        if (solidSize != Vector3.Zero) box.size = solidSize;
        foreach (var walker in Runtime.Components.View<CharacterController>()) walker.Move(Vector3.Zero);
    }

    private static void Scale(Node target, Vector3 startValue, Vector3 endValue, float duration, Ease ease)
    {
        target.LocalScale = startValue;
        target.TweenScale(endValue, duration).SetEase(ease);
    }
}
