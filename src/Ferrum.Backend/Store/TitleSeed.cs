using System.Text.Json;

namespace Ferrum.Backend.Store;

/// <summary>
/// What a title ships with: its title data and its catalogue versions, stamped with a content
/// version. The store takes them on first start and again whenever a newer version ships, or the
/// same version with other content (a build made while the content is being edited); an older
/// version leaves the stored title as it is. Player data is never touched.
/// </summary>
public sealed record TitleSeed(
    string TitleId,
    long ContentVersion,
    IReadOnlyDictionary<string, string> TitleData,
    IReadOnlyDictionary<string, IReadOnlyList<CatalogItemRecord>> Catalogues)
{
    /// <summary>A fingerprint of the title data and catalogues (SHA-256 of their text, in key order).</summary>
    public string ContentHash
    {
        get
        {
            using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            void Add(string text)
            {
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(text));
                hash.AppendData([0]);
            }
            foreach (var (key, value) in TitleData.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                Add(key);
                Add(value);
            }
            foreach (var (version, items) in Catalogues.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                Add(version);
                foreach (var item in items)
                {
                    Add(item.ItemId);
                    Add(item.DisplayName);
                    Add(item.ItemClass);
                    Add(item.CustomData);
                }
            }
            return Convert.ToHexString(hash.GetHashAndReset());
        }
    }
}

/// <summary>What seeding did to the stored title.</summary>
public enum SeedOutcome
{
    Created,
    Updated,
    Kept,
}

/// <summary>
/// Reads a catalogue file: <c>{"catalog_version": "1", "items": [{"id", "name", "class",
/// "custom_data"}]}</c>; custom data given as an object is kept as its JSON text.
/// </summary>
public static class CatalogueFile
{
    public static bool TryParse(string text, out string version, out IReadOnlyList<CatalogItemRecord> items, out string error)
    {
        version = "";
        items = [];
        error = "";
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("the catalogue is not a JSON object", out error);
            if (root.TryGetProperty("catalog_version", out var v)) version = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
            if (!root.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Array) return Fail("the catalogue has no \"items\" array", out error);
            var result = new List<CatalogItemRecord>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) return Fail("a catalogue item is not an object", out error);
                var custom = item.TryGetProperty("custom_data", out var c)
                    ? c.ValueKind == JsonValueKind.String ? c.GetString()! : c.GetRawText()
                    : "";
                result.Add(new CatalogItemRecord(Text(item, "id"), Text(item, "name"), Text(item, "class"), custom));
            }
            items = result;
            return true;
        }
        catch (JsonException e)
        {
            return Fail(e.Message, out error);
        }
    }

    private static string Text(JsonElement item, string key) =>
        item.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
