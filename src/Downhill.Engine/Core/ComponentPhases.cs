/*
 * Works out by reflection which per-frame methods a component type overrides and keeps the answer
 * as bit flags, cached per type so the reflection is not repeated on later lookups. A type
 * overriding Update and LateUpdate gets 2 | 4 = 6.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Downhill.Engine;

/// <summary>Which per-frame methods a component type overrides, so the loop calls only those.</summary>
[Flags]
internal enum ComponentPhases
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    AnimatorMove = 8,
    AnimatorIK = 16,
}

internal static class ComponentPhaseCache
{
    private static readonly ConcurrentDictionary<Type, ComponentPhases> Cache = new();

    public static ComponentPhases For(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentPhases Compute(Type type)
    {
        var phases = ComponentPhases.None;
        if (Overrides(type, "FixedUpdate")) phases |= ComponentPhases.FixedUpdate;
        if (Overrides(type, "Update")) phases |= ComponentPhases.Update;
        if (Overrides(type, "LateUpdate")) phases |= ComponentPhases.LateUpdate;
        if (Overrides(type, "OnAnimatorMove")) phases |= ComponentPhases.AnimatorMove;
        if (Overrides(type, "OnAnimatorIK", typeof(int))) phases |= ComponentPhases.AnimatorIK;
        return phases;
    }

    private static bool Overrides(Type type, string method, params Type[] parameters)
    {
        // The lookup returns the most derived declaration, so a type that overrides nothing yields
        // Component's own method and fails the DeclaringType test, while an override inherited
        // from an intermediate base class still counts.
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return info is not null && info.DeclaringType != typeof(Component);
    }
}
