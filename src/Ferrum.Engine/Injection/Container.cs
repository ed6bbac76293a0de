using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Ferrum.Engine.Scene;

namespace Ferrum.Engine.Injection;

/// <summary>
/// The dependency-injection container. Bindings are made once at start-up and hold for the run:
/// <list type="bullet">
/// <item><see cref="Bind{T}(T)"/> hands out an existing instance;</item>
/// <item><see cref="BindLazy{T}"/> makes one instance with a supplier on the first request;</item>
/// <item><see cref="BindSingle{T}"/> makes one instance by constructor on the first request
/// (constructor parameters and <see cref="InjectAttribute"/> members resolved from the container);</item>
/// <item><see cref="BindCreator{T}"/> binds a <see cref="Creator{T}"/> that instantiates a template
/// with its components injected before their creation hooks.</item>
/// </list>
/// The container answers for itself (<see cref="Container"/> and <see cref="IInjector"/>).
/// <para>Errors: asking <see cref="Resolve{T}"/> for a type nothing is bound to, a circular dependency,
/// or binding a type twice are programming errors and throw <see cref="InvalidOperationException"/>
/// naming the types. <see cref="Inject"/> never throws for an unbound member: it logs one error line
/// per member and leaves the member as it was (the world calls it for every new component).</para>
/// Attached to a world (<see cref="Attach"/>, or <c>world.SetService(container)</c>) it becomes the
/// world's <see cref="World.Injector"/>, so objects of loaded scenes and components added at run
/// time are injected too. Main thread only.
/// </summary>
public sealed class Container : IInjector, IWorldService
{
    // PERF: member and constructor lookups are made once per type and shared by every container.
    private static readonly ConcurrentDictionary<Type, InjectionPoint[]> _injectionPoints = new();
    private static readonly ConcurrentDictionary<Type, ConstructorInfo> _constructors = new();

    private readonly Dictionary<Type, Binding> _bindings = [];
    private readonly List<Type> _resolving = [];
    private readonly HashSet<MemberInfo> _reportedMembers = [];

    /// <summary>Binds <typeparamref name="T"/> to an existing instance.</summary>
    public void Bind<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        Add(typeof(T), new Binding(instance));
    }

    /// <summary>Binds <typeparamref name="T"/> to one instance made by <paramref name="supplier"/> the first time anybody asks for it.</summary>
    public void BindLazy<T>(Func<T> supplier) where T : class
    {
        ArgumentNullException.ThrowIfNull(supplier);
        Add(typeof(T), new Binding(supplier, null));
    }

    /// <summary>Binds <typeparamref name="T"/> to one instance of itself made by constructor on the first request.</summary>
    public void BindSingle<T>() where T : class => BindSingle<T, T>();

    /// <summary>Binds <typeparamref name="TContract"/> to one instance of <typeparamref name="TConcrete"/> made by constructor on the first request.</summary>
    public void BindSingle<TContract, TConcrete>() where TContract : class where TConcrete : class, TContract =>
        Add(typeof(TContract), new Binding(null, typeof(TConcrete)));

    /// <summary>
    /// Binds a <see cref="Creator{T}"/> that builds <paramref name="template"/> through this container
    /// and returns it. Its objects are injected before their creation hooks run.
    /// </summary>
    public Creator<T> BindCreator<T>(Template template) where T : Component
    {
        var creator = new Creator<T>(this, template);
        Bind(creator);
        return creator;
    }

    /// <summary>True when <typeparamref name="T"/> can be resolved.</summary>
    public bool IsBound<T>() => IsBound(typeof(T));

    public bool IsBound(Type type) => _bindings.ContainsKey(type) || IsSelf(type);

    /// <summary>The instance bound to <typeparamref name="T"/>, made now if it is lazy. Throws when nothing is bound.</summary>
    public T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    /// <summary>The instance bound to <paramref name="type"/>. Throws <see cref="InvalidOperationException"/> when nothing is bound.</summary>
    public object Resolve(Type type)
    {
        if (TryResolve(type, out var value)) return value;
        throw new InvalidOperationException($"Nothing is bound to {TypeName(type)}{Chain()}");
    }

    /// <summary>Resolves <paramref name="type"/> when it is bound; false (and no error) otherwise.</summary>
    public bool TryResolve(Type type, out object value)
    {
        if (_bindings.TryGetValue(type, out var binding))
        {
            value = binding.Instance ?? Make(type, binding);
            return true;
        }
        if (IsSelf(type))
        {
            value = this;
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>
    /// Makes a new, unbound instance of <typeparamref name="T"/>: its constructor's parameters are
    /// resolved from the container, then its <see cref="InjectAttribute"/> members are filled.
    /// </summary>
    public T CreateInstance<T>() where T : class => (T)CreateInstance(typeof(T));

    public object CreateInstance(Type type)
    {
        var constructor = _constructors.GetOrAdd(type, FindConstructor);
        var parameters = constructor.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (TryResolve(p.ParameterType, out var arg)) args[i] = arg;
            else if (p.HasDefaultValue) args[i] = p.DefaultValue;
            else throw new InvalidOperationException($"Cannot make {TypeName(type)}: its constructor needs {TypeName(p.ParameterType)} '{p.Name}', which is not bound{Chain()}");
        }
        object instance;
        try
        {
            instance = constructor.Invoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // rethrow what the constructor threw, not the reflection wrapper
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        Inject(instance);
        return instance;
    }

    /// <summary>
    /// Fills the <see cref="InjectAttribute"/> members of an existing object. A member whose type is not
    /// bound is left unchanged and logged once (unless it is optional).
    /// </summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var points = _injectionPoints.GetOrAdd(target.GetType(), FindInjectionPoints);
        for (var i = 0; i < points.Length; i++)
        {
            var point = points[i];
            if (TryResolve(point.MemberType, out var value))
            {
                point.Set(target, value);
            }
            else if (!point.Optional && _reportedMembers.Add(point.Member))
            {
                Log.Error($"{TypeName(target.GetType())}.{point.Member.Name} needs {TypeName(point.MemberType)}, which is not bound");
            }
        }
    }

    /// <summary>Makes this container the injector of <paramref name="world"/>.</summary>
    public void Attach(World world) => world.Injector = this;

    // ---------------------------------------------------------------- internals

    private static bool IsSelf(Type type) => type == typeof(Container) || type == typeof(IInjector);

    private void Add(Type contract, Binding binding)
    {
        if (_bindings.ContainsKey(contract) || IsSelf(contract))
            throw new InvalidOperationException($"{TypeName(contract)} is already bound");
        _bindings.Add(contract, binding);
    }

    private object Make(Type contract, Binding binding)
    {
        if (_resolving.Contains(contract))
        {
            _resolving.Add(contract);
            var chain = Chain();
            _resolving.RemoveAt(_resolving.Count - 1);
            throw new InvalidOperationException($"Circular dependency{chain}");
        }
        _resolving.Add(contract);
        try
        {
            var made = binding.Supplier is { } supplier
                ? supplier() ?? throw new InvalidOperationException($"The supplier of {TypeName(contract)} returned null")
                : CreateInstance(binding.Concrete!);
            binding.Instance = made;
            return made;
        }
        finally
        {
            _resolving.RemoveAt(_resolving.Count - 1);
        }
    }

    private string Chain()
    {
        if (_resolving.Count == 0) return "";
        var sb = new StringBuilder(" (while making ");
        for (var i = 0; i < _resolving.Count; i++)
        {
            if (i > 0) sb.Append(" -> ");
            sb.Append(TypeName(_resolving[i]));
        }
        return sb.Append(')').ToString();
    }

    private static ConstructorInfo FindConstructor(Type type)
    {
        if (type.IsAbstract || type.IsInterface) throw new InvalidOperationException($"{TypeName(type)} is abstract and cannot be made");
        var constructors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
        if (constructors.Length == 0) throw new InvalidOperationException($"{TypeName(type)} has no public constructor");
        ConstructorInfo? best = null;
        foreach (var c in constructors)
        {
            if (c.IsDefined(typeof(InjectAttribute), false)) return c;
            if (best is null || c.GetParameters().Length > best.GetParameters().Length) best = c;
        }
        return best!;
    }

    private static InjectionPoint[] FindInjectionPoints(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var points = new List<InjectionPoint>();
        // walk up the hierarchy so that private members of base classes are found too
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                var a = f.GetCustomAttribute<InjectAttribute>(false);
                if (a is not null) points.Add(new InjectionPoint(f, f.FieldType, a.Optional));
            }
            foreach (var p in t.GetProperties(flags))
            {
                var a = p.GetCustomAttribute<InjectAttribute>(false);
                if (a is null) continue;
                if (p.SetMethod is null)
                {
                    Log.Error($"{TypeName(t)}.{p.Name} is marked for injection but has no setter");
                    continue;
                }
                points.Add(new InjectionPoint(p, p.PropertyType, a.Optional));
            }
        }
        return [.. points];
    }

    /// <summary>A readable type name: generic arguments spelled out, nested types with their outer type.</summary>
    internal static string TypeName(Type type)
    {
        var name = type.IsNested && type.DeclaringType is { } outer && !type.IsGenericParameter
            ? $"{TypeName(outer)}.{type.Name}"
            : type.Name;
        if (!type.IsGenericType) return name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        var args = type.GetGenericArguments();
        var sb = new StringBuilder(name).Append('<');
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(TypeName(args[i]));
        }
        return sb.Append('>').ToString();
    }

    private sealed class Binding
    {
        public Binding(object instance) => Instance = instance;

        public Binding(Func<object>? supplier, Type? concrete)
        {
            Supplier = supplier;
            Concrete = concrete;
        }

        public Func<object>? Supplier { get; }

        public Type? Concrete { get; }

        /// <summary>The instance handed out, once made.</summary>
        public object? Instance { get; set; }
    }

    private sealed class InjectionPoint(MemberInfo member, Type memberType, bool optional)
    {
        public MemberInfo Member { get; } = member;

        public Type MemberType { get; } = memberType;

        public bool Optional { get; } = optional;

        public void Set(object target, object value)
        {
            if (Member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)Member).SetValue(target, value);
        }
    }
}
