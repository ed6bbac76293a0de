using System.Globalization;
using Ferrum.Engine.Resources;
using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;
using Ferrum.Engine.UI;

namespace Ferrum.Flow;

/// <summary>
/// The end of a quick match: the local combatant's place, kills, deaths and the experience the
/// match earned in one centred line, and under it the new rank when the match brought one, kept
/// until the player leaves. The numbers come from the variables that
/// <see cref="RememberResultAction"/> and the rank announcement filled; the words are locale
/// terms, counted ones in the plural form of the language.
/// </summary>
public sealed class ShowResultAction : StateAction
{
    public const string RESULT_FORMAT = "<size=44><b>{0}</b></size>\n{1}  ·  {2}  ·  {3}{5}{6}\n<size=22><color=#9aa4ad>{4}</color></size>";

    /// <summary>Holds the text widget to write the result into.</summary>
    public FsmObject label = new();

    public FsmInt place = new();
    public FsmInt players = new();
    public FsmInt kills = new();
    public FsmInt deaths = new();

    /// <summary>Experience the match added to the profile (not shown when the variable is not set).</summary>
    public FsmInt xp = new();

    /// <summary>The new rank's announcement, or empty.</summary>
    public FsmString rankReached = new();

    /// <summary>Its name among the screens that cover the match.</summary>
    public const string PanelName = "result";

    public override void OnEnter()
    {
        World.Current.Service<Ferrum.UI.CoveringPanels>().Show(PanelName);
        if (label.Value is Text text) text.Content = Format(Localization.Current, place.Value, players.Value, kills.Value, deaths.Value, xp.IsReference ? xp.Value : null, rankReached.Value);
        else Log.Error("ShowResultAction has no text widget to write the result into");
        Finish();
    }

    public override void OnExit() => World.Current.Service<Ferrum.UI.CoveringPanels>().Hide(PanelName);

    public static string Format(Localization terms, int place, int players, int kills, int deaths, int? xp = null, string? rankLine = null)
    {
        var earned = xp is { } points ? "  ·  " + terms.Format("match_xp", points) : "";
        var rank = string.IsNullOrEmpty(rankLine) ? "" : "\n<size=30><color=#e8c04a><b>" + rankLine + "</b></color></size>";
        var headline = (place == 1 ? terms.GetTerm("victory") : terms.GetTerm("match_over")).ToUpperInvariant();
        var standing = place > 0 ? terms.Format("result_place", place, players) : "-";
        return string.Format(
            CultureInfo.InvariantCulture, RESULT_FORMAT, headline, standing,
            terms.FormatPlural("kills_count", kills), terms.FormatPlural("deaths_count", deaths), terms.GetTerm("play_again_hint"), earned, rank);
    }
}
