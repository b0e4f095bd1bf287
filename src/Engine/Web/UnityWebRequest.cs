/*
 * Runs one GET on a thread-pool task and publishes its outcome through members that other threads
 * poll. SendWebRequest queues an operation whose Tick watches isDone, and starts RunAsync; that
 * sorts the address into local file or http, reads the body into downloadHandler and ends in
 * Succeed or Fail. An object sends once: later calls return the first operation. Set timeout
 * before sending, since RunAsync reads it at its start.
 */
using System.Net;

namespace Gomoku.Engine;

/// <summary>
/// A GET request with a time-out, progress and byte count. "file:" addresses and the
/// application-package form "jar:file://…!/assets/…" are read from disk (the latter from
/// the streaming-assets folder); http and https go to the network.
/// </summary>
public sealed class UnityWebRequest : IDisposable
{
    /// <summary>
    /// One client serves all requests, so its own time limit is off; each request limits itself
    /// through its token in RunAsync.
    /// </summary>
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private long _downloaded;
    /// <summary>
    /// Stays -1 while the size is unknown, as when the server sends no Content-Length.
    /// </summary>
    private long _expected = -1;
    /// <summary>
    /// Written last by Succeed and Fail; because it is volatile, a thread that sees it true also
    /// sees the result, error and data stored before it.
    /// </summary>
    private volatile bool _done;
    private UnityWebRequestAsyncOperation? _operation;

    private UnityWebRequest(string url)
    {
        this.url = url;
    }

    public enum Result
    {
        InProgress = 0,
        Success = 1,
        ConnectionError = 2,
        ProtocolError = 3,
        DataProcessingError = 4,
    }

    public string url { get; }

    public string method => "GET";

    /// <summary>Seconds before the request is given up; 0 for no limit.</summary>
    public int timeout { get; set; }

    public DownloadHandler downloadHandler { get; } = new();

    public Result result { get; private set; } = Result.InProgress;

    public string? error { get; private set; }

    public long responseCode { get; private set; }

    public bool isDone => _done;

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _downloaded);

    /// <summary>0..1 while downloading (0.5 while the size is unknown), 1 when done.</summary>
    public float downloadProgress
    {
        get
        {
            if (_done)
            {
                return 1f;
            }

            long expected = Interlocked.Read(ref _expected);
            // 50 of 200 bytes give 0.25; an unknown or zero size gives 0. The cap of 0.999 keeps 1
            // for a finished request, even when all bytes have arrived.
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _downloaded) / expected, 0f, 0.999f) : 0f;
        }
    }

    public static UnityWebRequest Get(string uri) => new(uri ?? string.Empty);

    public UnityWebRequestAsyncOperation SendWebRequest()
    {
        if (_operation is not null)
        {
            return _operation;
        }

        _operation = new UnityWebRequestAsyncOperation(this);
        PendingOperations.Add(_operation);
        // Read here on the caller's thread and handed to the task.
        string streaming = Application.streamingAssetsPath;
        _ = Task.Run(() => RunAsync(streaming));
        return _operation;
    }

    public void Abort()
    {
        // Only signals: isDone turns true later, when the running read notices the token.
        _cancel.Cancel();
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }

    /// <summary>The local file an address names, or null when it is not a local address.</summary>
    internal static string? LocalPath(string url, string streamingAssets, out string? refusal)
    {
        refusal = null;
        const string jarMarker = "!/assets/";
        int jar = url.IndexOf(jarMarker, StringComparison.Ordinal);
        if (url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase) && jar >= 0)
        {
            // Decoded before the path is resolved, so an escaped name such as "a%20b.txt" finds "a
            // b.txt" and escaped dots take part in the folder check below.
            string relative = Uri.UnescapeDataString(url[(jar + jarMarker.Length)..]);
            string root = Path.GetFullPath(streamingAssets);
            string full = Path.GetFullPath(Path.Combine(root, relative));
            // GetFullPath has already resolved "..", and the added separator keeps a sibling such
            // as "/data/assets2" from passing as inside "/data/assets".
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && full != root)
            {
                refusal = "the address leaves the application's folder";
                return null;
            }

            return full;
        }

        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            // Text that Uri can't parse is used as a path with exactly one leading slash.
            return Uri.TryCreate(url, UriKind.Absolute, out Uri? u) ? u.LocalPath : url["file:".Length..].TrimStart('/').Insert(0, "/");
        }

        if (Path.IsPathRooted(url))
        {
            return url;
        }

        return null;
    }

    private async Task RunAsync(string streamingAssets)
    {
        // Without a limit the second source simply never fires, so both cases share the linked
        // token.
        using var timeoutCts = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timeoutCts.Token);
        try
        {
            string? local = LocalPath(url, streamingAssets, out string? refusal);
            // Null alone means the address is not local; null with a refusal must stop here
            // instead of going on to http.
            if (refusal is not null)
            {
                Fail(Result.ConnectionError, "Cannot connect to destination host: " + refusal, 0);
                return;
            }

            if (local is not null)
            {
                await ReadFileAsync(local, linked.Token).ConfigureAwait(false);
                return;
            }

            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Fail(Result.ConnectionError, "Cannot resolve destination host", 0);
                return;
            }

            using HttpResponseMessage response = await s_http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            responseCode = (long)response.StatusCode;
            Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
            await using Stream body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            byte[] data = await ReadAllAsync(body, linked.Token).ConfigureAwait(false);
            // Kept before the status check, so the body of an error answer can be read too.
            downloadHandler.Data = data;
            if (!response.IsSuccessStatusCode)
            {
                Fail(Result.ProtocolError, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", responseCode);
                return;
            }

            Succeed();
        }
        catch (OperationCanceledException)
        {
            // An abort and a time-out raise the same exception; the request's own token tells them
            // apart.
            Fail(Result.ConnectionError, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout", 0);
        }
        catch (HttpRequestException ex)
        {
            Fail(Result.ConnectionError, "Cannot connect to destination host: " + ex.Message, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(Result.ConnectionError, ex.Message, 0);
        }
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            // Files borrow HTTP codes, 404 here and 200 on success, so responseCode can be checked
            // for them too.
            Fail(Result.ConnectionError, "Cannot connect to destination host: " + path + " not found", 404);
            return;
        }

        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 81920, useAsync: true);
        Interlocked.Exchange(ref _expected, fs.Length);
        downloadHandler.Data = await ReadAllAsync(fs, token).ConfigureAwait(false);
        responseCode = 200;
        Succeed();
    }

    private async Task<byte[]> ReadAllAsync(Stream s, CancellationToken token)
    {
        using var ms = new MemoryStream();
        byte[] buffer = new byte[81920];
        int n;
        // A read of 0 bytes marks the end; only the n bytes just read are copied, as the buffer
        // may hold older ones behind them.
        while ((n = await s.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref _downloaded, n);
        }

        return ms.ToArray();
    }

    private void Succeed()
    {
        result = Result.Success;
        downloadHandler.isDone = true;
        _done = true;
    }

    private void Fail(Result r, string message, long code)
    {
        result = r;
        error = message;
        // Zero means no new code: a time-out in the body after a 200 answer leaves 200 in place.
        if (code != 0)
        {
            responseCode = code;
        }

        downloadHandler.isDone = true;
        _done = true;
    }
}
