/*
 * Splits a download address into the names its file is saved under and leaves the transfer to a
 * subclass. The constructor derives all names once, so the properties can be read before any
 * download begins. The base DownLoad ends at once without calling its callback, and the size and
 * progress methods return 0 unless overridden.
 */
using System.Collections;

namespace Gomoku.Client;

/// <summary>One file download: where it comes from and where it is saved.</summary>
public abstract class DownLoadItem
{
    protected string mUrl;
    protected string mSavePath;
    protected string mFileNameWithOutExt;
    protected string mFileExt;
    protected string mFileFullName;
    protected string mSaveFilePath;
    protected long mFileLength;
    protected long mCurrentLength;
    protected bool mIsStartDownLoad;

    protected DownLoadItem(string url, string path)
    {
        mUrl = url;
        mSavePath = path;
        string segment = LastSegment(url);
        mFileExt = Path.GetExtension(segment);
        // For "a/b/pkg.ab" the segment is "pkg.ab", which gives ".ab" and "pkg"; without a dot the
        // extension is empty and the whole segment is the name.
        mFileNameWithOutExt = segment[..^mFileExt.Length];
        mFileFullName = string.Format("{0}{1}", mFileNameWithOutExt, mFileExt);
        mSaveFilePath = string.Format("{0}/{1}{2}", mSavePath, mFileNameWithOutExt, mFileExt);
        mIsStartDownLoad = false;
    }

    public string Url => mUrl;

    public string SavePath => mSavePath;

    public string FileNameWithOutExt => mFileNameWithOutExt;

    public string FileExt => mFileExt;

    public string FileFullName => mFileFullName;

    public string SaveFilePath => mSaveFilePath;

    public long FileLength => mFileLength;

    public long CurrentLength => mCurrentLength;

    public bool IsStartDownLoad => mIsStartDownLoad;

    public virtual IEnumerator DownLoad(Action? callBack = null)
    {
        yield break;
    }

    public virtual float GetProcess() => 0f;

    public virtual long GetCurLength() => 0;

    public virtual long GetLength() => 0;

    public virtual void OnDestroy()
    {
    }

    /// <summary>The address's last segment: everything after its last '/'.</summary>
    internal static string LastSegment(string url)
    {
        int slash = url.LastIndexOf('/');
        // An address ending in '/' gives an empty segment.
        return slash < 0 ? url : url[(slash + 1)..];
    }
}
