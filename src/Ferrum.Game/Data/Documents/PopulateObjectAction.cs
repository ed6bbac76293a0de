using Ferrum.Engine.Scene;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Data.Documents;

// State actions that move documents between text and the shared records. Their public fields are
// set in the flow graphs; each reports by sending an event to its own state machine.

/// <summary>Fills a record in place from a JSON document (the configuration or the profile).</summary>
public sealed class PopulateObjectAction : StateAction
{
    /// <summary>The document text.</summary>
    public FsmString json = new();

    /// <summary>The record to fill.</summary>
    public FsmObject objectToPopulate = new();

    /// <summary>True: a JSON null leaves the member unchanged; false: it empties the member.</summary>
    public bool ignoreNulls;

    public FsmEvent? successEvent;

    /// <summary>Sent when the text is not a valid document for the record.</summary>
    public FsmEvent? failureEvent;

    public override void OnEnter()
    {
        var record = objectToPopulate.Value;
        if (record is null)
        {
            Log.Error($"{nameof(PopulateObjectAction)} in state {State.Name}: there is no record to fill");
            SendEvent(failureEvent);
            return;
        }
        if (JsonDocuments.TryPopulate(json.Value, record, ignoreNulls, out var error))
        {
            SendEvent(successEvent);
            return;
        }
        Log.Error($"The {record.GetType().Name} document could not be read: {error}");
        SendEvent(failureEvent);
    }
}
