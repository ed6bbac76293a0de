/*
 * Runs single advertising, sign-in and crash-reporting actions inside a small state machine and
 * judges them by the state the machine ends in. `Run` builds the graph around one action, stepping
 * the host carries it out, and the nested fakes record the calls they receive. A test that needs a
 * working provider assigns its fake to the world's SideServices before calling `Run`; the others
 * use the providers already there, which refuse. The banner shown last is kept in a static
 * property of ShowBannerAction, through which the hide action's effect is checked.
 */
using Ferrum.Engine.Hosting;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Online;
using Ferrum.Online.Advertising;
using Ferrum.Online.CrashReporting;
using Ferrum.Online.GameServices;
using Xunit;

namespace Ferrum.Game.Tests.Online;

/// <summary>
/// The advertising, sign-in and crash-reporting actions in a small flow: each reports by sending
/// one of its events, and on the desktop's stand-ins (no advertising, no platform services) the
/// failure branch runs and the flow goes on.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class SideServiceActionTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private SideServices Services => _host.World.Service<SideServices>();

    /// <summary>A flow that runs <paramref name="action"/>, then waits in "Succeeded", "Failed" or "Closed".</summary>
    private StateMachine Run(StateAction action, bool finishedMovesOn = false)
    {
        var graph = StateMachineGraph.Build("services", g =>
        {
            // Each event name leads to a resting state without an exit, so the active state's name
            // tells which event was sent. An event with another name has no transition here and
            // leaves the machine in "Try".
            var state = g.State("Try").Do(action).On("ok", "Succeeded").On("failed", "Failed").On("closed", "Closed");
            // With this transition an action that simply finishes ends in "Next". Without it "Try"
            // is left only by an event, so a machine still in "Try" means none of the three was
            // sent.
            if (finishedMovesOn) state.OnFinished("Next");
            g.State("Succeeded");
            g.State("Failed");
            g.State("Closed");
            g.State("Next");
        });
        var machine = _host.World.CreateObject("flow").AddComponent<StateMachine>();
        machine.Graph = graph;
        return machine;
    }

    public static TheoryData<string> DesktopFailures => new() { "banner", "interstitial", "sign-in" };

    /// <summary>
    /// The theory passes a plain word and the action is built here, so each case gets a fresh
    /// action and a readable name. A word added to `DesktopFailures` needs an arm here too, or the
    /// case throws.
    /// </summary>
    private static StateAction Make(string kind) => kind switch
    {
        "banner" => new ShowBannerAction { adUnitId = new FsmString("banner-unit"), successEvent = "ok", failureEvent = "failed" },
        "interstitial" => new ShowInterstitalAction { adUnitId = new FsmString("interstitial-unit"), successEvent = "ok", failureEvent = "failed", closedEvent = "closed" },
        "sign-in" => new AuthenticateAction { successEvent = "ok", failureEvent = "failed" },
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(DesktopFailures))]
    public void Without_a_provider_the_action_sends_its_failure_event_and_says_why_without_an_error_line(string kind)
    {
        // Capturing starts before the machine exists, so lines written at any point of the
        // action's run are included.
        using var log = Log.Capture();
        var machine = Run(Make(kind));

        _host.Step(3);

        Assert.Equal("Failed", machine.ActiveStateName);
        var reason = kind == "sign-in" ? NoPlatformGameServices.Reason : NoAdvertisingService.Reason;
        // The reason may be part of a longer line, so each line is searched for it. The
        // interstitial check below instead asks for one log entry that equals the whole text.
        Assert.Contains(log.Infos, line => line.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(log.Errors);
        if (kind == "interstitial") Assert.Contains("OnAdFailedToLoad! no advertising provider is configured", log.Infos);
    }

    [Fact]
    public void Hiding_the_banner_before_any_was_shown_does_nothing_and_the_state_finishes()
    {
        using var log = Log.Capture();
        var machine = Run(new HideBannerAction(), finishedMovesOn: true);

        _host.Step(2);

        Assert.Equal("Next", machine.ActiveStateName);
        // The property is static, so this holds only while no banner shown earlier in the process
        // is still kept in it.
        Assert.Null(ShowBannerAction.Banner);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Hiding_hides_the_banner_shown_last_and_only_that_one()
    {
        var ads = new LoadingAdvertising();
        Services.Advertising = ads;
        // No event is named, so the state is left by finishing. The steps before the next `Run`
        // make sure "first" is created before "second", which fixes their places in `ads.Banners`.
        Run(new ShowBannerAction { adUnitId = new FsmString("first"), position = FsmEnum.Of(AdPosition.Top) }, finishedMovesOn: true);
        _host.Step(2);
        Run(new ShowBannerAction { adUnitId = new FsmString("second") }, finishedMovesOn: true);
        _host.Step(2);

        Run(new HideBannerAction(), finishedMovesOn: true);
        _host.Step(2);

        Assert.Equal(["first", "second"], ads.Banners.Select(b => b.UnitId));
        Assert.Equal(AdPosition.Top, ads.Banners[0].Position);
        // The action was given no size, so this pins the default: a full-width banner.
        Assert.True(ads.Banners[0].Size.IsFullWidth);
        // The counters tell the two apart: 0 for "first" and 1 for "second" show that only the
        // latest was hidden, and exactly once.
        Assert.Equal(0, ads.Banners[0].Hidden);
        Assert.Equal(1, ads.Banners[1].Hidden);
        // Hiding does not clear the property; it still refers to the second banner afterwards.
        Assert.Same(ads.Banners[1], ShowBannerAction.Banner);
    }

    [Fact]
    public void An_interstitial_that_loads_is_shown_at_once_and_its_state_waits_until_the_player_closes_it()
    {
        var ads = new LoadingAdvertising();
        Services.Advertising = ads;
        // success has no way out of the state here, so the state stays until the close
        var action = new ShowInterstitalAction { adUnitId = new FsmString("unit"), testDeviceId = new FsmString("test-device"), successEvent = "loaded", closedEvent = "closed" };
        var machine = Run(action);

        _host.Step(3);
        var ad = Assert.Single(ads.Interstitials);
        // The fake finishes loading inside `Load`, so by now the ad must have been shown, and a
        // count of 1 rules out a second showing in the later steps.
        Assert.Equal(1, ad.Shown);
        Assert.Equal(["test-device"], ad.Request!.TestDevices);
        Assert.Equal("Try", machine.ActiveStateName);

        // `Close` raises the ad's event directly, standing for the player's tap; the step after it
        // lets the machine act on the event.
        ad.Close();
        _host.Step();
        Assert.Equal("Closed", machine.ActiveStateName);
    }

    [Fact]
    public void A_platform_that_signs_the_player_in_sends_the_success_event()
    {
        var platform = new SigningInPlatform();
        Services.GameServices = platform;
        var machine = Run(new AuthenticateAction { successEvent = "ok", failureEvent = "failed" });

        _host.Step(2);

        // The fake signs in only after `Activate`, so reaching "Succeeded" also proves that the
        // action activates the platform before it authenticates.
        Assert.True(platform.Activated);
        Assert.Equal("Succeeded", machine.ActiveStateName);
    }

    [Fact]
    public void Crash_reporting_is_told_the_project_the_version_and_the_device_as_the_user()
    {
        var reporter = new RecordingReporter();
        Services.CrashReporter = reporter;
        Services.Device = new FixedDevice("device-1234", "2.3.4");
        var machine = Run(new InitCrashReportingAction { projectId = new FsmString("ferrum-project") }, finishedMovesOn: true);

        _host.Step(2);

        // The order is project, application version, user. The user is the device's identifier, so
        // swapping the last two arguments would fail here.
        Assert.Equal(("ferrum-project", "2.3.4", "device-1234"), reporter.Settings);
        Assert.Equal("Next", machine.ActiveStateName);
    }

    private sealed class LoadingAdvertising : IAdvertisingService
    {
        public List<Banner> Banners { get; } = [];

        public List<Interstitial> Interstitials { get; } = [];

        public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
        {
            var banner = new Banner(adUnitId, size, position);
            Banners.Add(banner);
            return banner;
        }

        public IInterstitialAd CreateInterstitial(string adUnitId)
        {
            var ad = new Interstitial();
            Interstitials.Add(ad);
            return ad;
        }

        public sealed class Banner(string unitId, AdSize size, AdPosition position) : IBannerView
        {
            public string UnitId { get; } = unitId;

            public AdSize Size { get; } = size;

            public AdPosition Position { get; } = position;

            public int Hidden { get; private set; }

            public event Action? Loaded;

            /// <summary>
            /// The interface demands this event, but the fake never fails to load, so the empty
            /// accessors simply drop the handlers.
            /// </summary>
            public event Action<string>? FailedToLoad
            {
                add { }
                remove { }
            }

            /// <summary>
            /// The event is raised before `Load` returns, so a handler attached after the call
            /// would miss it. `Loaded` is null without subscribers, hence the conditional call.
            /// </summary>
            public void Load(AdRequest request) => Loaded?.Invoke();

            public void Hide() => Hidden++;

            public void Show() { }

            public void Destroy() { }
        }

        public sealed class Interstitial : IInterstitialAd
        {
            public int Shown { get; private set; }

            public AdRequest? Request { get; private set; }

            public bool IsLoaded { get; private set; }

            public event Action? Loaded;

            public event Action<string>? FailedToLoad
            {
                add { }
                remove { }
            }

            public event Action? Closed;

            public void Load(AdRequest request)
            {
                // The request and the loaded flag are set before the event, because a handler may
                // show the ad at once and must find it loaded.
                Request = request;
                IsLoaded = true;
                Loaded?.Invoke();
            }

            public void Show() => Shown++;

            public void Close() => Closed?.Invoke();

            public void Destroy() { }
        }
    }

    private sealed class SigningInPlatform : IPlatformGameServices
    {
        public bool Activated { get; private set; }

        public bool IsAuthenticated { get; private set; }

        public void Activate() => Activated = true;

        public void Authenticate(Action<bool, string> callback)
        {
            // Authentication takes over whatever `Activated` holds, so calling it first reports a
            // failure through the callback.
            IsAuthenticated = Activated;
            callback(IsAuthenticated, "");
        }

        public void ReportProgress(string achievementId, double progress, Action<bool> completed) { }
    }

    private sealed class RecordingReporter : ICrashReporter
    {
        /// <summary>
        /// Stays null until `Init` is called, so a comparison with the expected tuple also fails
        /// when the reporter was never reached.
        /// </summary>
        public (string, string, string)? Settings { get; private set; }

        public void Init(string projectId, string applicationVersion, string userId) => Settings = (projectId, applicationVersion, userId);
    }

    private sealed class FixedDevice(string id, string version) : IDeviceInfo
    {
        public string DeviceUniqueIdentifier => id;

        public string DeviceModel => "test machine";

        public string OperatingSystem => "test system";

        public string ApplicationVersion => version;
    }
}
