/*
 * Finds by reflection which frame hooks a component type overrides and caches the answer per type,
 * so Runtime adds a component to, and removes it from, the same walk lists.
 */
using System.Reflection;

namespace Mumo.Engine;

/// <summary>Which frame hooks a component type overrides; only those types are walked each frame.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
}

internal static class HookScanner
{
    /// <summary>
    /// Shared by games on different threads, so it is read and filled only under its lock.
    /// </summary>
    private static readonly Dictionary<Type, Hooks> _cache = [];

    public static Hooks Of(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var hooks))
            {
                return hooks;
            }
            // Bits add up: overriding OnFrame and OnPhysicsStep gives 1 | 4 = 5.
            hooks = Hooks.None;
            if (Overrides(type, nameof(Component.OnFrame)))
            {
                hooks |= Hooks.Frame;
            }
            if (Overrides(type, nameof(Component.OnAfterFrame)))
            {
                hooks |= Hooks.AfterFrame;
            }
            if (Overrides(type, nameof(Component.OnPhysicsStep)))
            {
                hooks |= Hooks.PhysicsStep;
            }
            _cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // A method that hides the hook with "new" has its own base definition, so it doesn't
        // count.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
