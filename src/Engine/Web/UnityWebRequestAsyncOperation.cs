namespace Gomoku.Engine;

/// <summary>A sent web request; yield it to wait for the answer.</summary>
public sealed class UnityWebRequestAsyncOperation : AsyncOperation
{
    internal UnityWebRequestAsyncOperation(UnityWebRequest request)
    {
        webRequest = request;
    }

    public UnityWebRequest webRequest { get; }

    internal override bool Tick()
    {
        progress = webRequest.downloadProgress;
        if (!webRequest.isDone)
        {
            return false;
        }

        Finish();
        return true;
    }
}
