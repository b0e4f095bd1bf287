using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// The user agreement and privacy page shipped with the client, opened in the system browser.
/// </summary>
internal static class AgreementPage
{
    /// <summary>
    /// The page address: the setting when it is an absolute web or file address, otherwise a file
    /// of that name in the streaming-assets folder.
    /// </summary>
    public static string? ResolveAddress(string? setting, string streamingAssetsPath)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            return null;
        }

        if (Uri.TryCreate(setting, UriKind.Absolute, out Uri? absolute)
            && (absolute.Scheme == Uri.UriSchemeHttps || absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeFile))
        {
            return absolute.AbsoluteUri;
        }

        if (Path.IsPathRooted(setting) || setting.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        string file = Path.GetFullPath(Path.Combine(streamingAssetsPath, setting));
        return new Uri(file).AbsoluteUri;
    }

    public static void Open()
    {
        string? address = ResolveAddress(BuiltInSettings.Current.AgreementPage, Application.streamingAssetsPath);
        if (address is null)
        {
            Debug.LogError("协议页面地址无效: " + BuiltInSettings.Current.AgreementPage);
            return;
        }

        Application.OpenURL(address);
    }
}
