using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Progression;

/// <summary>
/// The first step of every match state, before the mode action: makes the achievement evaluators
/// from <see cref="evaluatorsPrefab"/> unless this world already has them, and keeps them across
/// level loads. Handlers of a kill run in subscription order and the mode action subscribes when
/// the state is entered, so evaluators made here judge each kill before the mode counts it, in
/// every mode and every match of the run. Finishes at once.
/// </summary>
public sealed class InstallEvaluatorsAction : StateAction
{
    /// <summary>The object holding one component per achievement rule (authored content).</summary>
    public Template? evaluatorsPrefab;

    private SceneObject? _evaluators;

    /// <summary>The object the evaluators live on, once made.</summary>
    public SceneObject? Evaluators => _evaluators.Exists() ? _evaluators : null;

    public override void OnEnter()
    {
        var world = World.Current;
        if (!_evaluators.Exists() || _evaluators!.World != world) _evaluators = FindInstalled(world) ?? Install(world);
        Finish();
    }

    private SceneObject? Install(World world)
    {
        if (evaluatorsPrefab is null)
        {
            Log.Error($"{nameof(InstallEvaluatorsAction)} has no evaluators template; no achievements can be earned");
            return null;
        }
        var made = evaluatorsPrefab.Instantiate(world, null, null, null, null);
        world.Scenes.KeepAcrossLoads(made);
        return made;
    }

    // another flow of the same world may have made them already: one set of rules, or awards would count twice
    private SceneObject? FindInstalled(World world)
    {
        var found = world.FindObjectOfType<Evaluator>();
        return found is { IsAlive: true } ? found.SceneObject : null;
    }
}
