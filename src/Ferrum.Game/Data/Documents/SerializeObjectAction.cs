using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Data.Documents;

// State actions that move documents between text and the shared records. Their public fields are
// set in the flow graphs; each reports by sending an event to its own state machine.

/// <summary>Writes a record (the profile) as JSON text.</summary>
public sealed class SerializeObjectAction : StateAction
{
    /// <summary>The record to write.</summary>
    public FsmObject data = new();

    /// <summary>True: indented, one member per line; false: compact.</summary>
    public bool indentedFormatting;

    /// <summary>Receives the text.</summary>
    public FsmString json = new();

    public FsmEvent? successEvent;

    public FsmEvent? failureEvent;

    public override void OnEnter()
    {
        var record = data.Value;
        if (JsonDocuments.TrySerialize(record, indentedFormatting, out var text, out var error))
        {
            json.Value = text;
            SendEvent(successEvent);
            return;
        }
        Log.Error($"The {record?.GetType().Name ?? "empty"} record could not be written: {error}");
        SendEvent(failureEvent);
    }
}
