/*
 * Reads the options, publishes the folder once through UpdatePublisher.Publish, then starts a web
 * host over the same folder. Publishing comes first so that the information file exists before the
 * first request. Files added or changed while the host runs enter a patch list only at the next
 * start.
 */
using Gomoku.UpdateServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

// Serves the client's hot update from a folder: publishes files/ into ServerInfo.xml, then answers
// GET /ServerInfo.xml and GET /files/<name> on loopback until stopped.
string? root = null;
string version = "1.0";
int port = 6680;
string platform = UpdatePublisher.AllPlatforms;
string description = string.Empty;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index, so a value is never read as an option: for "--port 7000" at i =
    // 0 it returns args[1] and the loop resumes at 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--root": root = Next(); break;
        case "--version": version = Next(); break;
        case "--port": port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
        case "--platform": platform = Next(); break;
        case "--des": description = Next(); break;
        default:
            Console.Error.WriteLine("usage: UpdateServer --root DIR [--version 1.0] [--port 6680] [--platform P] [--des TEXT]");
            return 2;
    }
}

if (root is null)
{
    Console.Error.WriteLine("usage: UpdateServer --root DIR [--version 1.0] [--port 6680] [--platform P] [--des TEXT]");
    return 2;
}

root = Path.GetFullPath(root);
// Used both to listen and as the prefix of each published file URL. URLs count when lists are
// compared, so restarting on another port appends a new list even for unchanged files.
string baseUrl = "http://127.0.0.1:" + port;
var info = UpdatePublisher.Publish(root, version, baseUrl, platform, description);
var entry = info.GameVersion!.First(v => v.Version == version);
// Publish leaves at least one list under this version; the last is either just added or the
// unchanged earlier one.
var list = entry.Patchs![^1];
Console.WriteLine($"version {version}: patch list {list.Version}, {list.Files?.Count ?? 0} files, {list.Files?.Sum(f => f.Size) ?? 0:F2} KB");

WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
builder.WebHost.UseUrls(baseUrl);
WebApplication app = builder.Build();
string filesFolder = Path.Combine(root, UpdatePublisher.FilesFolder);
app.MapGet("/" + UpdatePublisher.InfoFileName, () => Results.File(Path.Combine(root, UpdatePublisher.InfoFileName), "application/xml"));
app.MapGet("/" + UpdatePublisher.FilesFolder + "/{name}", (string name) =>
{
    // Only a plain file name directly inside the files folder is served.
    bool plain = name.Length > 0 && name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0 && !name.Contains("..", StringComparison.Ordinal);
    string path = Path.Combine(filesFolder, name);
    return plain && File.Exists(path) ? Results.File(path, "application/octet-stream") : Results.NotFound();
});
Console.WriteLine("serving " + baseUrl + "/" + UpdatePublisher.InfoFileName);
await app.RunAsync();
return 0;
