using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Ferrum.Engine.Scene;

/// <summary>
/// Calls methods by name on components (animation events, messages). Each (type, name) pair is
/// resolved once into a compiled invoker, so a call costs no reflection or allocation.
/// </summary>
internal static class MessageDispatch
{
    private sealed class Invoker
    {
        public Action<Component>? NoArg;
        public Action<Component, object?>? WithArg;
        public Type? ArgType;
    }

    private static readonly ConcurrentDictionary<(Type, string), Invoker?> _cache = new();

    public static bool TryInvoke(Component target, string name, object? argument)
    {
        var invoker = _cache.GetOrAdd((target.GetType(), name), static key => Build(key.Item1, key.Item2));
        if (invoker is null) return false;
        if (invoker.WithArg is not null && (argument is null ? !invoker.ArgType!.IsValueType : invoker.ArgType!.IsInstanceOfType(argument)))
        {
            invoker.WithArg(target, argument);
            return true;
        }
        if (invoker.NoArg is not null)
        {
            invoker.NoArg(target);
            return true;
        }
        return false;
    }

    // a receiver method of a name: the first without and the first with one parameter, most derived class first
    private readonly record struct Receivers(MethodInfo? NoArg, MethodInfo? WithArg);

    // PERF: each type's methods are read once, so a name first sent late in a match (a weapon's first
    // animation event) costs a lookup, not a reflection walk of every component type on the object
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Receivers>> _receivers = new();

    private static Dictionary<string, Receivers> ReceiversOf(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var map = new Dictionary<string, Receivers>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.IsGenericMethodDefinition) continue;
                var count = m.GetParameters().Length;
                map.TryGetValue(m.Name, out var found);
                if (count == 0 && found.NoArg is null) map[m.Name] = found with { NoArg = m };
                else if (count == 1 && found.WithArg is null) map[m.Name] = found with { WithArg = m };
            }
        }
        return map;
    }

    private static Invoker? Build(Type type, string name)
    {
        if (!_receivers.GetOrAdd(type, static t => ReceiversOf(t)).TryGetValue(name, out var found)) return null;
        var result = new Invoker();
        var self = Expression.Parameter(typeof(Component), "self");
        if (found.NoArg is { } noArg)
        {
            var call = Expression.Call(Expression.Convert(self, noArg.DeclaringType!), noArg);
            result.NoArg = Expression.Lambda<Action<Component>>(call, self).Compile();
        }
        if (found.WithArg is { } withArg)
        {
            var parameter = withArg.GetParameters()[0].ParameterType;
            var arg = Expression.Parameter(typeof(object), "arg");
            var call = Expression.Call(Expression.Convert(self, withArg.DeclaringType!), withArg, Expression.Convert(arg, parameter));
            result.WithArg = Expression.Lambda<Action<Component, object?>>(call, self, arg).Compile();
            result.ArgType = parameter;
        }
        return result is { NoArg: null, WithArg: null } ? null : result;
    }
}
