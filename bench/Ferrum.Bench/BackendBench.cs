/*
 * Puts concurrent simulated players on one backend store and prints a single JSON line of
 * throughput, latency and errors. Run reads the options, opens the chosen store (StartServer
 * launches the server process for http) and hands it to Load as an IBackendService, so the
 * measured loop is the same for each store. Load returns raw latencies, which Run sorts before
 * asking Percentile for figures. The database files live in a temporary folder, so the finally
 * block stops the server and clears the SQLite pools before deleting it. Bad options return 2,
 * failed requests 1, a run without errors 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Ferrum.Backend;
using Ferrum.Backend.Client;
using Ferrum.Backend.Http;
using Ferrum.Backend.Store;
using Ferrum.Content.Data;
using Ferrum.Content.Flow;
using Ferrum.Server;

namespace Ferrum.Bench;

/// <summary>
/// Many players on one backend: each client signs in by device once, then plays on in a loop of
/// what a game does around a match (read the configuration, read the profile, write the profile
/// back, read the catalogue), for a fixed time. Stores: the embedded SQLite store, PostgreSQL
/// (FERRUM_POSTGRES or --connection), or the server program over HTTP on loopback (on a SQLite file).
/// </summary>
internal static class BackendBench
{
    public static int Run(string[] args)
    {
        var store = "sqlite";
        var clients = 64;
        var seconds = 20.0;
        var connection = Environment.GetEnvironmentVariable("FERRUM_POSTGRES");
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends an option given last, without a value, to the usage message. The
                // increment consumes the value: with "--clients 8" i moves from 0 to 1 here, and
                // the loop then goes on at 2.
                case "--store" when i + 1 < args.Length: store = args[++i]; break;
                case "--clients" when i + 1 < args.Length: clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--connection" when i + 1 < args.Length: connection = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: backend [--store sqlite|postgres|http] [--clients N] [--seconds S] [--connection PG]");
                    return 2;
            }
        }
        if (clients < 1 || seconds <= 0 || seconds > 600) return Usage("--clients must be at least 1 and --seconds within (0, 600]");
        var folder = Directory.CreateTempSubdirectory("ferrum-bench-backend-").FullName;
        Process? server = null;
        try
        {
            IBackendService service;
            switch (store)
            {
                case "sqlite":
                    service = SqliteBackendStore.OpenAsync(Path.Combine(folder, "backend.db")).GetAwaiter().GetResult();
                    break;
                case "postgres":
                    if (string.IsNullOrEmpty(connection)) return Usage("--store postgres needs FERRUM_POSTGRES or --connection");
                    var pg = SqlBackendStore.OpenAsync(new PostgresDialect(connection)).GetAwaiter().GetResult();
                    service = pg;
                    break;
                case "http":
                    (server, service) = StartServer(folder);
                    break;
                default:
                    return Usage($"unknown store '{store}'");
            }
            // Only a store opened in this process is seeded here; the server program loads its
            // seed from its own command line.
            if (service is SqlBackendStore sql) sql.SeedTitleAsync(ShippedBackend.Seed()).GetAwaiter().GetResult();
            var (requests, errors, latencies) = Load(service, clients, seconds).GetAwaiter().GetResult();
            Array.Sort(latencies);
            Console.WriteLine(new JsonLine()
                .Add("bench", "backend")
                .Add("store", store)
                .Add("clients", clients)
                .Add("seconds", seconds)
                .Add("requests", requests)
                .Add("requests_per_second", requests / seconds)
                .Add("p50_ms", Percentile(latencies, 0.50))
                .Add("p99_ms", Percentile(latencies, 0.99))
                .Add("errors", errors));
            // One failed answer is enough for exit code 1, although the figures have been printed
            // by then.
            return errors == 0 ? 0 : 1;
        }
        finally
        {
            if (server is not null)
            {
                // Kill only requests the end of the process, so the wait is needed before its
                // database file can be deleted with the folder.
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
            }
            // Pooled connections keep the database file open after they are closed, which would
            // make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs one task per client until the time is up. Each client writes only to its own latency
    /// list, so the lists need no lock; the two counters are shared and go through Interlocked. The
    /// lists are merged once all the tasks have ended.
    /// </summary>
    private static async Task<(long Requests, long Errors, double[] Latencies)> Load(IBackendService service, int clients, double seconds)
    {
        long requests = 0;
        long errors = 0;
        var perClient = new List<double>[clients];
        var stop = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        var tasks = new Task[clients];
        for (var c = 0; c < clients; c++)
        {
            // The lambda needs its own copy, because a for loop has one variable that all its
            // closures would share.
            var index = c;
            perClient[index] = new List<double>(4096);
            tasks[c] = Task.Run(async () =>
            {
                var times = perClient[index];
                // The second argument runs each callback at once on the calling thread instead of
                // queueing it.
                var client = new BackendClient(service, static a => a()) { TitleId = BackendFlow.TitleId };
                // Times one call and counts it once it has answered. A failed answer still adds a
                // latency and a request as well as an error. An exception is not counted: it ends
                // the client's task and comes out of Load through WhenAll.
                async Task<bool> Timed<T>(Func<Task<BackendResult<T>>> call)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    var answer = await call().ConfigureAwait(false);
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    Interlocked.Increment(ref requests);
                    if (!answer.Succeeded) Interlocked.Increment(ref errors);
                    return answer.Succeeded;
                }
                // The sign-in is measured like the other requests. A client whose sign-in fails
                // stops here, leaving one request and one error.
                if (!await Timed(() => client.SignInWithDeviceAsync($"bench-device-{index:D4}", "bench", "bench")).ConfigureAwait(false)) return;
                var match = 0;
                // The time is checked only between rounds, so a round that has begun makes all
                // four of its calls.
                while (stop.Elapsed < until)
                {
                    match++;
                    await Timed(() => client.GetTitleDataAsync([BackendFlow.ConfigKey])).ConfigureAwait(false);
                    await Timed(() => client.GetUserDataAsync([BackendFlow.ProfileKey])).ConfigureAwait(false);
                    // The numbers grow with the round, so each write differs from the client's
                    // last: round 2 sends 6 kills, 2 deaths and 80 xp.
                    var profile = $"{{\"total_score\":{{\"total_score\":{{\"kills\":{match * 3},\"deaths\":{match},\"xp\":{match * 40}}}}},\"armor\":2,\"weapons\":[\"pistol\",\"assault_rifle\"]}}";
                    await Timed(() => client.UpdateUserDataAsync(new Dictionary<string, string> { [BackendFlow.ProfileKey] = profile })).ConfigureAwait(false);
                    await Timed(() => client.GetCatalogItemsAsync(ShippedBackend.CatalogVersion)).ConfigureAwait(false);
                }
            });
        }
        await Task.WhenAll(tasks).ConfigureAwait(false);
        return (requests, errors, perClient.SelectMany(l => l).ToArray());
    }

    /// <summary>The server program on a loopback port, on a SQLite file, seeded with the shipped title.</summary>
    private static (Process, IBackendService) StartServer(string folder)
    {
        // Climbs from the program's own folder to the one holding the solution file; root becomes
        // null when no parent has it.
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Ferrum.sln"))) root = Path.GetDirectoryName(root);
        var dll = root is null ? null : Path.Combine(root, "src", "Ferrum.Server", "bin", "Release", "net10.0", "Ferrum.Server.dll");
        if (dll is null || !File.Exists(dll)) throw new FileNotFoundException("build the server first: dotnet build -c Release src/Ferrum.Server");
        int port;
        // Port 0 lets the system pick a free port. The listener is disposed at the end of this
        // block so that the server can bind the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var data = Path.Combine(root!, "src", "Ferrum.Content", "Data");
        var process = Process.Start(new ProcessStartInfo("dotnet",
        [
            dll, "--urls", $"http://127.0.0.1:{port}", "--sqlite", Path.Combine(folder, "server.db"),
            "--seed-config", Path.Combine(data, "config.json"), "--seed-catalog", Path.Combine(data, "catalogue.json"),
            "--Logging:LogLevel:Default", "Warning",
        ])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // The redirected output must be read even though it is thrown away, or a full pipe would
        // block the server.
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        // Beyond 256 clients requests wait for a free connection, and that wait is part of the
        // measured latency.
        var http = new HttpBackendClient(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) }, ownsClient: true);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Polls about every 100 ms until the server reports ready, and gives up as soon as the
        // process exits or after 60 seconds.
        while (!http.IsReadyAsync().GetAwaiter().GetResult())
        {
            if (process.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("the server did not start");
            Thread.Sleep(100);
        }
        return (process, http);
    }

    /// <summary>
    /// Takes the element at rank q without interpolating, so the array must be in ascending order.
    /// Five samples at 0.50 give index 2, the middle one. The Min keeps q = 1 inside the array, and
    /// an empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static int Usage(string message)
    {
        Console.Error.WriteLine($"backend: {message}");
        return 2;
    }
}
