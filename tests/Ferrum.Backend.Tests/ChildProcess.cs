using System.Text.Json;
using Ferrum.Backend.Client;
using Ferrum.Backend.Store;

namespace Ferrum.Backend.Tests;

/// <summary>
/// This assembly run as a program: <c>write-profiles DB</c> signs in on the store at DB and writes
/// the profile again and again, printing each counter once its write has been committed, until it
/// is killed. The crash test kills it at random moments.
/// </summary>
public static class ChildProcess
{
    public const string WriteProfiles = "write-profiles";
    public const string Title = "crash-title";
    public const string Key = "profile";

    public static async Task<int> Main(string[] args)
    {
        if (args.Length != 2 || args[0] != WriteProfiles)
        {
            await Console.Error.WriteLineAsync($"usage: {WriteProfiles} DB");
            return 2;
        }
        var store = await SqliteBackendStore.OpenAsync(args[1], Console.Error.WriteLine);
        await store.SeedTitleAsync(new TitleSeed(Title, 1, new Dictionary<string, string>(), new Dictionary<string, IReadOnlyList<CatalogItemRecord>>()));
        var client = new BackendClient(store, static a => a()) { TitleId = Title };
        var signIn = await client.SignInWithDeviceAsync("crash-test-device", "test", "test");
        if (!signIn.Succeeded) return 1;
        var read = await client.GetUserDataAsync([Key]);
        var counter = read.Value!.TryGetValue(Key, out var text) ? Profile.Read(text).Counter : 0;
        while (true)
        {
            counter++;
            var written = await client.UpdateUserDataAsync(new Dictionary<string, string> { [Key] = Profile.Write(counter) });
            if (!written.Succeeded) return 1;
            Console.WriteLine(counter);
        }
    }

    /// <summary>A profile-sized document whose every part tells the counter, so a torn write shows.</summary>
    public static class Profile
    {
        public static string Write(int counter) => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["counter"] = counter,
            ["kills"] = Enumerable.Repeat(counter, 4000).ToArray(),
            ["check"] = $"end-{counter}",
        });

        /// <summary>The counter, after checking that every part of the document agrees with it.</summary>
        public static (int Counter, bool Whole) Read(string text)
        {
            using var doc = JsonDocument.Parse(text);
            var counter = doc.RootElement.GetProperty("counter").GetInt32();
            var kills = doc.RootElement.GetProperty("kills");
            var whole = kills.GetArrayLength() == 4000 && kills.EnumerateArray().All(k => k.GetInt32() == counter)
                && doc.RootElement.GetProperty("check").GetString() == $"end-{counter}";
            return (counter, whole);
        }
    }
}
