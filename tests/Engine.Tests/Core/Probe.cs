/*
 * Writes an entry made of its label and the hook's name, such as a.create, for the hooks it
 * overrides; probes that are given the same list also record the order among themselves.
 */
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Tests.Core;

/// <summary>Records every lifecycle hook it receives into a shared journal.</summary>
public class Probe : Component
{
    /// <summary>
    /// A probe starts with a list of its own, so a shared one must be set before the component is
    /// added to an active node.
    /// </summary>
    public List<string> journal = new();
    public string label = "p";

    private void Note(string hook) => journal.Add($"{label}.{hook}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void Start() => Note("start");
    protected internal override void Update() => Note("update");
    protected internal override void FixedUpdate() => Note("fixed");
    protected internal override void OnAppPause(bool paused) => Note(paused ? "pause" : "resume");
    protected internal override void OnAppQuit() => Note("quit");
    protected internal override void OnDestroy() => Note("destroy");

    public void Ping() => Note("ping");
}
