using System.Numerics;
using Ferrum.Data.Catalogue;
using Ferrum.Engine.Animation;
using Ferrum.Engine.Scene;

namespace Ferrum.Player;

public abstract partial class Controller
{
    // ---------------------------------------------------------------- spawning and ragdoll

    /// <summary>Revives the combatant at the spawn point farthest from everybody; returns that point, or null when the level has none.</summary>
    public virtual Transform? Spawn()
    {
        var p = GetSpawn();
        if (p is not null) Transform.SetPositionAndRotation(p.Position, p.Rotation);
        else Log.Error($"{SceneObject.Name} has no spawn point tagged {SpawnTag(Team)}; it respawns where it is");
        EnableRagdoll(false);
        Health = 1f;
        Enabled = true;
        WeaponManager?.SwitchToBestWeapon();
        RaiseSpawned();
        return p;
    }

    private void RaiseKilled(Controller? shooter)
    {
        if (!_registry.HasKilledHandlers) return;
        var args = _killedArgs.Take();
        try
        {
            args.Player = this;
            args.Killer = shooter;
            _registry.RaiseKilled(SceneObject, args);
        }
        finally
        {
            _killedArgs.Release();
        }
    }

    private void RaiseSpawned()
    {
        if (!_registry.HasSpawnedHandlers) return;
        var args = _spawnedArgs.Take();
        try
        {
            args.Player = this;
            args.PlayersList = _registry.Players;
            _registry.RaiseSpawned(SceneObject, args);
        }
        finally
        {
            _spawnedArgs.Release();
        }
    }

    public static string SpawnTag(Team team) => team switch
    {
        Team.Blue => R.Tags.BlueSpawn,
        Team.Red => R.Tags.RedSpawn,
        _ => R.Tags.Spawn,
    };

    /// <summary>
    /// The active spawn point of the team's tag farthest from its nearest combatant (all registered
    /// ones, this one included); equal distances are settled by a random key drawn per point, then by scene order.
    /// </summary>
    public Transform? GetSpawn()
    {
        var spawnPoints = _registry.SpawnPoints;
        var spawnScores = _registry.SpawnScores;
        var players = _registry.Players;
        spawnPoints.Clear();
        spawnScores.Clear();
        World.FindAllWithTag(SpawnTag(Team), spawnPoints);
        if (spawnPoints.Count == 0) return null;
        for (var i = 0; i < spawnPoints.Count; i++)
        {
            var position = spawnPoints[i].Transform.Position;
            var score = 0f;
            if (players.Count > 0)
            {
                score = float.PositiveInfinity;
                for (var j = 0; j < players.Count; j++)
                {
                    var d = Vector3.Distance(position, players[j].Transform.Position);
                    if (d < score) score = d;
                }
            }
            spawnScores.Add((score, World.Random.Range(0, 100), i));
        }
        var best = 0;
        for (var i = 1; i < spawnScores.Count; i++)
        {
            var a = spawnScores[i];
            var b = spawnScores[best];
            if (a.Score > b.Score || (a.Score == b.Score && a.Key < b.Key)) best = i;
        }
        return spawnPoints[spawnScores[best].Order].Transform;
    }

    /// <summary>Goes limp (the animation stops driving the bones, the ragdoll bodies fall) or stands up again.</summary>
    public void EnableRagdoll(bool enable)
    {
        if (Animator is not null) Animator.Avatar = enable ? null : _avatar;
        for (var i = 0; i < _ragdollRigidbodies.Length; i++)
        {
            var body = _ragdollRigidbodies[i];
            if (!body.IsAlive) continue;
            body.IsKinematic = !enable;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        SetLimbColliders(enable);
    }

    private void SetLimbColliders(bool enable)
    {
        for (var i = 0; i < _ragdollColliders.Length; i++)
        {
            if (_ragdollColliders[i].IsAlive) _ragdollColliders[i].Enabled = enable;
        }
    }
}
