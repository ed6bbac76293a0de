/*
 * Connects a click on its object's button to Choose, which stores Mode in the injected match
 * record before firing the matching flow trigger.
 */
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Scene;
using Ferrum.Engine.UI;
using Ferrum.Flow;
using Ferrum.Model;

namespace Ferrum.UI;

/// <summary>A mode on the mode-choice screen: choosing it writes the mode into the match record and tells the flow.</summary>
public sealed class MatchModeButton : Behaviour
{
    [Engine.Injection.Inject]
    private readonly Match _matchData = null!;

    private Action? _onClick;

    /// <summary>
    /// Read at the click, so it can be set after creation.
    /// </summary>
    public MatchMode Mode { get; set; }

    protected override void OnCreate()
    {
        _onClick = Choose;
        GetComponent<Button>()?.OnClick.AddListener(_onClick);
    }

    public void Choose()
    {
        _matchData.Mode = Mode;
        // A mode with no arm here fires the on_dm trigger, though the record keeps that mode.
        var trigger = Mode switch
        {
            MatchMode.TDM => R.Animation.match_manager.on_tdm_mode_selected,
            MatchMode.CTF => R.Animation.match_manager.on_ctf_mode_selected,
            MatchMode.LMS => R.Animation.match_manager.on_lms_mode_selected,
            _ => R.Animation.match_manager.on_dm_mode_selected,
        };
        // Without a GameManager the record still changes, but no trigger is sent.
        GameManager.Instance?.SetFlowTrigger(trigger);
    }
}
