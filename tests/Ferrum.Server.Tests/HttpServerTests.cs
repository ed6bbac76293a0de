/*
 * Exercises the backend's HTTP routes end to end on an in-memory server: the whole client contract
 * on each kind of store, a table of malformed or unauthorised requests, the separation of two
 * players' data, and the sign-in limits. Each test builds its own ServerFactory and so starts from
 * a freshly seeded store. Well-formed calls go through HttpBackendClient, which takes the session
 * ticket as an argument, or through BackendClient, which remembers it; requests the typed clients
 * could not produce are sent with a plain HttpClient. After the rough cases the tests check that
 * the same server still answers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Backend.Http;
using Xunit;

namespace Ferrum.Server.Tests;

public sealed class HttpServerTests
{
    /// <summary>
    /// The last argument lets the sign-in create the account, so a test can use any new id without
    /// preparing it.
    /// </summary>
    private static DeviceSignIn Device(string id) => new(Stores.Title, id, "model", "os", true);

    /// <summary>
    /// Runs once for each store kind. The steps build on one another: the account made by the first
    /// sign-in owns the data, later gets the e-mail address, and is found again through it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.Kinds), MemberType = typeof(Stores))]
    public async Task The_http_client_and_the_server_answer_the_whole_contract(string kind)
    {
        using var factory = new ServerFactory(kind);
        using var http = new HttpBackendClient(factory.CreateClient());
        // The second argument runs a callback at once where it is called, so no game loop is
        // needed to deliver answers.
        var client = new BackendClient(http, static a => a()) { TitleId = Stores.Title };

        var signIn = await client.SignInWithDeviceAsync("device-1", "model", "os");
        // The store is fresh for this factory, so the first sign-in of device-1 must create the
        // account.
        Assert.True(signIn.Value!.NewlyCreated, signIn.Error);
        // A key the title does not have is left out of the answer and is no error: two are asked
        // for, and Single passes only if one comes back.
        Assert.Equal("{\"respawn_delay\": 3}", (await client.GetTitleDataAsync(["config", "missing"])).Value!.Single().Value);
        var catalogue = (await client.GetCatalogItemsAsync("1")).Value!;
        // The seed gives this item's custom data as a JSON object, which arrives as its JSON text;
        // the next item's is a JSON string, which arrives without quotes.
        Assert.Equal(new CatalogItemRecord("pistol", "Pistol", "weapon", "{\"clip_size\": 12}"), catalogue[0]);
        Assert.Equal("Textures/Camouflages/a", catalogue[1].CustomData);
        // An unknown catalogue version gives a successful, empty list.
        Assert.Empty((await client.GetCatalogItemsAsync("9")).Value!);

        Assert.Empty((await client.GetUserDataAsync(["profile"])).Value!);
        Assert.True((await client.UpdateUserDataAsync(new Dictionary<string, string> { ["profile"] = "{\"armor\": 2}" })).Succeeded);
        Assert.True((await client.UpdateUserDataAsync(new Dictionary<string, string> { ["profile"] = "{\"armor\": 3}" })).Succeeded);
        Assert.Equal("{\"armor\": 3}", (await client.GetUserDataAsync(["profile"])).Value!["profile"]);

        // a second game on the same account writes first: this one's next write is refused, not lost silently over it
        var other = new BackendClient(http, static a => a()) { TitleId = Stores.Title };
        // Both clients share one HTTP client but each keeps its own session. The same device id
        // leads this one to the same account.
        await other.SignInWithDeviceAsync("device-1", "model", "os");
        await other.GetUserDataAsync(["profile"]);
        Assert.True((await other.UpdateUserDataAsync(new Dictionary<string, string> { ["profile"] = "{\"armor\": 5}" })).Succeeded);
        // The first client's last successful write was armor 3. The other has since stored armor
        // 5, so a write of armor 4 that still rests on the older version is refused.
        Assert.Equal(BackendErrors.VersionConflict, (await client.UpdateUserDataAsync(new Dictionary<string, string> { ["profile"] = "{\"armor\": 4}" })).Error);

        Assert.True((await client.AddEmailAsync("ann@example.com", "long enough pass")).Succeeded);
        // Registered in lower case and typed here with capitals: the address must match without
        // regard to case.
        var byEmail = await client.SignInWithEmailAsync(Stores.Title, "Ann@Example.com", "long enough pass");
        Assert.Equal(signIn.Value.PlayerId, byEmail.Value!.PlayerId);
        Assert.Equal(BackendErrors.WrongEmailOrPassword, (await client.SignInWithEmailAsync(Stores.Title, "ann@example.com", "wrong password")).Error);
        // An address without an account gets the same error as a wrong password, so the answer
        // does not tell which addresses are registered.
        Assert.Equal(BackendErrors.WrongEmailOrPassword, (await client.SignInWithEmailAsync(Stores.Title, "bob@example.com", "long enough pass")).Error);
        Assert.Equal(BackendErrors.PlatformUnavailable("google"), (await client.SignInWithPlatformAsync("google", "token", createAccount: true)).Error);
        Assert.Equal(43, (await client.GetRealtimeTokenAsync("arena-realtime")).Value!.Length);

        using var raw = factory.CreateClient();
        Assert.Equal(HttpStatusCode.OK, (await raw.GetAsync(BackendRoutes.Health)).StatusCode);
        // Readiness is polled, as it may come later than the plain health answer; its text names
        // the store kind in use.
        var ready = await WaitReadyAsync(raw);
        Assert.Contains(kind, ready, StringComparison.Ordinal);
        // Server threads add lines under this same lock, and a list must not change while it is
        // being searched.
        lock (factory.LogLines)
        {
            // The address is searched for without regard to case because the test sent it in two
            // spellings.
            Assert.DoesNotContain(factory.LogLines, l => l.Contains("long enough pass", StringComparison.Ordinal) || l.Contains(byEmail.Value.SessionTicket, StringComparison.Ordinal) || l.Contains("ann@example.com", StringComparison.OrdinalIgnoreCase));
            // Shows that requests were logged at all; with an empty log the check above would pass
            // without proving anything.
            Assert.Contains(factory.LogLines, l => l.Contains(BackendRoutes.SignInWithEmail, StringComparison.Ordinal));
        }
    }

    /// <summary>What a bad request carries: the route, whose ticket, the content type and the body.</summary>
    public sealed record BadRequest(string Name, string Route, string Ticket, string ContentType, string Body, HttpStatusCode Status, string ErrorPart)
    {
        /// <summary>
        /// The runner shows this text as the test case's name; the record's default text would
        /// print the whole body, up to 600 KiB.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Marks the ticket of the player the test signs in. The real ticket exists only once the
    /// server runs, so the table cannot hold it; any text other than the two marks is sent as the
    /// Authorization header itself.
    /// </summary>
    private const string Own = "own";
    private const string None = "none";
    private const string Json = "application/json";

    /// <summary>
    /// Each row names the status and a part of the error text, which ties the refusal to its own
    /// reason: a null body is called empty, while {} has no data. Size rows sit just past their
    /// limits, 65 keys against 64 and 129 characters against 128; the huge body has 600 KiB against
    /// the factory's 512 KiB. A key given twice is refused, so neither value wins quietly. Rows
    /// that need no session use None, so their refusal cannot come from a ticket.
    /// </summary>
    public static TheoryData<BadRequest> BadRequests => new()
    {
        new("malformed JSON", BackendRoutes.UserData, Own, Json, "{\"keys\": [", HttpStatusCode.BadRequest, "not a valid request"),
        new("not an object", BackendRoutes.UserData, Own, Json, "[\"profile\"]", HttpStatusCode.BadRequest, "not a valid request"),
        new("empty body", BackendRoutes.UpdateUserData, Own, Json, "", HttpStatusCode.BadRequest, "not a valid request"),
        new("null body", BackendRoutes.UpdateUserData, Own, Json, "null", HttpStatusCode.BadRequest, "empty"),
        new("trailing text", BackendRoutes.UserData, Own, Json, "{\"keys\": []} {}", HttpStatusCode.BadRequest, "not a valid request"),
        new("comment", BackendRoutes.UserData, Own, Json, "{/* hi */ \"keys\": []}", HttpStatusCode.BadRequest, "not a valid request"),
        new("huge body", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": {\"profile\": \"" + new string('x', 600 * 1024) + "\"}}", HttpStatusCode.RequestEntityTooLarge, "larger than"),
        new("deep nesting", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": " + new string('[', 5000) + new string(']', 5000) + "}", HttpStatusCode.BadRequest, "not a valid request"),
        new("deep nesting in an unknown key", BackendRoutes.UserData, Own, Json, "{\"keys\": [], \"x\": " + new string('[', 5000) + new string(']', 5000) + "}", HttpStatusCode.BadRequest, "not a valid request"),
        new("object for a text", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": {\"profile\": {\"kills\": 5}}}", HttpStatusCode.BadRequest, "$.data.profile"),
        new("number for a text", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": {\"profile\": 5}}", HttpStatusCode.BadRequest, "$.data.profile"),
        new("text for a list", BackendRoutes.UserData, Own, Json, "{\"keys\": \"profile\"}", HttpStatusCode.BadRequest, "$.keys"),
        new("text for a version", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": {\"profile\": \"x\"}, \"expectedVersions\": {\"profile\": \"1\"}}", HttpStatusCode.BadRequest, "expectedVersions"),
        new("text for a flag", BackendRoutes.SignInWithDevice, None, Json, "{\"titleId\": \"test-title\", \"deviceId\": \"d2\", \"deviceModel\": \"m\", \"operatingSystem\": \"o\", \"createAccount\": \"yes\"}", HttpStatusCode.BadRequest, "createAccount"),
        new("unknown key", BackendRoutes.UserData, Own, Json, "{\"keys\": [\"profile\"], \"admin\": true}", HttpStatusCode.BadRequest, "admin"),
        new("type name", BackendRoutes.UpdateUserData, Own, Json, "{\"$type\": \"System.IO.FileInfo, System.IO\", \"data\": {\"profile\": \"x\"}}", HttpStatusCode.BadRequest, "$type"),
        new("key twice", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": {\"profile\": \"x\"}, \"data\": {\"profile\": \"y\"}}", HttpStatusCode.BadRequest, "not a valid request"),
        new("missing data", BackendRoutes.UpdateUserData, Own, Json, "{}", HttpStatusCode.BadRequest, "has no data"),
        new("empty key", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": {\"\": \"x\"}}", HttpStatusCode.BadRequest, "key is empty"),
        new("control character in a key", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": {\"pro\\u0000file\": \"x\"}}", HttpStatusCode.BadRequest, "control characters"),
        new("broken surrogate", BackendRoutes.UpdateUserData, Own, Json, "{\"data\": {\"profile\": \"\\ud800\"}}", HttpStatusCode.BadRequest, "not"),
        new("too many keys", BackendRoutes.UserData, Own, Json, "{\"keys\": [" + string.Join(",", Enumerable.Range(0, 65).Select(i => $"\"k{i}\"")) + "]}", HttpStatusCode.BadRequest, "more than 64"),
        new("long key", BackendRoutes.UserData, Own, Json, "{\"keys\": [\"" + new string('k', 129) + "\"]}", HttpStatusCode.BadRequest, "longer than 128"),
        new("not JSON at all", BackendRoutes.UpdateUserData, Own, "text/plain", "profile=x", HttpStatusCode.UnsupportedMediaType, "must be JSON"),
        new("SQL in the title", BackendRoutes.SignInWithDevice, None, Json, "{\"titleId\": \"test-title' OR '1'='1\", \"deviceId\": \"d3\", \"deviceModel\": \"m\", \"operatingSystem\": \"o\", \"createAccount\": true}", HttpStatusCode.BadRequest, "is not known"),
        new("SQL in the address", BackendRoutes.SignInWithEmail, None, Json, "{\"titleId\": \"test-title\", \"email\": \"x' OR 1=1 --@example.com\", \"password\": \"' OR ''='\"}", HttpStatusCode.BadRequest, "valid e-mail"),
        new("SQL in the password", BackendRoutes.SignInWithEmail, None, Json, "{\"titleId\": \"test-title\", \"email\": \"ann@example.com\", \"password\": \"' OR ''='\"}", HttpStatusCode.Unauthorized, BackendErrors.WrongEmailOrPassword),
        new("Unicode in the title", BackendRoutes.SignInWithDevice, None, Json, "{\"titleId\": \"tytuł 🎮\", \"deviceId\": \"d4\", \"deviceModel\": \"m\", \"operatingSystem\": \"o\", \"createAccount\": true}", HttpStatusCode.BadRequest, "is not known"),
        new("Unicode in the catalogue version", BackendRoutes.CatalogItems, Own, Json, "{\"catalogVersion\": \"1\\u0007\"}", HttpStatusCode.BadRequest, "control characters"),
        new("no ticket", BackendRoutes.UpdateUserData, None, Json, "{\"data\": {\"profile\": \"x\"}}", HttpStatusCode.Unauthorized, BackendErrors.SessionInvalid),
        new("forged ticket", BackendRoutes.UpdateUserData, "Bearer " + new string('A', 43), Json, "{\"data\": {\"profile\": \"x\"}}", HttpStatusCode.Unauthorized, BackendErrors.SessionInvalid),
        new("ticket with SQL", BackendRoutes.UpdateUserData, "Bearer ' OR 1=1 --", Json, "{\"data\": {\"profile\": \"x\"}}", HttpStatusCode.Unauthorized, BackendErrors.SessionInvalid),
        new("other scheme", BackendRoutes.UpdateUserData, "Basic YWRtaW46YWRtaW4=", Json, "{\"data\": {\"profile\": \"x\"}}", HttpStatusCode.Unauthorized, BackendErrors.SessionInvalid),
        new("platform without verifier", BackendRoutes.SignInWithPlatform, None, Json, "{\"titleId\": \"test-title\", \"provider\": \"google\", \"credential\": \"anything\", \"createAccount\": true}", HttpStatusCode.Forbidden, "not available"),
    };

    /// <summary>
    /// Puts one known record in place, sends the bad request, then checks three things: the error's
    /// form, the untouched record, and a server that still reads, answers and signs in.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_bad_request_gets_a_clear_error_stores_nothing_and_the_server_serves_on(BadRequest bad)
    {
        using var factory = new ServerFactory();
        using var http = factory.CreateClient();
        var store = new HttpBackendClient(http);
        var own = (await store.SignInWithDeviceAsync(Device("device-1"))).Value!;
        // The first write of a key gives it version 1, which the check at the end relies on.
        await store.UpdateUserDataAsync(own.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "before" }));

        using var request = new HttpRequestMessage(HttpMethod.Post, bad.Route) { Content = new StringContent(bad.Body, Encoding.UTF8) };
        // Replaces the text/plain type that StringContent sets by itself, so the row's type
        // reaches the server.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(bad.ContentType + "; charset=utf-8");
        // None adds no header. Other texts skip the client's own header validation, so a malformed
        // ticket goes out as written and the server has to judge it.
        if (bad.Ticket == Own) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", own.SessionTicket);
        else if (bad.Ticket != None) request.Headers.TryAddWithoutValidation("Authorization", bad.Ticket);
        using var response = await http.SendAsync(request);

        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(bad.Status, response.StatusCode);
        // Every refusal in the table, whatever stage it comes from, must carry the same JSON error
        // form, or reading it fails here.
        var error = JsonSerializer.Deserialize<ErrorAnswer>(text, Wire.Options)!.Error;
        Assert.Contains(bad.ErrorPart, error, StringComparison.Ordinal);
        // Keeps a refusal from echoing a large body back to the caller.
        Assert.True(error.Length < 400, error);

        // Percent and underscore are wildcards in SQL LIKE; asking for them too shows that such
        // names bring back no further records. The value "before" still at version 1 means no
        // write got through, not even one later undone by another.
        var after = await store.GetUserDataAsync(own.SessionTicket, ["profile", "pro_file", "%"]);
        Assert.Equal(new UserDataRecord("before", 1), Assert.Single(after.Value!).Value);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(BackendRoutes.Health)).StatusCode);
        // A device not seen before needs a new account, so this shows that the store still takes
        // writes and not just reads.
        Assert.True((await store.SignInWithDeviceAsync(Device("device-after"))).Succeeded);
    }

    /// <summary>
    /// Both players use the same key. Bob first reads nothing, then writes his own value, and Ann's
    /// must still be there: records belong to the ticket's player and not to the key alone.
    /// </summary>
    [Fact]
    public async Task Another_players_ticket_reaches_only_that_players_data()
    {
        using var factory = new ServerFactory();
        var store = new HttpBackendClient(factory.CreateClient());
        var ann = (await store.SignInWithDeviceAsync(Device("ann"))).Value!;
        var bob = (await store.SignInWithDeviceAsync(Device("bob"))).Value!;
        await store.UpdateUserDataAsync(ann.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "ann's" }));
        Assert.Empty((await store.GetUserDataAsync(bob.SessionTicket, ["profile"])).Value!);
        await store.UpdateUserDataAsync(bob.SessionTicket, new UserDataUpdate(new Dictionary<string, string> { ["profile"] = "bob's" }));
        Assert.Equal("ann's", (await store.GetUserDataAsync(ann.SessionTicket, ["profile"])).Value!["profile"].Value);
    }

    [Fact]
    public async Task Ten_thousand_failed_sign_ins_from_one_client_are_held_back_and_the_server_serves_on()
    {
        // Both limits are set low here, since the factory's default of 1000 would let the tries on
        // one account through.
        const int perClient = 60;
        const int perAccount = 5;
        using var factory = new ServerFactory(signInsPerClient: perClient, signInsPerAccount: perAccount);
        using var http = factory.CreateClient();
        var store = new HttpBackendClient(http);
        var ann = (await store.SignInWithDeviceAsync(Device("ann"))).Value!;
        Assert.True((await store.AddEmailAsync(ann.SessionTicket, "ann@example.com", "the right password")).Succeeded);

        // one account: held back after a few tries, even with the right password
        var onAccount = new List<string?>();
        // Seven tries: 0 to 4 are wrong guesses within the allowance, 5 is a guess past it, and 6
        // has the right password.
        for (var i = 0; i < perAccount + 2; i++)
            onAccount.Add((await store.SignInWithEmailAsync(new EmailSignIn(Stores.Title, "ANN@example.com", i == perAccount + 1 ? "the right password" : "guess " + i))).Error);
        Assert.All(onAccount.Take(perAccount), e => Assert.Equal(BackendErrors.WrongEmailOrPassword, e));
        // Try 6 is refused although its password is right, so the limit's answer comes before that
        // of the password.
        Assert.All(onAccount.Skip(perAccount), e => Assert.Equal(BackendErrors.TooManyAttempts, e));

        // one client, many accounts: held back after its allowance
        var statuses = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();
        // Each request names another address, so the limit per account cannot be what stops them.
        // The plain client is used to see the status codes, and the bag takes them from up to 16
        // calls at once.
        await Parallel.ForEachAsync(Enumerable.Range(0, 10_000), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, cancellation) =>
        {
            using var response = await http.PostAsync(BackendRoutes.SignInWithEmail,
                new StringContent($"{{\"titleId\": \"{Stores.Title}\", \"email\": \"user{i}@example.com\", \"password\": \"guess {i}\"}}", Encoding.UTF8, "application/json"), cancellation);
            statuses.Add(response.StatusCode);
        });
        var limited = statuses.Count(s => s == HttpStatusCode.TooManyRequests);
        Assert.Equal(10_000, statuses.Count);
        // Under this load a request is either refused as wrong or held back; a server error would
        // fail the test.
        Assert.All(statuses, s => Assert.True(s is HttpStatusCode.TooManyRequests or HttpStatusCode.Unauthorized, s.ToString()));
        // At most 60 get past the limit, so at least 10,000 - 60 = 9,940 are held back. The range
        // leaves room for the earlier sign-ins, which came from the same client.
        Assert.InRange(limited, 10_000 - perClient, 10_000);

        // requests of signed-in players are not sign-ins and go on being served
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(BackendRoutes.Health)).StatusCode);
        Assert.True((await store.GetTitleDataAsync(ann.SessionTicket, ["config"])).Succeeded);
    }

    /// <summary>
    /// Asks up to 100 times with 50 ms between tries, about five seconds plus the requests' own
    /// time, and returns the body of the first successful answer. Running out of tries throws, so a
    /// server that stays unready fails the test instead of hanging it.
    /// </summary>
    private static async Task<string> WaitReadyAsync(HttpClient http)
    {
        for (var i = 0; i < 100; i++)
        {
            using var response = await http.GetAsync(BackendRoutes.Ready);
            // Any status but success counts as not ready yet; an exception from the request itself
            // is not caught and ends the wait.
            if (response.IsSuccessStatusCode) return await response.Content.ReadAsStringAsync();
            await Task.Delay(50);
        }
        throw new TimeoutException("the server never became ready");
    }
}
