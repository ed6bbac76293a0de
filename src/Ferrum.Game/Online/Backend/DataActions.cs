using Ferrum.Data.Documents;
using Ferrum.Engine.StateMachines;

namespace Ferrum.Online.Backend;

/// <summary>
/// Reads the title data stored under <c>key</c> into <c>data</c>. A key with no value is still
/// success and leaves <c>data</c> as it was; a failure is written to the error log.
/// </summary>
public sealed class GetTitleDataAction : BackendAction
{
    public FsmString key = new();

    public FsmString data = new();

    public override void OnEnter()
    {
        var k = key.Value;
        Request(c => c.GetTitleDataAsync([k]), found =>
        {
            if (found.TryGetValue(k, out var value)) data.Value = value;
        }, logFailure: true);
    }
}

/// <summary>
/// Reads the player's record stored under <c>key</c> into <c>data</c>. A key with no record is still
/// success and leaves <c>data</c> as it was (a first run); a failure is written to the error log.
/// </summary>
public sealed class GetUserDataAction : BackendAction
{
    public FsmString key = new();

    public FsmString data = new();

    public override void OnEnter()
    {
        var k = key.Value;
        Request(c => c.GetUserDataAsync([k]), found =>
        {
            if (found.TryGetValue(k, out var value)) data.Value = value;
        }, logFailure: true);
    }
}

/// <summary>Stores <c>data</c> as the player's record under <c>key</c>.</summary>
public sealed class UpdateUserDataAction : BackendAction
{
    public FsmString key = new();

    public FsmString data = new();

    public override void OnEnter()
    {
        var entry = new Dictionary<string, string>(StringComparer.Ordinal) { [key.Value] = data.Value };
        Request(c => c.UpdateUserDataAsync(entry), static _ => { });
    }
}

/// <summary>Reads the catalogue of version <c>catalogVersion</c> into <c>items</c> (<see cref="CatalogItem"/> records, in the backend's order).</summary>
public sealed class GetCatalogItemsAction : BackendAction
{
    public FsmString catalogVersion = new();

    public FsmArray items = new(typeof(CatalogItem));

    public override void OnEnter()
    {
        var version = catalogVersion.Value;
        Request(c => c.GetCatalogItemsAsync(version), found =>
        {
            var result = new object?[found.Count];
            for (var i = 0; i < found.Count; i++) result[i] = new CatalogItem(found[i].ItemId, found[i].DisplayName, found[i].ItemClass, found[i].CustomData);
            items.Value = result;
        });
    }
}
