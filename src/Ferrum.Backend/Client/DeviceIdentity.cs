using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Ferrum.Backend.Client;

/// <summary>
/// The identifier this installation signs in with: 128 random bits made on the first start and
/// kept in the data folder (file <c>device-id</c>), never a hardware serial. A damaged file is
/// kept as <c>device-id.bad</c> and a new identifier is made (with one line to <c>report</c>).
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(string dataFolder, Action<string>? report = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            string text;
            try
            {
                text = File.ReadAllText(path).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                report?.Invoke($"The device identifier {path} cannot be read ({e.Message}); this run uses a new one");
                return NewId();
            }
            if (IsValid(text)) return text;
            File.Copy(path, path + ".bad", overwrite: true);
            report?.Invoke($"The device identifier in {path} is damaged; it is kept as {path}.bad and a new one is made");
        }
        var id = NewId();
        Directory.CreateDirectory(dataFolder);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(id);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: true);
        return id;
    }

    /// <summary>What the sign-in reports as the device: the kind of machine, never its name.</summary>
    public static string DeviceModel => $"Desktop ({RuntimeInformation.OSArchitecture})";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    private static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    private static bool IsValid(string text)
    {
        if (text.Length != 32) return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c)) return false;
        }
        return true;
    }
}
