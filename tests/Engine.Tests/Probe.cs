/*
 * Writes each hook it receives as "tag.hook", so tests can compare the order of engine calls as a
 * list of strings; probes given the same list show the order across objects.
 */
namespace Mumo.Engine.Tests;

/// <summary>A component that writes every hook it hears into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "p";

    public Action? OnFrameAction { get; set; }

    protected internal override void OnCreate() => Journal.Add($"{Tag}.create");

    protected internal override void OnEnable() => Journal.Add($"{Tag}.enable");

    protected internal override void OnDisable() => Journal.Add($"{Tag}.disable");

    protected internal override void OnStart() => Journal.Add($"{Tag}.start");

    protected internal override void OnFrame()
    {
        // The entry is written before the action runs, so it is kept even when the action throws.
        Journal.Add($"{Tag}.frame");
        OnFrameAction?.Invoke();
    }

    protected internal override void OnAfterFrame() => Journal.Add($"{Tag}.after");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Tag}.physics");

    protected internal override void OnDestroy() => Journal.Add($"{Tag}.destroy");
}
