using System.Collections;
using Gomoku.Engine;

namespace Gomoku.Client;

/// <summary>Downloads one file of a patch list into the download folder.</summary>
public sealed class DownLoadAssetBundle : DownLoadItem
{
    private const int TimeoutSeconds = 30;

    private UnityWebRequest? webRequest;

    public DownLoadAssetBundle(string url, string path)
        : base(url, path)
    {
    }

    public override IEnumerator DownLoad(Action? callBack = null)
    {
        // The address names the file it is saved as: only a plain file name may be written, so that
        // nothing lands outside the download folder.
        if (!HotFixManager.IsPlainFileName(mFileFullName))
        {
            Debug.LogError("热更文件名不合法,拒绝下载:" + mUrl);
            yield break;
        }

        webRequest = UnityWebRequest.Get(mUrl);
        webRequest.timeout = TimeoutSeconds;
        mIsStartDownLoad = true;
        yield return webRequest.SendWebRequest();
        mIsStartDownLoad = false;
        if (webRequest.result == UnityWebRequest.Result.ConnectionError)
        {
            Debug.LogError("DownLoad Error" + webRequest.error);
            yield break;
        }

        try
        {
            FileTool.CreateFile(mSaveFilePath, webRequest.downloadHandler.data ?? Array.Empty<byte>());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the checksum test, which fetches the file again.
            Debug.LogError("热更文件写入失败:" + mSaveFilePath + "," + e.Message);
            yield break;
        }

        callBack?.Invoke();
    }

    public override float GetProcess() => webRequest?.downloadProgress ?? 0f;

    public override long GetCurLength() => webRequest is null ? 0 : (long)webRequest.downloadedBytes;

    public override long GetLength() => 0;

    public override void OnDestroy()
    {
        if (webRequest is not null)
        {
            webRequest.Dispose();
            webRequest = null;
        }
    }
}
