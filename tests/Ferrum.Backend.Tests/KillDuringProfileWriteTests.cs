/*
 * Starts a child process that writes numbered profiles into one SQLite file, kills it at a varying
 * moment, then opens the same file in this process and checks what is left. The child prints a
 * number on standard output for a finished write, and that number is the lower limit for what must
 * be found. Twelve runs share one database, so the value read after one run also limits the next.
 */
using System.Diagnostics;
using Ferrum.Backend.Client;
using Ferrum.Backend.Store;
using Xunit;

namespace Ferrum.Backend.Tests;

public sealed class KillDuringProfileWriteTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ferrum-kill-").FullName;

    [Fact]
    public async Task A_process_killed_while_writing_leaves_the_last_committed_profile_or_the_next_one()
    {
        var db = Path.Combine(_folder, SqliteBackendStore.FileName);
        var assembly = typeof(ChildProcess).Assembly.Location;
        // A fixed seed repeats the same list of delays, although where the kill lands still
        // depends on scheduling.
        var random = new Random(15);
        var kills = 0;
        var lastCommitted = 0;
        for (var run = 0; run < 12; run++)
        {
            var start = new ProcessStartInfo("dotnet", [assembly, ChildProcess.WriteProfiles, db])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var child = Process.Start(start)!;
            var acknowledged = 0;
            var firstWrite = new TaskCompletionSource();
            child.OutputDataReceived += (_, e) =>
            {
                // The end of the stream arrives as null data, and like other non-numeric output it
                // is skipped by the failed parse.
                if (!int.TryParse(e.Data, out var n)) return;
                Volatile.Write(ref acknowledged, n);
                firstWrite.TrySetResult();
            };
            child.BeginOutputReadLine();
            // Reading stderr in the background keeps a full pipe from blocking the child.
            var stderr = child.StandardError.ReadToEndAsync();
            var started = await Task.WhenAny(firstWrite.Task, Task.Delay(TimeSpan.FromSeconds(30)));
            Assert.True(started == firstWrite.Task, $"the writer never wrote: {(child.HasExited ? await stderr : "still starting")}");
            // somewhere inside a later write
            await Task.Delay(random.Next(0, 40));
            child.Kill();
            await child.WaitForExitAsync();
            kills++;
            // Read after the exit, when the redirected output has been drained, so numbers printed
            // just before the kill count.
            var confirmed = Volatile.Read(ref acknowledged);

            var store = await SqliteBackendStore.OpenAsync(db, report: line => Assert.Fail($"the store was damaged: {line}"));
            var client = new BackendClient(store, static a => a()) { TitleId = ChildProcess.Title };
            Assert.True((await client.SignInWithDeviceAsync("crash-test-device", "test", "test")).Succeeded);
            var read = await client.GetUserDataAsync([ChildProcess.Key]);
            var (counter, whole) = ChildProcess.Profile.Read(read.Value![ChildProcess.Key]);
            Assert.True(whole, $"run {run}: the profile {counter} is torn");
            // a write reported as done survives; at most the one under way when the kill came is added
            Assert.InRange(counter, Math.Max(confirmed, lastCommitted), confirmed + 1);
            lastCommitted = counter;
        }
        Assert.Equal(12, kills);
        Assert.True(lastCommitted > 12, $"the writer wrote only {lastCommitted} profiles over {kills} runs");
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
