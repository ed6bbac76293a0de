/*
 * Builds one row per configured achievement, in the configuration's order. The inherited Refresh
 * reads Count, makes or reuses the views and calls FillView for each; that pairs the item from
 * GetItem with the record found by FindProgress, and GetPercentageComplete turns the two into a
 * share. A missing configuration gives an empty list, a missing profile rows at 0%. Nothing here
 * listens for progress, so rows change only when Refresh runs.
 */
using System.Globalization;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Injection;
using Ferrum.Engine.Rendering;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Model;
using Ferrum.Progression;
using Ferrum.UI.Lists;

namespace Ferrum.UI.Loadout;

/// <summary>
/// Every achievement of the configuration with the player's progress toward it: name,
/// description, a bar and its percentage, and the achievement's own icon once it is complete
/// (until then the entry's authored picture).
/// </summary>
public sealed class AchievementsListView : ListView<Achievement>
{
    [Inject] private readonly GameConfig? _gameConfig = null;
    [Inject] private readonly Model.Player? _playerData = null;

    public override int Count => _gameConfig?.Achievements?.Length ?? 0;

    /// <summary>
    /// Valid only for an index below Count, which is 0 without a configuration; hence the
    /// null-forgiving operators.
    /// </summary>
    public override Achievement GetItem(int c) => _gameConfig!.Achievements![c];

    private sealed class ViewHolder
    {
        public RawImage? Icon;
        public Texture? AuthoredIcon;
        public Text? Title;
        public Text? Description;
        public Text? ProgressDescription;
        public Image? Progress;
    }

    /// <summary>The share of the achievement done, 0..1; 0 without an achievement, a progress record or steps to count.</summary>
    public static float GetPercentageComplete(Achievement? achievement, AchievementProgress? progress)
    {
        if (achievement is null || progress is null || achievement.Steps <= 0) return 0f;
        // Divided as floats, 3 steps of 4 give 0.75; 5 of 4 are capped at 1.
        return MathF.Min((float)progress.Steps / achievement.Steps, 1f);
    }

    protected override void FillView(int c, SceneObject view, ref object? viewData)
    {
        if (viewData is not ViewHolder holder)
        {
            holder = new ViewHolder
            {
                Icon = view.FindComponentWithTag<RawImage>(R.Tags.Icon),
                Title = view.FindComponentWithTag<Text>(R.Tags.Title),
                Description = view.FindComponentWithTag<Text>(R.Tags.Description),
                ProgressDescription = view.FindComponentWithTag<Text>(R.Tags.ProgressDescription),
                Progress = view.FindComponentWithTag<Image>(R.Tags.Progress),
            };
            // Must be read before the icon is first replaced below, and only once per view, or a
            // reused row would remember an achievement's icon as its authored one.
            holder.AuthoredIcon = holder.Icon?.Texture;
            viewData = holder;
        }
        var achievement = GetItem(c);
        if (achievement is null) return;
        var progress = FindProgress(achievement.Id);
        var p = GetPercentageComplete(achievement, progress);
        if (holder.Title is not null) holder.Title.Content = ProgressionTexts.Name(achievement);
        if (holder.Description is not null) holder.Description.Content = ProgressionTexts.Description(achievement);
        if (holder.Progress is not null) holder.Progress.FillAmount = p;
        // Halves round to the even number: 1 step of 8 is 12.5, shown as "12%".
        if (holder.ProgressDescription is not null) holder.ProgressDescription.Content = string.Format(CultureInfo.InvariantCulture, "{0:0}%", MathF.Round(p * 100f));
        if (holder.Icon is not null) holder.Icon.Texture = p >= 1f && achievement.Icon is not null ? achievement.Icon : holder.AuthoredIcon;
    }

    /// <summary>
    /// Returns the first record whose id matches exactly, case included, skipping null entries;
    /// null means no progress yet and counts as 0.
    /// </summary>
    private AchievementProgress? FindProgress(string? id)
    {
        var list = _playerData?.AchievementsProgress;
        if (list is null) return null;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { } entry && string.Equals(entry.Id, id, StringComparison.Ordinal)) return entry;
        }
        return null;
    }
}
