using Ferrum.Engine.Scene;
using Ferrum.Matches;

namespace Ferrum.Progression;

/// <summary>
/// Flag deeds of the user in capture the flag: taking the enemy flag, returning the own flag and
/// scoring. Each deed is worth 100 steps, so an achievement of 500 steps asks for five deeds.
/// </summary>
public sealed class FlagEvaluator : Evaluator
{
    public const string ID_FLAG_TAKEN = "flag_taken";
    public const string ID_FLAG_SECURED = "flag_secured";
    public const string ID_FLAG_SCORED = "flag_scored";

    /// <summary>Steps one deed is worth.</summary>
    public const int STEPS_PER_DEED = 100;

    private static readonly string[] _ids = [ID_FLAG_TAKEN, ID_FLAG_SECURED, ID_FLAG_SCORED];

    private readonly TakenEventHandler _onTaken;
    private readonly SecuredEventHandler _onSecured;
    private readonly ScoredEventHandler _onScored;

    public FlagEvaluator()
    {
        _onTaken = OnTaken;
        _onSecured = OnSecured;
        _onScored = OnScored;
    }

    public override IReadOnlyList<string> AchievementIds => _ids;

    protected override void Subscribe()
    {
        Flag.Taken += _onTaken;
        Flag.Secured += _onSecured;
        Flag.Scored += _onScored;
    }

    protected override void Unsubscribe()
    {
        Flag.Taken -= _onTaken;
        Flag.Secured -= _onSecured;
        Flag.Scored -= _onScored;
    }

    private void OnTaken(SceneObject sender, FlagEventArgs e)
    {
        if (IsLocal(e.Player)) IncrementProgress(ID_FLAG_TAKEN, STEPS_PER_DEED);
    }

    private void OnSecured(SceneObject sender, FlagEventArgs e)
    {
        if (IsLocal(e.Player)) IncrementProgress(ID_FLAG_SECURED, STEPS_PER_DEED);
    }

    private void OnScored(SceneObject sender, FlagEventArgs e)
    {
        if (IsLocal(e.Player)) IncrementProgress(ID_FLAG_SCORED, STEPS_PER_DEED);
    }
}
