using Ferrum.Engine.Scene;
using Ferrum.UI.Panels;

namespace Ferrum.UI.Lists;

/// <summary>
/// A list of items shown as views cloned from one template: the direct children of this object,
/// child i showing item i. Views are made in whole batches when the items outgrow them, never
/// destroyed, and reused; the surplus is switched off. Each view carries a piece of data of the
/// subclass's choosing (normally its widgets, looked up once). With <see cref="RefreshOnShow"/>
/// the list refreshes every time its enclosing panel is shown.
/// </summary>
public abstract class ListView<T> : Behaviour
{
    private readonly Dictionary<SceneObject, object?> _viewsData = new(ReferenceEqualityComparer.Instance);
    private Template? _viewPrefab;
    private int _batchSize = 1;
    private bool _refreshOnShow;
    private PanelBase? _parentPanel;
    private ToggledHandler? _onToggled;

    /// <summary>The template each view is cloned from.</summary>
    public Template? ViewPrefab
    {
        get => _viewPrefab;
        set => _viewPrefab = value;
    }

    /// <summary>Views are made in multiples of this (at least 1).</summary>
    public int BatchSize
    {
        get => _batchSize;
        set => _batchSize = Math.Max(1, value);
    }

    /// <summary>Refresh whenever the enclosing panel is shown; set before creation.</summary>
    public bool RefreshOnShow
    {
        get => _refreshOnShow;
        set => _refreshOnShow = value;
    }

    /// <summary>The number of items; read at the start of every refresh and must not change during one.</summary>
    public abstract int Count { get; }

    /// <summary>Item <paramref name="c"/>, for 0 ≤ c &lt; <see cref="Count"/>.</summary>
    public abstract T GetItem(int c);

    /// <summary>Fills view <paramref name="view"/> from item <paramref name="c"/>; <paramref name="viewData"/> is the view's stored data (null the first time) and may be replaced.</summary>
    protected abstract void FillView(int c, SceneObject view, ref object? viewData);

    /// <summary>False when item <paramref name="c"/> has no view to show this time; its view is switched off and not filled.</summary>
    protected virtual bool ShowsItem(int c) => true;

    /// <summary>The number of views made so far (active or not).</summary>
    public int ViewCount => Transform.ChildCount;

    protected override void OnCreate()
    {
        if (_refreshOnShow)
        {
            _parentPanel = GetComponentInParent<PanelBase>();
            if (_parentPanel is not null)
            {
                _onToggled = OnPanelToggled;
                _parentPanel.Toggled += _onToggled;
            }
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_parentPanel is not null && _parentPanel.IsAlive && _onToggled is not null) _parentPanel.Toggled -= _onToggled;
    }

    private void OnPanelToggled(SceneObject sender, ToggledEventArgs args)
    {
        if (_refreshOnShow && args.Panel.IsVisible) Refresh();
    }

    /// <summary>Makes views up to the next whole batch, then fills the first <see cref="Count"/> and switches the rest off.</summary>
    public virtual void Refresh()
    {
        var n = Count;
        var needed = _batchSize * (int)Math.Ceiling(n / (double)_batchSize);
        var missing = needed - Transform.ChildCount;
        if (missing > 0 && _viewPrefab is null)
        {
            Log.Error($"List {SceneObject.Name} has no view template; {missing} views cannot be made");
            missing = 0;
        }
        for (var i = 0; i < missing; i++)
        {
            var view = _viewPrefab!.Instantiate(Transform);
            _viewsData[view] = null;
        }
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var view = children[i].SceneObject;
            if (i >= n || !ShowsItem(i))
            {
                if (view.ActiveSelf) view.SetActive(false);
                continue;
            }
            if (!view.ActiveSelf) view.SetActive(true);
            _viewsData.TryGetValue(view, out var data);
            FillView(i, view, ref data);
            _viewsData[view] = data;
        }
    }
}
