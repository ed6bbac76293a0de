using Ferrum.Engine.Scene;

namespace Ferrum.Engine.StateMachines;

/// <summary>
/// Where an event goes: the sending machine itself, one given machine, or the machines on a scene
/// object (all of them, or the one with a given name).
/// </summary>
public sealed class FsmEventTarget
{
    public enum TargetKind
    {
        Self,
        Machine,
        GameObject,
    }

    private FsmEventTarget(TargetKind kind, StateMachine? machine, FsmGameObject? gameObject, string? machineName)
    {
        Kind = kind;
        Machine = machine;
        GameObject = gameObject;
        MachineName = machineName;
    }

    /// <summary>The sending machine.</summary>
    public static FsmEventTarget Self { get; } = new(TargetKind.Self, null, null, null);

    public TargetKind Kind { get; }

    public StateMachine? Machine { get; }

    /// <summary>For <see cref="TargetKind.GameObject"/>: the object (a variable, so graphs can bind it).</summary>
    public FsmGameObject? GameObject { get; }

    /// <summary>For <see cref="TargetKind.GameObject"/>: only the machine with this name, or every machine when null.</summary>
    public string? MachineName { get; }

    public static FsmEventTarget ToMachine(StateMachine machine) => new(TargetKind.Machine, machine, null, null);

    public static FsmEventTarget ToObject(FsmGameObject gameObject, string? machineName = null) =>
        new(TargetKind.GameObject, null, gameObject, machineName);

    public static FsmEventTarget ToObject(SceneObject gameObject, string? machineName = null) =>
        new(TargetKind.GameObject, null, new FsmGameObject(gameObject), machineName);

    internal void Send(StateMachine sender, FsmEvent fsmEvent)
    {
        switch (Kind)
        {
            case TargetKind.Self:
                sender.SendEvent(fsmEvent);
                return;
            case TargetKind.Machine:
                if (Machine.Exists()) Machine!.SendEvent(fsmEvent);
                else Log.Error($"Event {fsmEvent.Name} from {sender.FsmName}: the target machine no longer exists");
                return;
            default:
                SendToObject(sender, fsmEvent);
                return;
        }
    }

    private void SendToObject(StateMachine sender, FsmEvent fsmEvent)
    {
        var target = GameObject?.Live;
        if (target is null)
        {
            Log.Error($"Event {fsmEvent.Name} from {sender.FsmName}: the target object is not set or was destroyed");
            return;
        }
        var delivered = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not StateMachine m || m.IsDestroyed) continue;
            if (MachineName is not null && m.FsmName != MachineName) continue;
            delivered = true;
            m.SendEvent(fsmEvent);
        }
        if (!delivered)
        {
            Log.Error(MachineName is null
                ? $"Event {fsmEvent.Name} from {sender.FsmName}: {target.Name} has no state machine"
                : $"Event {fsmEvent.Name} from {sender.FsmName}: {target.Name} has no state machine named {MachineName}");
        }
    }
}
