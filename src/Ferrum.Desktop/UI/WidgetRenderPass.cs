/*
 * Turns the widget system's draw list into Raylib quads and discs each frame. DrawOverlay walks
 * the list in order, sets the clip for an item, then hands it to the draw method for its widget
 * type. Those methods point the one shared painter at a widget's frame with Use before drawing, so
 * the painter's matrix carries over until the next Use. The painter needs the window height before
 * any clip or draw, since both flip y with it. Scissor state is also kept between items and is
 * closed when the walk ends.
 */
using System.Numerics;
using Ferrum.Desktop.Rendering;
using Ferrum.Engine.UI;
using Ferrum.Online.Recording;
using Raylib_cs;
using EngineColor = Ferrum.Engine.Rendering.Color;
using EngineMaterial = Ferrum.Engine.Rendering.Material;
using EngineTexture = Ferrum.Engine.Rendering.Texture;
using Image = Ferrum.Engine.UI.Image;

namespace Ferrum.Desktop.UI;

/// <summary>
/// Draws every enabled canvas over the 3D picture, in the widget system's drawing order: images
/// (simple, filled, radial), raw images, texts with their styled runs (each size rasterised on its
/// own, so text is sharp at any window size), and the built-in look of toggles, sliders and
/// scroll bars. The widget the keyboard or pad focus is on gets a focus frame. Masks clip through the scissor.
/// </summary>
internal sealed unsafe class WidgetRenderPass : IRenderPass, IDisposable
{
    private readonly WidgetPainter _painter = new();
    private WidgetFonts? _fonts;
    /// <summary>
    /// Mirrors whether Raylib's scissor is open, and _scissor holds the rectangle it was opened
    /// with. SetClip compares against both, so scissor changes in this class must go through it.
    /// </summary>
    private bool _scissorOn;
    private Rect _scissor;

    public int Order => RenderOrder.Widgets;

    /// <summary>The widget faces (made when the first frame is drawn, with the window open).</summary>
    public WidgetFonts Fonts => _fonts ??= WidgetFonts.Load();

    public void Draw3D(RenderContext context) { }

    public void DrawOverlay(RenderContext context)
    {
        var world = context.World;
        var widgets = world.Service<WidgetSystem>();
        var fonts = Fonts;
        // Done before the layouts below are fetched, and even when nothing is drawn, so texts are
        // measured with the same faces that draw them.
        if (!ReferenceEquals(widgets.TextMeasurer, fonts)) widgets.TextMeasurer = fonts;
        var list = widgets.DrawList;
        if (list.Count == 0) return;
        _painter.ScreenHeight = widgets.ScreenSize.Y;
        var selected = world.Service<FocusNavigator>().Selected?.SceneObject;
        var focusDrawn = false;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var w = item.Widget;
            // IsAlive is tested before the scene object is touched, so a destroyed widget still in
            // the list is passed over.
            if (!w.IsAlive || !w.SceneObject.ActiveInHierarchy) continue;
            SetClip(item.IsClipped, item.Clip);
            switch (w)
            {
                case Image image:
                    DrawImage(context, image, item.Alpha);
                    break;
                case RawImage raw:
                    DrawRawImage(context, raw, item.Alpha);
                    break;
                case Text text:
                    DrawText(text, item.Alpha);
                    break;
                case Toggle toggle:
                    DrawToggle(toggle, item.Alpha);
                    break;
                case Slider slider:
                    DrawSlider(slider, item.Alpha);
                    break;
                case ScrollView scroll:
                    DrawScrollbar(scroll, item.Alpha);
                    break;
            }
            // One scene object may own several neighbouring items, such as a face and a label. The
            // frame waits for the last of them so that they do not paint over it, and focusDrawn
            // keeps it to one frame even if the object turns up again later in the list.
            if (!focusDrawn && selected is not null && w.SceneObject == selected && IsLastItemOf(list, i, selected))
            {
                focusDrawn = true;
                DrawFocus(selected, item.Alpha);
            }
        }
        // Closes a scissor left open by the last clipped item; otherwise whatever is drawn next
        // would be cut to it.
        SetClip(false, default);
    }

    /// <summary>
    /// Looks only at the next entry, so it finds the end of a run of neighbouring items, not the
    /// object's last item in the whole list.
    /// </summary>
    private static bool IsLastItemOf(IReadOnlyList<DrawItem> list, int i, Engine.Scene.SceneObject o) =>
        i + 1 >= list.Count || list[i + 1].Widget.SceneObject != o;

    private void SetClip(bool clipped, Rect clip)
    {
        // Nothing to do when both states are unclipped, whatever the rectangles say, or when both
        // are clipped to the same one. Each scissor change makes Raylib flush its batch, so
        // neighbours that share a mask stay in one batch.
        if (clipped == _scissorOn && (!clipped || clip == _scissor)) return;
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = clipped;
        _scissor = clip;
        if (!clipped) return;
        var h = _painter.ScreenHeight;
        // Rounds outward so that partly covered pixels stay visible. In a 720 pixel high window a
        // clip with X 10.4 to 50.2 and Y 100.5 to 200.25 opens at 10, 519 and is 41 wide and 101
        // high. The clip's top edge, YMax, becomes the smaller window y.
        var x0 = (int)MathF.Floor(clip.X);
        var y0 = (int)MathF.Floor(h - clip.YMax);
        var x1 = (int)MathF.Ceiling(clip.XMax);
        var y1 = (int)MathF.Ceiling(h - clip.Y);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(RenderContext context, Image image, float alpha)
    {
        var color = image.GetDrawColor(alpha);
        if (color.A <= 0f) return;
        var rt = image.RectTransform;
        _painter.Use(rt);
        var r = rt.PixelRect;
        uint tex;
        Rect uv;
        if (image.Sprite is { } sprite)
        {
            var gpu = context.Textures.Get(sprite.Texture);
            tex = gpu.Id;
            var tw = (float)sprite.Texture.Width;
            var th = (float)sprite.Texture.Height;
            // Texels to texture fractions, with v counted from the top row as the painter expects.
            uv = new Rect(sprite.X / tw, sprite.Y / th, sprite.Width / tw, sprite.Height / th);
            // The size checks keep the aspect from being a division by zero or a zero divisor
            // inside Fit.
            if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0) r = Fit(r, sprite.Width / (float)sprite.Height);
        }
        else
        {
            tex = Rlgl.GetTextureIdDefault();
            uv = new Rect(0f, 0f, 1f, 1f);
        }
        // The painter cuts the sweep out of the whole rectangle itself. Returning here also means
        // that a radial image gets no state edge.
        if (image.Type == ImageType.Filled && image.FillMethod == FillMethod.Radial360)
        {
            var (start, sweep) = image.GetRadialSweep();
            _painter.RadialFill(r, tex, uv, color, start, sweep);
            return;
        }
        // The fraction is in the frame's y-up sense. With X 0, Y 0, width 1 and height 0.25, an 80
        // pixel high image keeps its bottom 20 pixels, and its v must run from 0.75 to 1 to show
        // the matching part of the texture.
        var f = image.GetFilledFraction();
        if (f.Width <= 0f || f.Height <= 0f) return;
        var part = new Rect(r.X + r.Width * f.X, r.Y + r.Height * f.Y, r.Width * f.Width, r.Height * f.Height);
        // the texture's v runs from its top row down
        var partUv = new Rect(uv.X + uv.Width * f.X, uv.Y + uv.Height * (1f - f.YMax), uv.Width * f.Width, uv.Height * f.Height);
        _painter.Textured(part, tex, partUv, color);
        // The edge follows the whole rectangle r, not the filled part.
        if (image.Sprite is null && image.TintSource is { } owner && owner.IsAlive) DrawStateEdge(owner, rt, r, alpha);
    }

    // a tint alone hardly shows on dark translucent faces: hovered faces get a light edge,
    // pressed ones a lighter face with an accent edge
    private void DrawStateEdge(Selectable owner, RectTransform rt, Rect r, float alpha)
    {
        // Widths follow the interface scale but have a floor, so edges do not vanish in small
        // windows: at scale 0.5 the highlight edge would be 0.75 pixels and is held at 1.
        var scale = rt.ScaleFactor;
        switch (owner.CurrentState)
        {
            case SelectionState.Highlighted:
                _painter.Outline(r, MathF.Max(1f, 1.5f * scale), new EngineColor(1f, 1f, 1f, 0.35f * alpha));
                break;
            case SelectionState.Pressed:
                _painter.Fill(r, new EngineColor(1f, 1f, 1f, 0.08f * alpha));
                _painter.Outline(r, MathF.Max(1.5f, 2f * scale), _accent.WithAlpha(alpha));
                break;
        }
    }

    /// <summary>Pictures a second of a material whose "_Tex0"… slots hold the frames of a flip-book.</summary>
    public const float ThumbnailFramesPerSecond = 2f;

    /// <summary>
    /// For a material with more than one "_Tex" slot in use ("_TexCount"), the slot due now, so
    /// replay thumbnails cycle through the recording; null for any other material.
    /// </summary>
    private static EngineTexture? AnimatedFrame(EngineMaterial material)
    {
        // Fewer than two slots means no flip-book, and it also keeps the modulo below from
        // dividing by zero.
        var count = (int)material.GetFloat(ThumbnailSlots.COUNT);
        if (count < 2) return null;
        // Whole frames since the window opened, wrapped by the count: at 2.6 seconds with 3 slots,
        // 5 % 3 gives slot 2. The clock is shared, so pictures with equal counts change in step.
        var frame = (int)(Raylib.GetTime() * ThumbnailFramesPerSecond) % count;
        return material.GetTexture(ThumbnailSlots.Name(frame));
    }

    private void DrawRawImage(RenderContext context, RawImage raw, float alpha)
    {
        var color = raw.GetDrawColor(alpha);
        if (color.A <= 0f) return;
        var rt = raw.RectTransform;
        _painter.Use(rt);
        // A texture set on the widget wins over the flip-book, and ShownTexture comes last. If all
        // three are null, the default white texture leaves a plain rectangle in the widget's
        // colour.
        var t = raw.Texture ?? AnimatedFrame(raw.Material) ?? raw.ShownTexture;
        var tex = t is null ? Rlgl.GetTextureIdDefault() : context.Textures.Get(t).Id;
        var uvRect = raw.UVRect;
        // UV rectangles count v from the bottom, the texture's rows from the top
        var uv = new Rect(uvRect.X, 1f - uvRect.YMax, uvRect.Width, uvRect.Height);
        _painter.Textured(rt.PixelRect, tex, uv, color);
    }

    /// <summary>
    /// The largest rectangle of the given width-to-height ratio inside r, centred along the side
    /// with room to spare. A 200x100 box with aspect 1 gives 100x100, moved 50 to the right.
    /// </summary>
    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    // ---------------------------------------------------------------- text

    private void DrawText(Text text, float alpha)
    {
        var own = text.GetDrawColor(alpha);
        if (own.A <= 0f) return;
        var layout = text.GetLayout();
        var pieces = layout.Pieces;
        if (pieces.Count == 0) return;
        var runs = text.Runs;
        var rt = text.RectTransform;
        _painter.Use(rt);
        var r = rt.PixelRect;
        var fonts = Fonts;
        for (var p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            // The unsigned comparison turns a negative index into a huge one, so a single test
            // rejects both ends.
            if ((uint)piece.Run >= (uint)runs.Count) continue;
            var run = runs[piece.Run];
            var color = WidgetPainter.ToRaylib(text.GetRunDrawColor(run, alpha));
            if (color.A == 0) continue;
            var face = fonts.Face(piece.Bold);
            var px = piece.PixelSize;
            // baseline in the frame (y up), then the top of the face's letter box above it
            var baseline = r.YMax - (piece.Y + fonts.Ascent(px));
            // The baseline comes from the regular face for all pieces, so bold and regular words
            // on a line sit level; only the step back up to the letter box uses the piece's own
            // face.
            var emTop = baseline + face.Ascent(px);
            var x = r.X + piece.X;
            if (_painter.AxisAligned)
            {
                // Rounds the position in screen pixels, then takes the translation off again
                // because ToWindow will add it. With x 10.3 and translation 0.4, 10.7 rounds to 11
                // and x becomes 10.6. Turned text is not snapped.
                var t = rt.ScreenMatrix.Translation;
                x = MathF.Round(x + t.X) - t.X;
                emTop = MathF.Round(emTop + t.Y) - t.Y;
            }
            var span = run.Text.AsSpan(piece.Start, piece.Length);
            DrawGlyphs(face, span, px, x, emTop, color);
            // Thickens the regular face by drawing it again one pixel to the right; MeasureWidth
            // adds the same pixel.
            if (piece.Bold && !fonts.HasBoldFace) DrawGlyphs(face, span, px, x + 1f, emTop, color);
        }
    }

    private void DrawGlyphs(WidgetFont face, ReadOnlySpan<char> s, float px, float x, float emTop, Raylib_cs.Color color)
    {
        var font = face.Get(px, out var scale);
        var atlasW = (float)font.Texture.Width;
        var atlasH = (float)font.Texture.Height;
        // The atlas size divides the texture coordinates below.
        if (atlasW <= 0f || atlasH <= 0f) return;
        var pad = font.GlyphPadding;
        var question = face.GlyphIndex('?');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            var idx = face.GlyphIndex(c);
            if (idx < 0 || idx >= font.GlyphCount) idx = question;
            if (idx < 0 || idx >= font.GlyphCount) continue;
            var g = font.Glyphs[idx];
            var rec = font.Recs[idx];
            // Must stay the same formula as WidgetFont.Advance, or the pen drifts from the widths
            // the layout measured.
            var advance = (g.AdvanceX != 0 ? g.AdvanceX : rec.Width + g.OffsetX) * scale;
            if (c != ' ' && rec.Width > 0f)
            {
                // The atlas rectangle excludes its padding, so quad and texture coordinates both
                // grow by it on every side, which keeps softened glyph edges from being cut. At
                // scale 1 with padding 4, pen x 50, emTop 200, offsets 1 and 3 and an 8x12 glyph,
                // the quad starts at 47, 201 and is 16x20, reaching down to 181.
                var gx = x + (g.OffsetX - pad) * scale;
                var gy = emTop - (g.OffsetY - pad) * scale;
                var gw = (rec.Width + 2f * pad) * scale;
                var gh = (rec.Height + 2f * pad) * scale;
                var uv = new Rect((rec.X - pad) / atlasW, (rec.Y - pad) / atlasH, (rec.Width + 2f * pad) / atlasW, (rec.Height + 2f * pad) / atlasH);
                WidgetPainter.Quad(font.Texture.Id,
                    _painter.ToWindow(new Vector2(gx, gy)),
                    _painter.ToWindow(new Vector2(gx, gy - gh)),
                    _painter.ToWindow(new Vector2(gx + gw, gy - gh)),
                    _painter.ToWindow(new Vector2(gx + gw, gy)),
                    uv, color);
            }
            x += advance;
        }
    }

    // ---------------------------------------------------------------- built-in looks

    private static readonly EngineColor _accent = new(1f, 0.62f, 0.2f);
    /// <summary>
    /// Translucent by itself, so drawing code multiplies its 0.75 by the widget's alpha: 0.5 gives
    /// 0.375.
    /// </summary>
    private static readonly EngineColor _well = new(0.03f, 0.04f, 0.06f, 0.75f);
    private static readonly EngineColor _edge = new(0.85f, 0.88f, 0.92f, 0.9f);
    private static readonly EngineColor _edgeHot = new(1f, 1f, 1f, 1f);

    private static float StateAlpha(Selectable s, float alpha) => s.CurrentState == SelectionState.Disabled ? alpha * 0.45f : alpha;

    private void DrawToggle(Toggle toggle, float alpha)
    {
        var rt = toggle.RectTransform;
        _painter.Use(rt);
        var r = rt.PixelRect;
        var a = StateAlpha(toggle, alpha);
        var state = toggle.CurrentState;
        // The mark sits at the left with equal margins: a 200x30 toggle gets a 24 pixel box, 3
        // pixels in from the left and bottom.
        var side = MathF.Min(r.Height, r.Width) * 0.8f;
        var box = new Rect(r.X + (r.Height - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
        var edge = (state is SelectionState.Highlighted or SelectionState.Pressed ? _edgeHot : _edge).WithAlpha(a);
        var scale = rt.ScaleFactor;
        // Toggles in a group are drawn round, single ones square. The round one is stacked from
        // the back: a full disc in the edge colour, the well over all but a rim, then the mark.
        if (toggle.Group is not null)
        {
            var centre = box.Center;
            var radius = side * 0.5f;
            _painter.Disc(centre, radius, edge);
            _painter.Disc(centre, radius - MathF.Max(1.5f, 2f * scale), _well.WithAlpha(_well.A * a));
            if (toggle.IsOn) _painter.Disc(centre, radius * 0.5f, Tint(_accent, state).WithAlpha(a));
            return;
        }
        _painter.Fill(box, _well.WithAlpha(_well.A * a));
        _painter.Outline(box, MathF.Max(1.5f, 2f * scale), edge);
        if (toggle.IsOn)
        {
            var inset = side * 0.24f;
            _painter.Fill(new Rect(box.X + inset, box.Y + inset, side - 2f * inset, side - 2f * inset), Tint(_accent, state).WithAlpha(a));
        }
    }

    private static EngineColor Tint(EngineColor c, SelectionState state) => state switch
    {
        SelectionState.Pressed => new EngineColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A),
        SelectionState.Highlighted => new EngineColor(MathF.Min(1f, c.R * 1.15f), MathF.Min(1f, c.G * 1.15f), MathF.Min(1f, c.B * 1.15f), c.A),
        _ => c,
    };

    private void DrawSlider(Slider slider, float alpha)
    {
        var rt = slider.RectTransform;
        _painter.Use(rt);
        var r = rt.PixelRect;
        var a = StateAlpha(slider, alpha);
        var state = slider.CurrentState;
        var n = slider.NormalizedValue;
        var vertical = slider.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = slider.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var across = vertical ? r.Width : r.Height;
        // The track is shortened by the handle's radius at both ends, so the handle stays inside
        // the rectangle at 0 and 1. A 200x20 slider has radius 9 and a 182 pixel track; at 0.25
        // the handle is 54.5 from the left, or 145.5 when reversed.
        var radius = across * 0.45f;
        var thick = MathF.Max(4f, across * 0.28f);
        Rect track, fill;
        Vector2 handle;
        if (vertical)
        {
            var len = r.Height - 2f * radius;
            var cx = r.Center.X;
            track = new Rect(cx - thick * 0.5f, r.Y + radius, thick, len);
            var at = r.Y + radius + len * (reversed ? 1f - n : n);
            // The fill runs from the end where the value is zero to the handle, which for a
            // reversed slider is the track's far end.
            fill = reversed ? new Rect(track.X, at, thick, track.YMax - at) : new Rect(track.X, track.Y, thick, at - track.Y);
            handle = new Vector2(cx, at);
        }
        else
        {
            var len = r.Width - 2f * radius;
            var cy = r.Center.Y;
            track = new Rect(r.X + radius, cy - thick * 0.5f, len, thick);
            var at = r.X + radius + len * (reversed ? 1f - n : n);
            fill = reversed ? new Rect(at, track.Y, track.XMax - at, thick) : new Rect(track.X, track.Y, at - track.X, thick);
            handle = new Vector2(at, cy);
        }
        _painter.Fill(track, _well.WithAlpha(_well.A * a));
        _painter.Fill(fill, Tint(_accent, state).WithAlpha(a));
        var edge = state is SelectionState.Highlighted or SelectionState.Pressed ? _accent : _edge;
        _painter.Disc(handle, radius, edge.WithAlpha(a));
        // The pale centre shrinks while pressed, so the coloured rim looks thicker.
        _painter.Disc(handle, radius * (state == SelectionState.Pressed ? 0.45f : 0.7f), new EngineColor(0.93f, 0.95f, 0.97f, a));
    }

    private void DrawScrollbar(ScrollView scroll, float alpha)
    {
        if (scroll.Content is not { } content) return;
        var view = scroll.Viewport;
        // The bars are placed in the viewport's frame, so they stay put while the content moves.
        _painter.Use(view);
        var vr = view.PixelRect;
        var scale = view.ScaleFactor;
        var width = MathF.Max(3f, 5f * scale);
        var ch = content.PixelRect.Height;
        // Half a pixel of tolerance keeps rounding from bringing up a bar. Passing this test also
        // means ch is above zero and the thumb's share below one.
        if (scroll.Vertical && ch > vr.Height + 0.5f)
        {
            var track = new Rect(vr.XMax - width - 2f * scale, vr.Y + 2f * scale, width, vr.Height - 4f * scale);
            // The thumb takes the visible share of the track but is at least three widths long. At
            // scale 1, a 400 pixel view of 1000 pixel content has a 396 pixel track and a 158.4
            // pixel thumb; at position 0.5 it starts 118.8 above the track's bottom, and position
            // 1 is the top.
            var length = MathF.Max(width * 3f, track.Height * vr.Height / ch);
            var y = track.Y + (track.Height - length) * scroll.NormalizedPosition.Y;
            _painter.Fill(track, new EngineColor(1f, 1f, 1f, 0.08f * alpha));
            _painter.Fill(new Rect(track.X, y, width, length), new EngineColor(0.9f, 0.92f, 0.95f, (scroll.IsDragging ? 0.8f : 0.5f) * alpha));
        }
        var cw = content.PixelRect.Width;
        if (scroll.Horizontal && cw > vr.Width + 0.5f)
        {
            var track = new Rect(vr.X + 2f * scale, vr.Y + 2f * scale, vr.Width - 4f * scale, width);
            var length = MathF.Max(width * 3f, track.Width * vr.Width / cw);
            var x = track.X + (track.Width - length) * scroll.NormalizedPosition.X;
            _painter.Fill(track, new EngineColor(1f, 1f, 1f, 0.08f * alpha));
            _painter.Fill(new Rect(x, track.Y, length, width), new EngineColor(0.9f, 0.92f, 0.95f, (scroll.IsDragging ? 0.8f : 0.5f) * alpha));
        }
    }

    private void DrawFocus(Engine.Scene.SceneObject selected, float alpha)
    {
        var s = selected.GetComponent<Selectable>();
        if (s is null || !s.IsInteractable() || s is Slider) return;
        // a frame suits rectangular faces; round art and invisible touch zones show their state by tint
        if (s.TargetGraphic is not Image { Sprite: null } face || face.Color.A <= 0f) return;
        var rt = s.RectTransform;
        _painter.Use(rt);
        var r = rt.PixelRect;
        var t = MathF.Max(1.5f, 2f * rt.ScaleFactor);
        // Outline draws inward, so growing the rectangle by t on every side puts the frame just
        // outside the face: at scale 1 a 100x30 face gets a 104x34 frame.
        _painter.Outline(new Rect(r.X - t, r.Y - t, r.Width + 2f * t, r.Height + 2f * t), t, _accent.WithAlpha(0.9f * alpha));
    }

    public void Dispose()
    {
        _fonts?.Dispose();
        // Cleared so that a second Dispose does nothing; reading Fonts afterwards would load the
        // faces again.
        _fonts = null;
    }
}
