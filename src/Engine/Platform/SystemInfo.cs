namespace Gomoku.Engine;

public static class SystemInfo
{
    private static string? s_deviceId;

    /// <summary>
    /// A stable identifier of this installation: made once and kept in the persistent folder,
    /// so that two clients with two data folders on one machine are two devices.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            if (s_deviceId is not null)
            {
                return s_deviceId;
            }

            string path = Path.Combine(Application.persistentDataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    string stored = File.ReadAllText(path).Trim();
                    if (stored.Length == 32 && stored.All(Uri.IsHexDigit))
                    {
                        return s_deviceId = stored;
                    }
                }

                string made = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(Application.persistentDataPath);
                string temp = path + ".tmp";
                File.WriteAllText(temp, made);
                File.Move(temp, path, overwrite: true);
                return s_deviceId = made;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("The device identifier cannot be stored: " + ex.Message);
                return s_deviceId = Guid.NewGuid().ToString("N");
            }
        }
    }

    public static string deviceModel => Environment.OSVersion.Platform.ToString();

    public static string deviceName => Environment.MachineName;

    public static string operatingSystem => Environment.OSVersion.VersionString;

    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    internal static void Reset() => s_deviceId = null;
}
