/*
 * Receives a crash report over HTTP and stores it as one file. ReceiveAsync checks from cheapest
 * to dearest: content type, declared length, actual length through ReadAsync, UTF-8, heading, then
 * room in the folder. The first check that fails writes its error answer and ends the request, so
 * nothing reaches the disk before the checks have passed. The hourly limit per client is not
 * enforced here but by the rate-limiter policy attached where the route is mapped.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ferrum.Backend.Http;

namespace Ferrum.Server;

/// <summary>
/// Takes the game's crash reports: plain UTF-8 text that starts like one, bounded in size and in
/// number an hour per client, kept one file each under a name of the server's own making, never
/// logged. Refused reports say why; a full folder is refused rather than grown without end.
/// </summary>
internal static class CrashReportRoute
{
    public const string Policy = "crash-reports";
    public const string Heading = "Ferrum Arena crash report";
    public const string FolderFull = "The server keeps no more crash reports";

    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would quietly put replacement characters in
    /// their place; the 400 answer for bad text depends on that.
    /// </summary>
    private static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async Task ReceiveAsync(HttpContext context, ServerSettings settings, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Ferrum.Server.CrashReports");
        var request = context.Request;
        var cancellation = context.RequestAborted;
        if (request.ContentType is not { } type || !type.StartsWith("text/plain", StringComparison.OrdinalIgnoreCase))
        {
            await Routes.WriteErrorAsync(context, StatusCodes.Status415UnsupportedMediaType, "A crash report is plain text (Content-Type: text/plain)");
            return;
        }
        var limit = settings.CrashReportMaxBytes;
        var tooLarge = $"A crash report may have at most {limit} bytes";
        // A request without a declared length compares as false here, so ReadAsync measures the
        // body again while reading.
        if (request.ContentLength > limit)
        {
            await Routes.WriteErrorAsync(context, StatusCodes.Status413PayloadTooLarge, tooLarge);
            return;
        }
        var body = await ReadAsync(request.Body, limit, cancellation);
        if (body is null)
        {
            await Routes.WriteErrorAsync(context, StatusCodes.Status413PayloadTooLarge, tooLarge);
            return;
        }
        string text;
        try
        {
            text = _strictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            await Routes.WriteErrorAsync(context, StatusCodes.Status400BadRequest, "A crash report must be UTF-8 text");
            return;
        }
        // GetString keeps a byte order mark, so a report that begins with one does not match the
        // heading and is refused.
        if (!text.StartsWith(Heading, StringComparison.Ordinal))
        {
            await Routes.WriteErrorAsync(context, StatusCodes.Status400BadRequest, "That is not a crash report of the game");
            return;
        }
        var folder = Path.GetFullPath(settings.CrashReportFolder);
        Directory.CreateDirectory(folder);
        // Take ends the listing at the cap, so an overfull folder costs no more than a full one.
        // With a cap of 5000, the 5000th report is still stored and the next is refused.
        if (Directory.EnumerateFiles(folder, "*.txt").Take(settings.CrashReportsKept).Count() >= settings.CrashReportsKept)
        {
            log.LogError("Crash report refused: {Folder} already holds {Count} reports", folder, settings.CrashReportsKept);
            await Routes.WriteErrorAsync(context, StatusCodes.Status507InsufficientStorage, FolderFull);
            return;
        }
        // UTC time first makes names sort by arrival; six random bytes, written as 12 hex digits,
        // keep reports of the same second apart. Nothing from the request enters the name.
        var name = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant()}.txt");
        var path = Path.Combine(folder, name);
        // Written under a name that "*.txt" does not match, then renamed, so a .txt file appears
        // only once its content is complete.
        await File.WriteAllBytesAsync(path + ".tmp", body, cancellation);
        File.Move(path + ".tmp", path);
        // what the report says stays in the file: the log tells only that one came
        log.LogInformation("Crash report stored as {Name} ({Bytes} bytes)", name, body.Length);
        context.Response.StatusCode = StatusCodes.Status202Accepted;
        await context.Response.WriteAsJsonAsync(new OkAnswer(), Wire.Options, cancellation);
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/> bytes.</summary>
    private static async Task<byte[]?> ReadAsync(Stream body, int limit, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read;
            try
            {
                read = await body.ReadAsync(chunk, cancellation);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // The web server's own body limit can trip before this one; both end in the same
                // 413 answer.
                return null;
            }
            if (read == 0) return buffer.ToArray();
            // Checked before the chunk is kept, so the buffer never grows past the limit; a body
            // of exactly the limit passes.
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
    }
}
