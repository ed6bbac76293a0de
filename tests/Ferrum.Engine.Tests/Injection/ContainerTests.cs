/*
 * Checks how the container fills marked members, builds objects through constructors and reports
 * mistakes. The private classes play the services and receivers: some collect what they are given,
 * others pose a choice of constructors or a circular need. A test binds what it needs, then
 * injects, resolves or creates, and compares references, so a second copy of a service would fail
 * it. Programming errors throw, while an unbound member only leaves a log line, so the log is
 * captured before the injection.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Scene;
using Xunit;

namespace Ferrum.Engine.Tests.Injection;

public sealed class ContainerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Container _container = new();

    public void Dispose() => _host.Dispose();

    private sealed class Config
    {
        public int Id { get; init; }
    }

    private sealed class MatchData;

    private class ReceiverBase
    {
        /// <summary>
        /// A private field of a base type is not among the derived type's own members, so it is
        /// filled only if injection also covers the base types.
        /// </summary>
        [Inject] private readonly Config? _baseConfig = null;

        public Config? BaseConfig => _baseConfig;
    }

    private sealed class Receiver : ReceiverBase
    {
        [Inject] private readonly Config? _config = null;
        [Inject] private readonly MatchData? _match = null;
        /// <summary>
        /// Same type as the injected field but without the mark, so it has to stay null even while
        /// a Config is bound.
        /// </summary>
        private readonly Config? _notMarked = null;

        [Inject] public IInjector? Injector { get; private set; }

        public Config? Config => _config;

        public MatchData? Match => _match;

        public Config? NotMarked => _notMarked;
    }

    private sealed class Factory(Config config, MatchData match, Container container)
    {
        public Config Config { get; } = config;

        public MatchData Match { get; } = match;

        public Container Container { get; } = container;

        /// <summary>
        /// Not a constructor parameter, so it shows that a built object gets member injection as
        /// well.
        /// </summary>
        [Inject] public MatchData? InjectedAfterwards { get; set; }
    }

    /// <summary>
    /// The marked constructor has neither the fewest nor the most parameters, so choosing by count
    /// would leave "none" or "both" in Way.
    /// </summary>
    private sealed class TwoWays
    {
        public TwoWays() => Way = "none";

        [Inject]
        public TwoWays(Config config) => Way = "config " + config.Id;

        public TwoWays(Config config, MatchData match) => Way = "both";

        public string Way { get; }

        [Inject(Optional = true)] public MatchData? Match { get; set; }
    }

    /// <summary>
    /// NeedsA and NeedsB each take the other in the constructor, so neither can be built first.
    /// </summary>
    private sealed class NeedsA(NeedsB b)
    {
        public NeedsB B { get; } = b;
    }

    private sealed class NeedsB(NeedsA a)
    {
        public NeedsA A { get; } = a;
    }

    [Fact]
    public void Inject_fills_marked_private_fields_inherited_ones_and_setters_but_nothing_else()
    {
        var config = new Config { Id = 7 };
        var match = new MatchData();
        _container.Bind(config);
        _container.Bind(match);

        var receiver = new Receiver();
        _container.Inject(receiver);

        Assert.Same(config, receiver.Config);
        Assert.Same(config, receiver.BaseConfig);
        Assert.Same(match, receiver.Match);
        // The test binds no IInjector; the container supplies itself.
        Assert.Same(_container, receiver.Injector);
        Assert.Null(receiver.NotMarked);
    }

    [Fact]
    public void A_lazy_supplier_runs_once_on_the_first_request_even_for_two_receivers()
    {
        var calls = 0;
        _container.BindLazy(() =>
        {
            calls++;
            return new Config { Id = calls };
        });
        _container.Bind(new MatchData());
        Assert.Equal(0, calls);

        var first = new Receiver();
        var second = new Receiver();
        // Each Receiver wants Config twice, in its own field and in the inherited one. With the
        // Resolve below that makes five requests for one supplier call.
        _container.Inject(first);
        _container.Inject(second);

        Assert.Equal(1, calls);
        Assert.NotNull(first.Config);
        Assert.Same(first.Config, second.Config);
        Assert.Same(first.Config, first.BaseConfig);
        Assert.Same(first.Config, _container.Resolve<Config>());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_single_instance_is_made_by_constructor_from_bound_services_and_then_injected()
    {
        var config = new Config();
        var match = new MatchData();
        _container.BindLazy(() => config);
        _container.Bind(match);
        _container.BindSingle<Factory>();

        var factory = _container.Resolve<Factory>();

        Assert.Same(config, factory.Config);
        Assert.Same(match, factory.Match);
        Assert.Same(_container, factory.Container);
        Assert.Same(match, factory.InjectedAfterwards);
        Assert.Same(factory, _container.Resolve<Factory>());
    }

    [Fact]
    public void The_marked_constructor_is_used_and_optional_members_stay_empty_without_a_line()
    {
        _container.Bind(new Config { Id = 4 });
        using var log = Log.Capture();

        var made = _container.CreateInstance<TwoWays>();

        Assert.Equal("config 4", made.Way);
        // MatchData is unbound here; Optional keeps that out of the error log.
        Assert.Null(made.Match);
        Assert.Empty(log.Errors);
        // CreateInstance builds the object without registering its type.
        Assert.False(_container.IsBound<TwoWays>());
    }

    [Fact]
    public void Programming_errors_throw_naming_the_types()
    {
        var unbound = Assert.Throws<InvalidOperationException>(() => _container.Resolve<Config>());
        Assert.Contains(nameof(Config), unbound.Message);

        // Binding succeeds although Config and MatchData are unbound; the missing parameter shows
        // up only on Resolve, and the message names both the type being built and the type it
        // lacks.
        _container.BindSingle<Factory>();
        var missingParameter = Assert.Throws<InvalidOperationException>(() => _container.Resolve<Factory>());
        Assert.Contains(nameof(Factory), missingParameter.Message);
        Assert.Contains(nameof(Config), missingParameter.Message);

        _container.Bind(new MatchData());
        Assert.Throws<InvalidOperationException>(() => _container.Bind(new MatchData()));

        _container.BindSingle<NeedsA>();
        _container.BindSingle<NeedsB>();
        // NeedsA leads to NeedsB and back to NeedsA. The message must also name NeedsB, the link
        // that was not asked for directly.
        var circle = Assert.Throws<InvalidOperationException>(() => _container.Resolve<NeedsA>());
        Assert.Contains("Circular", circle.Message);
        Assert.Contains(nameof(NeedsB), circle.Message);
    }

    [Fact]
    public void An_unbound_member_is_left_alone_with_one_error_line_per_member()
    {
        _container.Bind(new Config());
        using var log = Log.Capture();

        var first = new Receiver();
        _container.Inject(first);
        // The same member is unbound again on a second object, yet Assert.Single accepts one line
        // only: the report is per member, not per receiver.
        _container.Inject(new Receiver());

        Assert.NotNull(first.Config);
        Assert.Null(first.Match);
        var error = Assert.Single(log.Errors);
        Assert.Contains("_match", error);
        Assert.Contains(nameof(MatchData), error);
    }
}
