/*
 * Sets up what a hotfix test needs: a client shell, an update server, settings that point to it
 * and a version text on disk. Tests obtain a world from StartAsync, describe the offered files
 * with Publish and ServerXml, and then either start the shell or call Check. Publish puts the
 * bytes on the server and returns the matching list entry; the entry reaches the client only once
 * ServerXml's text is assigned to the server. DisposeAsync ends both server and shell.
 */
using System.Security;
using System.Text;
using Gomoku.Client;
using Gomoku.Engine;

namespace Client.Tests;

/// <summary>A fresh client world with its own update server, version text and update settings.</summary>
internal sealed class HotfixTestWorld : IAsyncDisposable
{
    /// <summary>
    /// Private, so a world comes only from StartAsync, with settings and version text already
    /// written.
    /// </summary>
    private HotfixTestWorld(ShellTestWorld shell, HotfixUpdateServer server)
    {
        Shell = shell;
        Server = server;
    }

    public ShellTestWorld Shell { get; }

    public HotfixUpdateServer Server { get; }

    public string DownLoadDir => Shell.PersistentDir + "/DownLoad";

    public string LocalInfoPath => Shell.PersistentDir + "/LocalInfo.xml";

    public string ServerInfoPath => Shell.PersistentDir + "/ServerInfo.xml";

    public static async Task<HotfixTestWorld> StartAsync(string version = "v|1.2;p|demo", bool hotUpdate = false)
    {
        ShellTestWorld shell = ShellTestWorld.Fresh();
        HotfixUpdateServer server = await HotfixUpdateServer.StartAsync();
        // Comes after the server start because BaseUrl is known only then.
        BuiltInSettings.Override(new BuiltInSettings { UpdateServer = server.BaseUrl, HotUpdate = hotUpdate });
        var world = new HotfixTestWorld(shell, server);
        world.WriteVersion(version);
        return world;
    }

    public void WriteVersion(string text)
    {
        string folder = Path.Combine(Application.dataPath, "Resources");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Version.txt"), text);
    }

    /// <summary>One file of a patch list, published on the server under its name.</summary>
    public FileEntry Publish(string name, byte[] content, float sizeKb, string platform = "StandaloneWindows64;Android;IOS", string? md5 = null)
    {
        Server.Publish(name, content);
        // The size is taken as given and not measured, so a few bytes can stand for megabytes. A
        // given md5 replaces the computed one, which lets a test list a file that fails its check.
        return new FileEntry(name, Server.FileUrl(name), platform, md5 ?? HotfixUpdateServer.Md5(content), sizeKb);
    }

    /// <summary>A server information document: each version with its patch lists in order.</summary>
    public static string ServerXml(params (string Version, (int Number, FileEntry[] Files)[] Lists)[] versions)
    {
        var xml = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<ServerInfo>\n");
        foreach ((string version, (int Number, FileEntry[] Files)[] lists) in versions)
        {
            xml.Append("  <GameVersion Version=\"").Append(Esc(version)).Append("\">\n");
            foreach ((int number, FileEntry[] files) in lists)
            {
                xml.Append("    <Patchs Version=\"").Append(number).Append("\" Des=\"list ").Append(number).Append("\">\n");
                foreach (FileEntry f in files)
                {
                    // Name, Url and Platform are escaped, but Md5 is not, so an override must hold
                    // no XML special characters. The invariant culture keeps the decimal point, as
                    // in 1.5, on machines that write 1,5.
                    xml.Append("      <Files Name=\"").Append(Esc(f.Name)).Append("\" Url=\"").Append(Esc(f.Url))
                        .Append("\" Platform=\"").Append(Esc(f.Platform)).Append("\" Md5=\"").Append(f.Md5)
                        .Append("\" Size=\"").Append(f.SizeKb.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("\" />\n");
                }

                xml.Append("    </Patchs>\n");
            }

            xml.Append("  </GameVersion>\n");
        }

        return xml.Append("</ServerInfo>\n").ToString();
    }

    /// <summary>Runs the version check to its callback; null when the check ended without one.</summary>
    public bool? Check()
    {
        // Stays null until the callback delivers true or false, which keeps "no update" apart from
        // "no answer".
        bool? result = null;
        int errors = 0;
        Action onError = () => errors++;
        // Subscribed before the check starts so that an early error is counted; the wait ends on
        // either outcome.
        HotFixManager.Instance.ServerInfoError += onError;
        HotFixManager.Instance.CheckVersion(hot => result = hot);
        Shell.RunUntil(() => result is not null || errors > 0);
        // The manager is shared, so a handler left behind would still be called by later checks.
        HotFixManager.Instance.ServerInfoError -= onError;
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Shell.Dispose();
    }

    /// <summary>
    /// Escapes characters such as &amp; and quotes, which would otherwise break an attribute.
    /// </summary>
    private static string Esc(string text) => SecurityElement.Escape(text);

    internal sealed record FileEntry(string Name, string Url, string Platform, string Md5, float SizeKb);
}
