using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Laneway.Engine.Core;

/// <summary>
/// Which of the per-frame and per-step hooks a component type overrides, found once per type.
/// A type the check cannot read counts as having both, so nothing is ever skipped by mistake.
/// </summary>
internal static class HookTable
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Step)> Known = new();

    public static (bool Frame, bool Step) Of(Component component)
    {
        var type = component.GetType();
        if (!Known.TryGetValue(type, out var hooks))
        {
            hooks = (Overrides(type, nameof(Component.OnFrame)), Overrides(type, nameof(Component.OnPhysicsStep)));
            Known.TryAdd(type, hooks);
        }

        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.HookMembers)] Type type, string hook)
    {
        try
        {
            var method = type.GetMethod(hook, Instance, Type.EmptyTypes);
            return method is null || method.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }
}
