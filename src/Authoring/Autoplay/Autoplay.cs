using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.UI;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.Player;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Plays the game the way a player does: it only pushes the on-screen joystick and clicks screen
/// buttons. Each moment <see cref="GoalChooser"/> picks a goal, <see cref="WalkGrid"/> — a
/// walkability grid read from the physics world — finds a way there, and <see cref="Steering"/>
/// walks it. The power-up offer it answers on a seeded coin toss. Used by the level tests and by
/// the demo mode of the executable.
/// </summary>
public sealed class Autoplay : Component
{
    private const float DecideSeconds = 0.25f;
    private const float GridSeconds = 3f;

    /// <summary>What the driver is doing now, for the demo's caption and for tests.</summary>
    public string Activity => activityTarget == null ? activity : activity + " " + activityTarget.Name;

    private string activity = "";
    private Node? activityTarget;

    /// <summary>True once every building is finished and every island and bridge is bought.</summary>
    public bool LevelComplete => goals?.LevelComplete ?? false;

    /// <summary>Show what the driver is doing at the top of the screen (the demo does).</summary>
    public bool showCaption;

    private UiText? caption;
    private string shownActivity = "";
    private Node? shownTarget;
    private Joystick? stick;
    private Node? player;
    private UserInventory? inventory;
    private uint solidMask;

    private readonly WalkGrid grid = new();
    private readonly Steering steering = new();
    private readonly List<Collider> hits = new(32);
    private GoalChooser? goals;
    private float gridTimer, decideTimer;

    // The power-up offer: how long it has been open, and the last two answers.
    private const float OfferReadSeconds = 1f;
    private float offerOpenFor;
    private bool lastWatched, answeredBefore, repeatedAnswer;

    protected override void Start()
    {
        stick = FindAny<Joystick>();
        inventory = FindAny<UserInventory>();
        player = inventory?.Node;
        if (inventory != null) goals = new GoalChooser(Runtime, inventory, FindAny<Stats>(), grid);
        if (stick != null) stick.IsDriven = true;
        uint everything = ~0u;
        int character = Runtime.Project.LayerNumber(Constants.USER_MASK);
        int loot = Runtime.Project.LayerNumber(Constants.LOOT_MASK);
        if (character >= 0) everything &= ~(1u << character);
        if (loot >= 0) everything &= ~(1u << loot);
        solidMask = everything;
        if (player != null) steering.Start(player.Position);
        // Room ahead for the whole level, islands still hidden included, and for a way across
        // all of it: sampling and path-finding then allocate nothing in play.
        if (Node.Scene is { } scene) grid.ReserveFor(scene);
        steering.Path.EnsureCapacity(grid.Capacity);
        if (showCaption)
        {
            caption = Node.CreateChild("Caption").AddComponent<UiText>();
            // Low on the screen, above the hint and the advert banner: world labels float over the top half.
            caption.anchor = Anchor.Bottom;
            caption.offset = new Vector2(0, -(AdvertScreen.BannerSize.Y + 42));
            caption.size = new Vector2(600, 30);
            caption.fontSize = 22f;
            caption.alignment = TextAlign.Center;
        }
    }

    protected override void OnDestroy()
    {
        if (stick != null) stick.IsDriven = false;
    }

    protected override void Update()
    {
        if (stick == null || player == null || goals == null) return;
        float dt = Time.DeltaTime;
        gridTimer -= dt;
        if (gridTimer <= 0 || grid.IsEmpty) { grid.Sample(Runtime, solidMask, hits, player.Position); gridTimer = GridSeconds; }
        decideTimer -= dt;
        if (decideTimer <= 0) { Go(goals.Choose()); decideTimer = DecideSeconds; }
        goals.ClickUpgrades();
        AnswerOffer(dt);
        var input = steering.Steer(player.Position, dt, grid, Random, out bool stuck);
        if (stuck)
        {
            // Think again at once, and look at the ground again soon: something may stand in the way.
            decideTimer = 0;
            gridTimer = MathF.Min(gridTimer, 0.5f);
        }
        stick.SetInput(input);
        if (caption != null && (!ReferenceEquals(shownActivity, activity) || shownTarget != activityTarget))
        {
            shownActivity = activity;
            shownTarget = activityTarget;
            caption.text = "AUTOPLAY: " + Activity;
        }
    }

    private void Go(DriverGoal goal)
    {
        activity = goal.What;
        activityTarget = goal.About;
        steering.SetGoal(goal.Target, goal.Arrive, goal.CircleAround);
        grid.Flood(player!.Position);
        grid.PathTo(goal.Target, steering.Path);
    }

    /// <summary>Reads the offer for a moment, then takes it or refuses it on a coin toss, never
    /// giving the same answer three times running, so a run sees both.</summary>
    private void AnswerOffer(float dt)
    {
        var manager = PowerUpManager.instance;
        if (manager?.powerUpHud == null || !manager.powerUpHud.ActiveInHierarchy) { offerOpenFor = 0f; return; }
        offerOpenFor += dt;
        if (offerOpenFor < OfferReadSeconds) return;
        bool watch = Random.Range(0f, 1f) < 0.5f;
        if (answeredBefore && repeatedAnswer && watch == lastWatched) watch = !watch;
        var button = watch ? manager.watchBtn : manager.noThanksBtn;
        if (button == null || !button.Click()) return;
        repeatedAnswer = answeredBefore && watch == lastWatched;
        lastWatched = watch;
        answeredBefore = true;
        offerOpenFor = 0f;
    }
}
