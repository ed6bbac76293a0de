using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI.Panels;

/// <summary>
/// A screen of the game on the root object of a widget tree: shown and hidden with a short fade
/// and slide played by its own <c>ui_panel</c> animation machine, taking the keyboard and pad focus
/// while visible (through the <see cref="NavigationScope"/> on the same object) and accepting no
/// input while hidden. Showing a panel with <c>hideRest</c> makes it the only one on screen.
/// Every real change of visibility calls <see cref="OnShow"/> or <see cref="OnHide"/> and raises
/// <see cref="Toggled"/>, once; a request that changes nothing does nothing.
/// </summary>
public class PanelBase : Behaviour
{
    /// <summary>Canvas units the panel slides up by as it appears.</summary>
    public const float SlideDistance = 28f;

    private bool _startVisible;
    private Animator? _animator;
    private CanvasGroup? _canvasGroup;
    private NavigationScope? _scope;
    private RectTransform? _rect;
    private Vector2 _restPosition;
    private float _shownAmount = -1f;
    private bool _isVisible;

    /// <summary>Whether the panel shows itself (hiding the others) when it is created; set before creation.</summary>
    public bool StartVisible
    {
        get => _startVisible;
        set => _startVisible = value;
    }

    public bool IsVisible => _isVisible;

    /// <summary>Raised after every change of visibility.</summary>
    public event ToggledHandler? Toggled;

    /// <summary>How far the show transition has got, 0 (hidden) to 1 (fully shown).</summary>
    public float ShownAmount => Math.Max(0f, _shownAmount);

    protected override void OnCreate()
    {
        World.Service<PanelRegistry>().Panels.Add(this);
        _animator = GetComponent<Animator>();
        _canvasGroup = GetComponent<CanvasGroup>();
        _scope = GetComponent<NavigationScope>();
        _rect = GetComponent<RectTransform>();
        if (_rect is not null) _restPosition = _rect.AnchoredPosition;
        if (_startVisible) Show(true);
        else
        {
            Hide();
            // a panel that starts hidden shows nothing and takes nothing until it is shown
            ApplyShownAmount(0f);
        }
    }

    protected override void OnDestroy() => World.Service<PanelRegistry>().Panels.Remove(this);

    /// <summary>Shows the panel; with <paramref name="hideRest"/> every other visible panel is hidden first. Nothing happens if it is already visible.</summary>
    public virtual void Show(bool hideRest)
    {
        if (_isVisible) return;
        if (hideRest)
        {
            var registry = World.Service<PanelRegistry>();
            var others = registry.Scratch;
            others.Clear();
            foreach (var panel in registry.Panels)
            {
                if (!ReferenceEquals(panel, this) && panel.IsVisible) others.Add(panel);
            }
            for (var i = 0; i < others.Count; i++) others[i].Hide();
            others.Clear();
        }
        SetVisible(true);
    }

    public virtual void Hide() => SetVisible(false);

    public virtual void Toggle(bool hideRest)
    {
        if (_isVisible) Hide();
        else Show(hideRest);
    }

    /// <summary>Hides every visible panel of the current world.</summary>
    public static void HideAll()
    {
        var registry = World.Current.Service<PanelRegistry>();
        var visible = registry.Scratch;
        visible.Clear();
        foreach (var panel in registry.Panels)
        {
            if (panel.IsVisible) visible.Add(panel);
        }
        for (var i = 0; i < visible.Count; i++) visible[i].Hide();
        visible.Clear();
    }

    /// <summary>Called when the panel has just become visible.</summary>
    protected virtual void OnShow() { }

    /// <summary>Called when the panel has just been hidden.</summary>
    protected virtual void OnHide() { }

    private void SetVisible(bool visible)
    {
        if (visible == _isVisible) return;
        _animator?.SetBool(R.Animation.ui_panel.is_visible, visible);
        _isVisible = visible;
        if (_canvasGroup is not null)
        {
            _canvasGroup.Interactable = visible;
            _canvasGroup.BlocksRaycasts = visible;
        }
        // without its animation machine a panel simply appears and disappears
        if (_animator is null) ApplyShownAmount(visible ? 1f : 0f);
        if (visible)
        {
            // one line per screen shown, so a run's log tells the way the player went
            Log.Info($"Showing {SceneObject.Name}");
            _scope?.Activate();
            OnShow();
        }
        else
        {
            OnHide();
        }
        Toggled?.Invoke(SceneObject, new ToggledEventArgs(this));
    }

    /// <summary>Puts the panel at a point of its transition: faded and slid down by the eased remainder.</summary>
    internal void ApplyShownAmount(float amount)
    {
        if (amount == _shownAmount) return;
        _shownAmount = amount;
        // ease out: quick at first, settling gently
        var eased = 1f - (1f - amount) * (1f - amount);
        if (_canvasGroup is not null) _canvasGroup.Alpha = eased;
        if (_rect is not null) _rect.AnchoredPosition = _restPosition - new Vector2(0f, SlideDistance * (1f - eased));
    }
}
