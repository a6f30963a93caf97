/*
 * Works out by reflection which engine methods a behaviour class overrides and packs the answer
 * into a bit set. The first request for a type runs Compute, and later ones read the dictionary,
 * so the cost falls on classes rather than instances.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Marivex.Engine;

[Flags]
internal enum EntryPoints
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    /// <summary>
    /// Enter, Stay and Exit share one bit, so a set bit says that at least one is overridden, not
    /// which.
    /// </summary>
    Triggers = 8,
    Collisions = 16,
}

/// <summary>Which entry points a behaviour class overrides, found once per class by reflection.</summary>
internal static class EntryPointCache
{
    private static readonly ConcurrentDictionary<Type, EntryPoints> Cache = new();

    public static EntryPoints For(Type t) => Cache.GetOrAdd(t, Compute);

    private static EntryPoints Compute(Type t)
    {
        var e = EntryPoints.None;
        if (Overrides(t, nameof(Behaviour.Update))) e |= EntryPoints.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) e |= EntryPoints.LateUpdate;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) e |= EntryPoints.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerStay)) || Overrides(t, nameof(Behaviour.OnTriggerExit)))
            e |= EntryPoints.Triggers;
        if (Overrides(t, nameof(Behaviour.OnCollisionEnter)) || Overrides(t, nameof(Behaviour.OnCollisionStay)) || Overrides(t, nameof(Behaviour.OnCollisionExit)))
            e |= EntryPoints.Collisions;
        return e;
    }

    private static bool Overrides(Type t, string method)
    {
        // GetBaseDefinition traces an override back to its first declaration, so a same-named
        // method declared with new does not count. An override inherited from an intermediate
        // class does.
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                return true;
        return false;
    }
}
