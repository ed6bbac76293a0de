using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Matches;
using Ferrum.Player;
using Ferrum.UI.Lists;

namespace Ferrum.UI.Hud;

/// <summary>
/// Name tags floating over the other combatants, laid out anew every frame: each glides toward
/// its soldier's screen point (or jumps there when it is far off), reads opaque at the centre of
/// the screen and fades toward the edges, is coloured by its team, and shows a flag while its
/// soldier carries one. The local player has no tag; neither has a soldier whose object is off
/// (put away at the end of a match). The list is the combatant registry itself, taken from the
/// first combatant event.
/// </summary>
public sealed class PlayersTagsListView : ListView<Controller>
{
    private static readonly Color Neutral = new(0.95f, 0.95f, 0.95f, 1f);
    private static readonly Color BlueTeam = new(0.45f, 0.72f, 1f, 1f);
    private static readonly Color RedTeam = new(1f, 0.45f, 0.38f, 1f);
    private static readonly Color BlueFlag = new(0.3f, 0.6f, 1f, 1f);
    private static readonly Color RedFlag = new(1f, 0.32f, 0.2f, 1f);

    private Vector3 _offset = new(0f, 2.3f, 0f);
    private float _positionDamping = 0.05f;
    private float _teleportIfGreater = 200f;
    private List<Controller>? _playersList;
    private InstantiatedEventHandler? _onInstantiated;
    private DestroyedHandler? _onDestroyed;

    /// <summary>Added to a combatant's position to place its tag, metres (editor data).</summary>
    public Vector3 Offset
    {
        get => _offset;
        set => _offset = value;
    }

    /// <summary>Seconds; larger makes a tag follow its soldier more slowly (editor data).</summary>
    public float PositionDamping
    {
        get => _positionDamping;
        set => _positionDamping = value;
    }

    /// <summary>Screen distance in pixels (depth included) from which a tag jumps instead of gliding (editor data).</summary>
    public float TeleportIfGreater
    {
        get => _teleportIfGreater;
        set => _teleportIfGreater = value;
    }

    public override int Count => _playersList?.Count ?? 0;

    public override Controller GetItem(int c) => _playersList![c];

    /// <summary>The widgets of one tag, found once.</summary>
    private sealed class TagView
    {
        public RectTransform? Transform;
        public Text? Label;
        public SceneObject? FlagIconGO;
        public Graphic? FlagIcon;
        public Text? Shadow;
        public float ShadowAlpha;
    }

    // unlike the other lists: no refresh on creation and none on a panel's showing, but every frame
    protected override void OnCreate()
    {
        _onInstantiated = OnInstantiated;
        _onDestroyed = OnDestroyed;
        Controller.Instantiated += _onInstantiated;
        Controller.Destroyed += _onDestroyed;
    }

    protected override void OnDestroy()
    {
        Controller.Instantiated -= _onInstantiated;
        Controller.Destroyed -= _onDestroyed;
    }

    private void OnInstantiated(SceneObject sender, InstantiatedEventArgs e)
    {
        _playersList = e.PlayersList;
        Refresh();
    }

    private void OnDestroyed(SceneObject sender, DestroyedEventArgs e)
    {
        _playersList = e.PlayersList;
        Refresh();
    }

    // after the frame's movement and animation, so a tag sits where its soldier is drawn
    protected override void OnAfterFrame() => Refresh();

    protected override bool ShowsItem(int c)
    {
        var combatant = _playersList![c];
        return !combatant.IsLocal && combatant.IsAlive && combatant.SceneObject.ActiveInHierarchy;
    }

    protected override void FillView(int c, SceneObject view, ref object? viewData)
    {
        var combatant = GetItem(c);
        if (viewData is not TagView tag)
        {
            viewData = tag = MakeTagView(view);
        }
        if (tag.Transform is null) return;

        var p = combatant.Transform.Position + _offset;
        var alpha = 0f;
        if (ScreenProjection.WorldToViewportPoint(p, out var viewport))
        {
            var s = ScreenProjection.ViewportToScreenPoint(viewport);
            alpha = FadeAt(new Vector2(viewport.X, viewport.Y));
            var current = tag.Transform.Position;
            var smooth = _positionDamping > 0f ? MathF.Min(1f, World.Clock.SmoothDeltaTime / _positionDamping) : 1f;
            tag.Transform.Position = Vector3.Distance(current, s) >= _teleportIfGreater ? s : Vector3.Lerp(current, s, smooth);
            // a soldier behind the camera has no place on the screen
            if (viewport.Z <= 0f) alpha = 0f;
        }

        if (tag.Label is not null)
        {
            tag.Label.Color = TeamColor(combatant.Team).WithAlpha(alpha);
            // PERF: the name is the combatant's own string; an unchanged one is not looked at again
            tag.Label.Content = combatant.PlayerName;
        }
        if (tag.Shadow is not null)
        {
            tag.Shadow.Color = tag.Shadow.Color.WithAlpha(tag.ShadowAlpha * alpha);
            tag.Shadow.Content = combatant.PlayerName;
        }

        var carried = CarriedFlag(combatant);
        if (tag.FlagIconGO is not null)
        {
            var shown = carried is not null;
            if (tag.FlagIconGO.ActiveSelf != shown) tag.FlagIconGO.SetActive(shown);
            if (shown && tag.FlagIcon is not null) tag.FlagIcon.Color = (carried!.Team == Team.Blue ? BlueFlag : RedFlag).WithAlpha(alpha);
        }
    }

    // the label is the text tagged as one (else the first text); another text under it is its
    // shadow, drawn first, which keeps the name readable on light floors
    private static TagView MakeTagView(SceneObject view)
    {
        var tag = new TagView
        {
            Transform = view.GetComponent<RectTransform>(),
            FlagIconGO = view.FindChildrenWithTag(R.Tags.Icon) is [var icon, ..] ? icon : null,
        };
        tag.FlagIcon = tag.FlagIconGO?.GetComponent<Graphic>();
        var texts = view.GetComponentsInChildren<Text>(includeInactive: true);
        foreach (var text in texts)
        {
            if (text.SceneObject.CompareTag(R.Tags.UILabel)) tag.Label = text;
        }
        tag.Label ??= texts.Length > 0 ? texts[0] : null;
        foreach (var text in texts)
        {
            if (text != tag.Label) tag.Shadow ??= text;
        }
        if (tag.Shadow is not null) tag.ShadowAlpha = tag.Shadow.Color.A;
        return tag;
    }

    /// <summary>
    /// A tag's opacity at a viewport point: 1 − the distance from the screen's centre in viewport
    /// units, so 1 at the centre, 0.5 in the middle of an edge and about 0.29 in a corner.
    /// </summary>
    public static float FadeAt(Vector2 viewport) => 1f - (viewport - new Vector2(0.5f)).Length();

    /// <summary>The flag <paramref name="combatant"/> carries, if any; only in a match with flags.</summary>
    private static Flag? CarriedFlag(Controller combatant)
    {
        var red = Flag.Red;
        if (red is null) return null;
        if (ReferenceEquals(red.Bearer, combatant)) return red;
        var blue = Flag.Blue;
        return blue is not null && ReferenceEquals(blue.Bearer, combatant) ? blue : null;
    }

    private static Color TeamColor(Team team) => team switch
    {
        Team.Blue => BlueTeam,
        Team.Red => RedTeam,
        _ => Neutral,
    };
}
