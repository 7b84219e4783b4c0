/*
 * Finds by reflection, and caches per type, which optional steps a component overrides;
 * Component.Attach stores the result, and GameObject reads its Triggers bit to pick trigger
 * receivers.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Coil.Engine.Core;

/// <summary>Which optional steps a component type overrides, so the frame loop skips the empty ones.</summary>
[Flags]
internal enum ComponentSteps
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Triggers = 4,
    ApplicationQuit = 8,

    All = Update | LateUpdate | Triggers | ApplicationQuit,
}

internal static class ComponentStepsCache
{
    static readonly ConcurrentDictionary<Type, ComponentSteps> Cache = new();

    /// <summary>
    /// Racing threads may both run Compute for a new type, harmlessly, as its result depends on the
    /// type alone.
    /// </summary>
    public static ComponentSteps Of(Type type) => Cache.GetOrAdd(type, Compute);

    static ComponentSteps Compute(Type type)
    {
        var steps = ComponentSteps.None;
        if (Overrides(type, "Update")) steps |= ComponentSteps.Update;
        if (Overrides(type, "LateUpdate")) steps |= ComponentSteps.LateUpdate;
        // Any one of the three sets the shared bit: overriding Update and OnTriggerExit2D gives 1
        // | 4 = 5.
        if (Overrides(type, "OnTriggerEnter2D") || Overrides(type, "OnTriggerStay2D") || Overrides(type, "OnTriggerExit2D"))
            steps |= ComponentSteps.Triggers;
        if (Overrides(type, "OnApplicationQuit")) steps |= ComponentSteps.ApplicationQuit;
        return steps;
    }

    static bool Overrides(Type type, string name)
    {
        // NonPublic is needed because the steps are protected internal; an override inherited from
        // an intermediate base class counts too.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
