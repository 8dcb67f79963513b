/*
 * Records the lifecycle of a component as "label:hook" lines in a list that the test owns. Several
 * probes and scopes can write to one list, so their relative order can be checked with a single
 * comparison.
 */
using Laneway.Engine.Core;

namespace Laneway.Engine.Tests.Core;

/// <summary>A component that writes each hook it receives into a shared journal.</summary>
internal sealed class Probe : Component
{
    private readonly List<string> journal;
    private readonly string label;

    public Probe(List<string> journal, string label)
    {
        this.journal = journal;
        this.label = label;
    }

    public Action? OnFrameAction { get; set; }

    protected internal override void OnCreated() => journal.Add($"{label}:created");

    protected internal override void OnEnabled() => journal.Add($"{label}:enabled");

    protected internal override void OnStart() => journal.Add($"{label}:start");

    protected internal override void OnFrame()
    {
        journal.Add($"{label}:frame");
        // Runs after the frame entry is written, so whatever the action journals comes after
        // "label:frame". With no action set, the entry is all that happens.
        OnFrameAction?.Invoke();
    }

    protected internal override void OnDisabled() => journal.Add($"{label}:disabled");

    protected internal override void OnDestroyed() => journal.Add($"{label}:destroyed");
}
