namespace Ferrum.Content.Flow;

/// <summary>
/// Which of the flow controller's parameters each button and step of the screens uses. The names
/// are the flow's own; this is where the screens and the flow graph agree on them.
/// </summary>
public static class FlowTriggers
{
    public const string Awake = "on_awake";
    public const string Success = "on_success";
    public const string Failure = "on_failure";

    public const string QuickMatch = "join_room";
    public const string CustomMatch = "menu_bot_match";
    public const string Statistics = "menu_stats";
    public const string About = "menu_about";
    public const string Recordings = "menu_replays";
    public const string Settings = "menu_setup";
    public const string Loadout = "menu_player";
    public const string Customise = "menu_armor";
    public const string Achievements = "menu_edit_profile";
    public const string Quit = "quit_btn";

    public const string DeathMatch = "on_dm_mode_selected";
    public const string TeamDeathMatch = "on_tdm_mode_selected";
    public const string CaptureTheFlag = "on_ctf_mode_selected";
    public const string LastManStanding = "on_lms_mode_selected";

    /// <summary>Start (on the set-up screen) and Play again (after a match).</summary>
    public const string StartMatch = "spawn_players";

    public const string MatchCompleted = "on_match_completed";
    public const string MatchSummary = "show_match_summary";
    public const string LeaveMatch = "hud_quit_match";

    public const string Positive = "positive_btn";
    public const string Negative = "negative_btn";

    /// <summary>A message box's cancel, and every screen's Back.</summary>
    public const string Cancel = "cancel_btn";

    /// <summary>Every trigger a button sets: cleared as each screen is entered, so a stray press does not carry over.</summary>
    public static readonly IReadOnlyList<string> Buttons =
    [
        QuickMatch, CustomMatch, Statistics, About, Recordings, Settings, Loadout, Customise, Achievements, Quit,
        DeathMatch, TeamDeathMatch, CaptureTheFlag, LastManStanding, StartMatch, MatchSummary, LeaveMatch,
        Positive, Negative, Cancel, MatchCompleted, Success, Failure,
    ];
}
