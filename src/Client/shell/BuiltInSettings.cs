using System.Text.Json;

namespace Gomoku.Client;

/// <summary>
/// The settings shipped beside the client in settings.json. A key that the file leaves out, or
/// a file that is missing or broken, keeps the documented default, so a bad file never stops
/// the client from starting.
/// </summary>
public sealed class BuiltInSettings
{
    static BuiltInSettings() => ClientWorldReset.Register(() => Override(null));

    public const string FileName = "settings.json";

    private static BuiltInSettings? s_current;

    /// <summary>Key of the local data cipher: 32 ASCII characters, used as a 256-bit AES key.</summary>
    public string DataCipherKey { get; set; } = "70389016427738105593061174829027";

    /// <summary>
    /// Address of the user agreement and privacy page: a web address, or the name of a page in
    /// the streaming-assets folder.
    /// </summary>
    public string AgreementPage { get; set; } = "agreement.html";

    /// <summary>Whether start-up checks the update server for newer packages before play.</summary>
    public bool HotUpdate { get; set; }

    /// <summary>Base address of the update server; its information file is "/ServerInfo.xml" under it.</summary>
    public string UpdateServer { get; set; } = "http://127.0.0.1:6680";

    /// <summary>Client identifier at the platform account service.</summary>
    public string PlatformClientId { get; set; } = "k7RmWq3Zc9LdTb2HxJ";

    /// <summary>Client token at the platform account service; never logged.</summary>
    public string PlatformClientToken { get; set; } = "Qw4nVb7Lr2MxKp9DsT6yGh3JcF8aZe1UoN5iBv0R";

    /// <summary>API host of the platform account service.</summary>
    public string PlatformServer { get; set; } = "https://127.0.0.1:6681";

    public static BuiltInSettings Current => s_current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName));

    /// <summary>Reads a settings file; anything unreadable falls back to the defaults.</summary>
    public static BuiltInSettings Load(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var options = new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
                return JsonSerializer.Deserialize<BuiltInSettings>(File.ReadAllText(path), options) ?? new BuiltInSettings();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"settings file {path} could not be read, using defaults: {e.Message}");
        }

        return new BuiltInSettings();
    }

    /// <summary>Replaces the settings in use (tests and the command line).</summary>
    internal static void Override(BuiltInSettings? settings) => s_current = settings;
}
