using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Data.Bindings;

/// <summary>The three global state-machine variables that publish the shared records to the flow.</summary>
public static class GameGlobals
{
    public const string GameConfig = "game_config";
    public const string MatchData = "match_data";
    public const string PlayerData = "player_data";

    /// <summary>Defines the three variables (empty) where they are not defined yet.</summary>
    public static void Define(GlobalVariables globals)
    {
        foreach (var name in (string[])[GameConfig, MatchData, PlayerData])
        {
            if (!globals.IsDefined(name)) globals.DefineObject(name);
        }
    }

    /// <summary>
    /// Stores <paramref name="record"/> in the global variable <paramref name="name"/>. A flow that
    /// forgot to define it is told once in the log and the variable is defined, so the record still
    /// reaches the flow.
    /// </summary>
    public static T Publish<T>(GlobalVariables globals, string name, T record) where T : class
    {
        if (!globals.IsDefined(name))
        {
            Log.Error($"Global variable \"{name}\" was not defined by the flow; it is defined now");
            globals.DefineObject(name);
        }
        globals.SetObject(name, record);
        return record;
    }
}
