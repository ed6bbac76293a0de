/*
 * Turns a match's recorded kill and death events, and the seconds each weapon was held, into
 * rectangles and bars. Show is the entry point: it counts the events to fix the shared scale, has
 * DrawLine place segments once per line, then has DrawBars sort and fill the weapon rows. Segments
 * and rows live in two pools that grow on demand; a showing takes entries from the front and
 * deactivates the rest, so anything that varies must be written again on reuse. TopCount must be
 * set before the lines are drawn, since their heights are divided by it.
 */
using System.Numerics;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;

namespace Ferrum.UI.Stats;

/// <summary>
/// A small chart of the last match under the statistics: the local player's kills (green) and
/// deaths (red) counted up over match time as step lines, and a bar per weapon for the time it was
/// held, longest first. Drawn with plain images, made once and reused for every showing.
/// </summary>
public sealed class MatchChart : Behaviour
{
    /// <summary>
    /// Also the shortest width of a flat piece, so two events at the same moment still leave a
    /// visible mark.
    /// </summary>
    public const float LineThickness = 3f;
    public const float BarHeight = 22f;
    public const float BarGap = 8f;

    public static readonly Color KillsLine = new(0.35f, 0.95f, 0.45f, 1f);
    public static readonly Color DeathsLine = new(1f, 0.35f, 0.3f, 1f);
    public static readonly Color BarColor = new(1f, 0.62f, 0.2f, 0.9f);

    /// <summary>
    /// Pool shared by both lines; its first _segmentsUsed images belong to the current drawing.
    /// </summary>
    private readonly List<Image> _segments = [];
    private readonly List<WeaponBar> _bars = [];
    /// <summary>
    /// Scratch list for sorting, cleared and refilled by DrawBars.
    /// </summary>
    private readonly List<KeyValuePair<string, int>> _usage = [];
    private int _segmentsUsed;

    /// <summary>Where the two lines are drawn (its whole rectangle is the match's length by the highest count).</summary>
    public RectTransform? Plot { get; set; }

    /// <summary>Where the weapon bars stack from the top.</summary>
    public RectTransform? Bars { get; set; }

    /// <summary>Says the highest count on the vertical axis and the length on the horizontal one.</summary>
    public Text? ScaleLabel { get; set; }

    /// <summary>Shown instead of the lines before any match was played.</summary>
    public Text? EmptyLabel { get; set; }

    /// <summary>The highest kill or death count of the last drawing (the top of the plot).</summary>
    public int TopCount { get; private set; }

    /// <summary>
    /// Keeps the changing parts of one row at hand, so reuse needs no search through its children;
    /// AddBar sets all five.
    /// </summary>
    private sealed class WeaponBar
    {
        public SceneObject Root = null!;
        public Image Icon = null!;
        public Image Fill = null!;
        public Text Name = null!;
        public Text Time = null!;
    }

    /// <summary>Draws the timeline and the weapon times (seconds by weapon id).</summary>
    public void Show(MatchTimeline timeline, Dictionary<string, int>? usage, GameConfig config)
    {
        // Hands the whole pool back; without this reset every showing would add new images.
        _segmentsUsed = 0;
        var events = timeline.Events;
        var kills = 0;
        var deaths = 0;
        for (var i = 0; i < events.Count; i++)
        {
            if (events[i].Kill) kills++;
            else deaths++;
        }
        // Both lines share this scale, and the floor of 1 keeps DrawLine from dividing by zero
        // when nobody fell.
        TopCount = Math.Max(1, Math.Max(kills, deaths));
        // A floor of one second, because DrawLine divides by the length.
        var length = MathF.Max(1f, timeline.Length);
        if (timeline.HasMatch && Plot is not null)
        {
            DrawLine(events, true, length, KillsLine);
            DrawLine(events, false, length, DeathsLine);
        }
        // Hides what a busier earlier match left behind; with no match or no Plot, nothing was
        // taken and the whole pool goes dark.
        for (var i = _segmentsUsed; i < _segments.Count; i++) _segments[i].SceneObject.SetActive(false);
        EmptyLabel?.SceneObject.SetActive(!timeline.HasMatch);
        if (ScaleLabel is not null)
        {
            ScaleLabel.SceneObject.SetActive(timeline.HasMatch);
            // Rounded to whole seconds before splitting, so 125.4 becomes 125 and reads 2:05.
            var seconds = (int)MathF.Round(length);
            ScaleLabel.SetFormatted("{0}  ·  {1}:{2:00}", TopCount, seconds / 60, seconds % 60);
        }
        DrawBars(usage, config);
    }

    // a step line: flat until each event of its kind, then up by one
    private void DrawLine(IReadOnlyList<(float Time, bool Kill)> events, bool kills, float length, Color color)
    {
        // Show has already checked that Plot is set.
        var size = Plot!.Size;
        var level = 0;
        var from = 0f;
        // Runs one step past the events, to draw the closing flat piece up to the match's end.
        // With a 200 by 100 plot, length 100, TopCount 2 and kills at 25 and 50, flats start at x
        // 0, 50 and 100 at heights 0, 50 and 100.
        for (var i = 0; i <= events.Count; i++)
        {
            var last = i == events.Count;
            if (!last && events[i].Kill != kills) continue;
            // An event later than the length is drawn at the right edge instead of outside the
            // plot.
            var at = last ? length : MathF.Min(events[i].Time, length);
            var y = level / (float)TopCount * size.Y;
            Segment(new Vector2(from / length * size.X, y), new Vector2(MathF.Max(LineThickness, (at - from) / length * size.X), LineThickness), color);
            if (last) break;
            level++;
            var rise = size.Y / TopCount;
            // The extra thickness takes the riser to the upper edge of the next flat piece,
            // closing the corner.
            Segment(new Vector2(at / length * size.X, y), new Vector2(LineThickness, rise + LineThickness), color);
            from = at;
        }
    }

    private void Segment(Vector2 at, Vector2 size, Color color)
    {
        Image image;
        if (_segmentsUsed < _segments.Count)
        {
            image = _segments[_segmentsUsed];
        }
        else
        {
            // Zero anchors and pivot make the position passed in the lower left corner, measured
            // from that of Plot.
            var rt = Widgets.Create(Plot!.SceneObject, "Segment", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero);
            image = rt.SceneObject.AddComponent<Image>();
            image.RaycastTarget = false;
            _segments.Add(image);
        }
        _segmentsUsed++;
        image.SceneObject.SetActive(true);
        var r = image.RectTransform;
        r.AnchoredPosition = at;
        r.SizeDelta = size;
        // Set on each use, as a pooled image may have served the other line before.
        image.Color = color;
    }

    private void DrawBars(Dictionary<string, int>? usage, GameConfig config)
    {
        _usage.Clear();
        if (usage is not null)
        {
            foreach (var entry in usage)
            {
                // Weapons with no time get no row, which also keeps the longest time above zero
                // for the division below.
                if (entry.Value > 0) _usage.Add(entry);
            }
        }
        // longest first; equal times keep the order they were recorded in
        for (var i = 1; i < _usage.Count; i++)
        {
            var e = _usage[i];
            var j = i - 1;
            while (j >= 0 && _usage[j].Value < e.Value)
            {
                _usage[j + 1] = _usage[j];
                j--;
            }
            _usage[j + 1] = e;
        }
        var longest = _usage.Count > 0 ? _usage[0].Value : 1;
        for (var i = 0; i < _usage.Count && Bars is not null; i++)
        {
            // Rows are added in order, so a new row's index is also its place in the pool.
            var bar = i < _bars.Count ? _bars[i] : AddBar(i);
            bar.Root.SetActive(true);
            var weapon = FindWeapon(config, _usage[i].Key);
            bar.Icon.Sprite = weapon?.Icon;
            bar.Icon.Enabled = weapon?.Icon is not null;
            // A weapon missing from the configuration still gets its row, with the id as its name
            // and the icon off.
            bar.Name.Content = weapon?.Name ?? _usage[i].Key;
            // Relative to the longest time, not to the match: with 120 and 60 seconds the bars
            // fill to 1 and 0.5.
            bar.Fill.FillAmount = _usage[i].Value / (float)longest;
            var seconds = _usage[i].Value;
            bar.Time.SetFormatted("{0}:{1:00}", seconds / 60, seconds % 60);
        }
        for (var i = _usage.Count; i < _bars.Count; i++) _bars[i].Root.SetActive(false);
    }

    private static Model.Weapon? FindWeapon(GameConfig config, string id)
    {
        foreach (var w in config.Weapons ?? [])
        {
            if (w.Id == id) return w;
        }
        return null;
    }

    private WeaponBar AddBar(int index)
    {
        // Needs Bars to be set. The row hangs from the top edge and its place follows from the
        // index alone: 30 units a step, so index 2 sits at -60.
        var row = Widgets.Create(Bars!.SceneObject, "Weapon " + index, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -index * (BarHeight + BarGap)), new Vector2(0f, BarHeight), new Vector2(0.5f, 1f));
        var icon = Widgets.Create(row.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0f), new Vector2(BarHeight * 2f, BarHeight), new Vector2(0f, 0.5f)).SceneObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var name = Widgets.Create(row.SceneObject, "Name", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(BarHeight * 2f + 8f, 0f), new Vector2(150f, 0f), new Vector2(0f, 0.5f)).SceneObject.AddComponent<Text>();
        name.FontSize = 15;
        name.Wrap = false;
        name.Alignment = TextAnchor.MiddleLeft;
        name.Color = new Color(0.85f, 0.88f, 0.92f, 1f);
        // Stretches with the row: it starts 182 from the left and is 266 narrower, so it ends 84
        // before the right edge, clear of the 52 wide time column.
        var track = Widgets.Create(row.SceneObject, "Track", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(BarHeight * 2f + 166f - 28f, 0f), new Vector2(-(BarHeight * 2f + 166f + 56f), BarHeight * 0.5f), new Vector2(0f, 0.5f));
        var back = track.SceneObject.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.08f);
        back.RaycastTarget = false;
        var fill = Widgets.CreateStretched(track.SceneObject, "Fill").SceneObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.Color = BarColor;
        fill.RaycastTarget = false;
        var time = Widgets.Create(row.SceneObject, "Time", new Vector2(1f, 0f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(52f, 0f), new Vector2(1f, 0.5f)).SceneObject.AddComponent<Text>();
        time.FontSize = 15;
        time.Wrap = false;
        time.Alignment = TextAnchor.MiddleRight;
        time.Color = new Color(0.85f, 0.88f, 0.92f, 1f);
        var bar = new WeaponBar { Root = row.SceneObject, Icon = icon, Fill = fill, Name = name, Time = time };
        _bars.Add(bar);
        return bar;
    }
}
