using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>The JSON file operations every local store rests on.</summary>
public static class JsonDataManager
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    internal static readonly JsonSerializerOptions SerializerOptions = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Nicknames are Chinese; keep them readable in the file instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// A routine that copies the shipped file <paramref name="_fileStremingName"/> into the persistent
    /// folder as <paramref name="_filePerName"/> and then calls <paramref name="OnFinish"/>. The routine
    /// host resumes it once per frame. A failed request writes nothing, so the copy is tried again at the
    /// next start.
    /// </summary>
    public static IEnumerator ConfigJsonData(string _fileStremingName, string _filePerName, Action? OnFinish)
    {
        string address = "jar:file://" + Application.dataPath + "!/assets/" + _fileStremingName;
        using UnityWebRequest request = UnityWebRequest.Get(address);
        yield return request.SendWebRequest();

        if (request.result != UnityWebRequest.Result.Success)
        {
            yield break;
        }

        string perPath = Application.persistentDataPath + "/" + _filePerName;
        ClientLog.Debug("开始写入新内容..." + perPath);
        WriteTextAtomically(perPath, request.downloadHandler.text);
        OnFinish?.Invoke();
    }

    /// <summary>Parses the whole file at <paramref name="perPath"/>; a parse error is raised to the caller.</summary>
    public static T ReadData<T>(string perPath) where T : class
    {
        string text = File.ReadAllText(perPath, Encoding.UTF8);
        return JsonSerializer.Deserialize<T>(text, SerializerOptions)
            ?? throw new JsonException("文件内容为 null,不是一个记录:" + perPath);
    }

    /// <summary>Replaces the whole file at <paramref name="perPath"/> with the record as compact JSON.</summary>
    public static void WriteData(object objClass, string perPath)
    {
        WriteTextAtomically(perPath, JsonSerializer.Serialize(objClass, objClass.GetType(), SerializerOptions));
    }

    /// <summary>
    /// Writes a temporary file beside the target and renames it over the target, so that a crash in the
    /// middle of a write leaves either the old file or the new one, never half of one.
    /// </summary>
    internal static void WriteTextAtomically(string path, string text)
    {
        string temp = path + ".tmp";
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllText(temp, text, s_utf8NoBom);
        File.Move(temp, path, overwrite: true);
    }
}
