/*
 * Walks a behaviour type's inheritance chain by reflection to see which hook methods it declares,
 * and packs the answer into flags that Has tests.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ferrum.Engine.Scene;

/// <summary>
/// Each hook has its own bit, so OnUpdate plus OnAfterFrame gives 2 | 8 = 10.
/// </summary>
[Flags]
internal enum HookKind
{
    None = 0,
    FirstFrame = 1,
    Update = 2,
    PhysicsStep = 4,
    AfterFrame = 8,
}

/// <summary>Which frame hooks a behaviour type overrides, found once per type.</summary>
internal readonly struct HookMask
{
    private static readonly ConcurrentDictionary<Type, HookKind> _cache = new();

    private HookMask(HookKind kinds) => Kinds = kinds;

    public HookKind Kinds { get; }

    public bool Has(HookKind kind) => (Kinds & kind) != 0;

    /// <summary>
    /// Racing threads may both run Compute for one type; the result depends only on the type, so
    /// either will do.
    /// </summary>
    public static HookMask For(Type type) => new(_cache.GetOrAdd(type, Compute));

    private static HookKind Compute(Type type)
    {
        var kinds = HookKind.None;
        if (Overrides(type, "OnFirstFrame")) kinds |= HookKind.FirstFrame;
        if (Overrides(type, "OnUpdate")) kinds |= HookKind.Update;
        if (Overrides(type, "OnPhysicsStep")) kinds |= HookKind.PhysicsStep;
        if (Overrides(type, "OnAfterFrame")) kinds |= HookKind.AfterFrame;
        return kinds;
    }

    private static bool Overrides(Type type, string name)
    {
        // Stops before Behaviour, so its own declarations never count, while hooks inherited from
        // an intermediate base do.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            // Matches by name and empty parameter list, so an overload with parameters is ignored.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return true;
        }
        return false;
    }
}
