using System.Security.Cryptography;
using System.Xml;
using System.Xml.Serialization;
using Gomoku.Client;

namespace Gomoku.UpdateServer;

/// <summary>
/// Publishes the files of an update folder as the client reads them: every file of
/// <c>files/</c> with its MD5 and size in one patch list for the application version. A new
/// list (numbered one up) is added only when the files differ from the last one published, so
/// clients that already have them download nothing.
/// </summary>
public static class UpdatePublisher
{
    public const string InfoFileName = "ServerInfo.xml";
    public const string FilesFolder = "files";
    public const string AllPlatforms = "StandaloneWindows64;Android;IOS";

    /// <summary>Reads the folder, updates its information file and returns what is published.</summary>
    public static ServerInfo Publish(string root, string version, string baseUrl, string platform = AllPlatforms, string description = "")
    {
        string folder = Path.Combine(root, FilesFolder);
        Directory.CreateDirectory(folder);
        var files = new List<Patch>();
        foreach (string path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(path);
            using FileStream stream = File.OpenRead(path);
            files.Add(new Patch
            {
                Name = name,
                Url = baseUrl.TrimEnd('/') + "/" + FilesFolder + "/" + Uri.EscapeDataString(name),
                Platform = platform,
                Md5 = Convert.ToHexString(MD5.HashData(stream)).ToLowerInvariant(),
                Size = (float)Math.Round(stream.Length / 1024.0, 2),
            });
        }

        string infoPath = Path.Combine(root, InfoFileName);
        ServerInfo info = Read(infoPath) ?? new ServerInfo();
        AddListIfChanged(info, version, files, description);
        Write(info, infoPath);
        return info;
    }

    /// <summary>Appends a patch list for <paramref name="version"/> unless its last list holds the same files.</summary>
    public static void AddListIfChanged(ServerInfo info, string version, List<Patch> files, string description)
    {
        List<VersionInfo> versions = info.GameVersion?.ToList() ?? new List<VersionInfo>();
        VersionInfo? entry = versions.FirstOrDefault(v => v.Version == version);
        if (entry is null)
        {
            entry = new VersionInfo { Version = version, Patchs = Array.Empty<Patchs>() };
            versions.Add(entry);
        }

        Patchs[] lists = entry.Patchs ?? Array.Empty<Patchs>();
        Patchs? last = lists.Length > 0 ? lists[^1] : null;
        if (last is not null && SameFiles(last.Files, files))
        {
            info.GameVersion = versions.ToArray();
            return;
        }

        var next = new Patchs { Version = (last?.Version ?? 0) + 1, Des = description, Files = files };
        entry.Patchs = lists.Append(next).ToArray();
        info.GameVersion = versions.ToArray();
    }

    public static ServerInfo? Read(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using FileStream stream = File.OpenRead(path);
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        return new XmlSerializer(typeof(ServerInfo)).Deserialize(reader) as ServerInfo;
    }

    public static void Write(ServerInfo info, string path)
    {
        string temporary = path + ".new";
        using (var writer = XmlWriter.Create(temporary, new XmlWriterSettings { Indent = true }))
        {
            new XmlSerializer(typeof(ServerInfo)).Serialize(writer, info);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static bool SameFiles(List<Patch>? published, List<Patch> files)
    {
        if (published is null || published.Count != files.Count)
        {
            return false;
        }

        return published.Zip(files).All(p => p.First.Name == p.Second.Name && p.First.Md5 == p.Second.Md5 && p.First.Url == p.Second.Url && p.First.Platform == p.Second.Platform);
    }
}
