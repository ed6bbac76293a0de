using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;

namespace Ferrum.UI;

/// <summary>
/// The look of a menu control as it is pointed at, focused, pressed or switched off: the face
/// brightens toward its hot colour, an accent bar grows at its left edge and the label lights up,
/// easing over a tenth of a second on real time (menus work while the game is paused). The
/// control may be the button on this object or another one (a slider's row).
/// </summary>
public sealed class ButtonStyle : Behaviour
{
    /// <summary>How fast the look follows the state (per second).</summary>
    public const float Speed = 12f;

    private float _hot;
    private float _shownHot = -1f;
    private SelectionState _shownState = (SelectionState)(-1);

    /// <summary>The control whose state is shown (the selectable on this object when not set).</summary>
    public Selectable? Target { get; set; }

    public Image? Face { get; set; }

    public Image? Accent { get; set; }

    public Text? Label { get; set; }

    /// <summary>Any further texts that light up with the label (a value beside a caption).</summary>
    public Text? Detail { get; set; }

    /// <summary>A picture in place of a caption (an arrow), coloured as the label would be.</summary>
    public Image? Icon { get; set; }

    public Color FaceNormal { get; set; } = new(0.07f, 0.09f, 0.12f, 0.82f);

    public Color FaceHot { get; set; } = new(0.16f, 0.19f, 0.24f, 0.95f);

    public Color FacePressed { get; set; } = new(0.26f, 0.2f, 0.12f, 0.98f);

    public Color LabelNormal { get; set; } = new(0.82f, 0.86f, 0.9f, 1f);

    public Color LabelHot { get; set; } = Color.White;

    public Color LabelDisabled { get; set; } = new(0.5f, 0.53f, 0.57f, 0.8f);

    /// <summary>Canvas units the accent bar is wide when hot.</summary>
    public float AccentWidth { get; set; } = 5f;

    protected override void OnCreate()
    {
        Target ??= GetComponent<Selectable>();
        // this component draws the states; the toolkit's tint and frame would fight it
        if (Target is not null && ReferenceEquals(Target.SceneObject, SceneObject)) Target.TargetGraphic = null;
    }

    protected override void OnUpdate()
    {
        var target = Target;
        if (target is null || !target.IsAlive) return;
        var state = target.CurrentState;
        var goal = state is SelectionState.Highlighted or SelectionState.Pressed ? 1f : 0f;
        var dt = World.Clock.UnscaledDeltaTime;
        _hot = goal > _hot ? MathF.Min(goal, _hot + Speed * dt) : MathF.Max(goal, _hot - Speed * dt);
        // PERF: the widgets are written only while the look is changing
        if (_hot == _shownHot && state == _shownState) return;
        _shownHot = _hot;
        _shownState = state;
        var disabled = state == SelectionState.Disabled;
        if (Face is not null)
        {
            var face = state == SelectionState.Pressed ? FacePressed : Color.Lerp(FaceNormal, FaceHot, _hot);
            Face.Color = disabled ? FaceNormal.WithAlpha(FaceNormal.A * 0.6f) : face;
        }
        if (Accent is not null)
        {
            Accent.Enabled = _hot > 0.01f && !disabled;
            var rt = Accent.RectTransform;
            rt.SizeDelta = new System.Numerics.Vector2(AccentWidth * _hot, rt.SizeDelta.Y);
        }
        var label = disabled ? LabelDisabled : Color.Lerp(LabelNormal, LabelHot, _hot);
        if (Label is not null) Label.Color = label;
        if (Detail is not null) Detail.Color = label;
        if (Icon is not null) Icon.Color = label;
    }
}
