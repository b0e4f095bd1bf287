/*
 * Runs a real HTTP server inside the test process, so the client's downloads use actual requests.
 * StartAsync binds it to a free port, and Answer handles each request: it counts the path, then
 * sends the server list, a published file or a 404. Tests change the list, files and holds at any
 * time, and a request uses what is set when it arrives. Hold and Release make a download pause at
 * a known point.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Client.Tests;

/// <summary>
/// A small update server on loopback: publishes a server information file and the files of the
/// patch lists, counts every request by path, and can hold a file's answer until released.
/// </summary>
internal sealed class HotfixUpdateServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// These maps are concurrent because requests run on server threads while the test reads and
    /// changes them.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new();

    private HotfixUpdateServer(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = string.Empty;

    public string? ServerInfoXml { get; set; }

    public static async Task<HotfixUpdateServer> StartAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        var server = new HotfixUpdateServer(app);
        app.Run(server.Answer);
        await app.StartAsync();
        // The chosen port is known only after the start, so BaseUrl is empty until here.
        server.BaseUrl = app.Urls.First();
        return server;
    }

    public string FileUrl(string name) => BaseUrl + "/files/" + name;

    public void Publish(string name, byte[] content) => _files[name] = content;

    /// <summary>Answers for this file wait until <see cref="Release"/>.</summary>
    public void Hold(string name) => _held[name] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string name)
    {
        // Removing the gate lets later requests through at once, and a second Release does
        // nothing. Requests already waiting hold their own reference and are woken by SetResult.
        if (_held.TryRemove(name, out TaskCompletionSource? gate))
        {
            gate.SetResult();
        }
    }

    /// <summary>
    /// The path must match exactly, with its leading slash; one not requested gives 0.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue(path, out int n) ? n : 0;

    public int TotalHits => _hits.Values.Sum();

    public static string Md5(byte[] content) => Convert.ToHexString(MD5.HashData(content)).ToLowerInvariant();

    public async ValueTask DisposeAsync()
    {
        // Frees waiting answers first, so that stopping the server does not have to wait for them.
        foreach (string name in _held.Keys)
        {
            Release(name);
        }

        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task Answer(HttpContext context)
    {
        string path = context.Request.Path.Value ?? string.Empty;
        // Counted before the answer is chosen, so held requests and 404s count as hits too.
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (path == "/ServerInfo.xml" && ServerInfoXml is not null)
        {
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(ServerInfoXml));
            return;
        }

        const string prefix = "/files/";
        // For "/files/music" the part after the prefix, "music", is the key for both the file and
        // its hold.
        if (path.StartsWith(prefix, StringComparison.Ordinal) && _files.TryGetValue(path[prefix.Length..], out byte[]? content))
        {
            if (_held.TryGetValue(path[prefix.Length..], out TaskCompletionSource? gate))
            {
                // A hold not released within 20 s ends in a TimeoutException, so a forgotten
                // Release cannot block for ever.
                await gate.Task.WaitAsync(TimeSpan.FromSeconds(20));
            }

            context.Response.ContentLength = content.Length;
            await context.Response.Body.WriteAsync(content);
            return;
        }

        // Reached for unknown paths, unpublished files and a list that is still null.
        context.Response.StatusCode = StatusCodes.Status404NotFound;
    }
}
