using System.Text.Json;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>
/// One store file in the persistent folder: copied from the shipped file on the first run, read and
/// written whole. A file that no longer parses is kept beside itself as ".bad" and replaced by a fresh
/// copy of the shipped file, so a damaged store never loses the old bytes and never blocks the game.
/// </summary>
internal sealed class JsonStoreFile<T> where T : class
{
    private readonly string _shippedName;
    private readonly string _finishMessage;

    public JsonStoreFile(string shippedName, string persistentName, string finishMessage)
    {
        _shippedName = shippedName;
        _finishMessage = finishMessage;
        PerPath = Application.persistentDataPath + "/" + persistentName;
    }

    public string PerPath { get; }

    /// <summary>Starts the first-run copy on the routine host when the persistent file is missing.</summary>
    public void Init(MonoBehaviour host, string persistentName)
    {
        if (!File.Exists(PerPath))
        {
            host.StartCoroutine(JsonDataManager.ConfigJsonData(_shippedName, persistentName, () => Debug.Log(_finishMessage + PerPath)));
        }
    }

    public T? Read()
    {
        if (!File.Exists(PerPath))
        {
            return null;
        }

        try
        {
            return JsonDataManager.ReadData<T>(PerPath);
        }
        catch (JsonException e)
        {
            Debug.LogError("本地数据文件无法解析:" + PerPath + "," + e.Message);
            return Recover();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("本地数据文件读取失败:" + PerPath + "," + e.Message);
            return null;
        }
    }

    public void Write(T data)
    {
        if (!File.Exists(PerPath))
        {
            return;
        }

        try
        {
            JsonDataManager.WriteData(data, PerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("本地数据文件写入失败:" + PerPath + "," + e.Message);
        }
    }

    private T? Recover()
    {
        try
        {
            string badPath = FreeBadPath();
            File.Copy(PerPath, badPath);
            Debug.LogError("损坏的文件已保留为:" + badPath);

            string shipped = File.ReadAllText(Path.Combine(Application.streamingAssetsPath, _shippedName));
            T fresh = JsonSerializer.Deserialize<T>(shipped, JsonDataManager.SerializerOptions)
                ?? throw new JsonException("随包文件内容为 null");
            JsonDataManager.WriteTextAtomically(PerPath, shipped);
            Debug.Log("已用随包文件重建:" + PerPath);
            return fresh;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError("本地数据文件无法恢复:" + PerPath + "," + e.Message);
            return null;
        }
    }

    private string FreeBadPath()
    {
        string candidate = PerPath + ".bad";
        for (int n = 1; File.Exists(candidate); n++)
        {
            candidate = PerPath + ".bad" + n;
        }

        return candidate;
    }
}
