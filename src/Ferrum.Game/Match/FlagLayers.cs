using Ferrum.Data.Catalogue;
using Ferrum.Engine.Physics;

namespace Ferrum.Matches;

/// <summary>
/// Which physics layers the flags and their bases notice. Each flag notices combatants and the
/// other team's base volume, nothing else; a base volume notices only the enemy flag. So a flag
/// standing at home never meets its own base, and a flag meets a base only on the back of an
/// enemy carrier walking home: every capture has a carrier to credit.
/// </summary>
public static class FlagLayers
{
    public static void Apply(PhysicsWorld physics)
    {
        var player = R.Layers.Player.Number;
        var redFlag = R.Layers.RedFlag.Number;
        var blueFlag = R.Layers.BlueFlag.Number;
        var redBase = R.Layers.RedBase.Number;
        var blueBase = R.Layers.BlueBase.Number;
        for (var layer = 0; layer < Physics.LayerCount; layer++)
        {
            physics.SetLayerCollision(redFlag, layer, layer == player || layer == blueBase);
            physics.SetLayerCollision(blueFlag, layer, layer == player || layer == redBase);
        }
        for (var layer = 0; layer < Physics.LayerCount; layer++)
        {
            physics.SetLayerCollision(redBase, layer, layer == blueFlag);
            physics.SetLayerCollision(blueBase, layer, layer == redFlag);
        }
    }

    /// <summary>The layer of a team's flag.</summary>
    public static int FlagLayer(Player.Team team) => team == Player.Team.Blue ? R.Layers.BlueFlag.Number : R.Layers.RedFlag.Number;

    /// <summary>The layer of a team's base volume.</summary>
    public static int BaseLayer(Player.Team team) => team == Player.Team.Blue ? R.Layers.BlueBase.Number : R.Layers.RedBase.Number;
}
