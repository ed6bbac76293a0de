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

    private static Invoker? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Invoker? result = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                result ??= new Invoker();
                var self = Expression.Parameter(typeof(Component), "self");
                if (ps.Length == 0 && result.NoArg is null)
                {
                    var call = Expression.Call(Expression.Convert(self, m.DeclaringType!), m);
                    result.NoArg = Expression.Lambda<Action<Component>>(call, self).Compile();
                }
                else if (ps.Length == 1 && result.WithArg is null)
                {
                    var arg = Expression.Parameter(typeof(object), "arg");
                    var call = Expression.Call(Expression.Convert(self, m.DeclaringType!), m, Expression.Convert(arg, ps[0].ParameterType));
                    result.WithArg = Expression.Lambda<Action<Component, object?>>(call, self, arg).Compile();
                    result.ArgType = ps[0].ParameterType;
                }
            }
        }
        return result is { NoArg: null, WithArg: null } ? null : result;
    }
}
