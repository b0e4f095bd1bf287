/*
 * Loads assets and instances from packages and counts what was taken from each, keyed by the path
 * that ChangePath resolves. A successful load adds one record to the package's list and one to its
 * count; a release takes both back, and the last one unloads the package and removes its entry.
 * Synchronous loads finish within the call. Asynchronous ones wait in a routine, share a package
 * still being opened through a pending table, and look the entry up again after the wait. Init
 * must supply the routine host before an asynchronous load; synchronous loads work without it.
 */
using System.Collections;
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Gomoku.Client;

/// <summary>
/// The only way the client loads from its asset packages. Every package it has opened sits in one of
/// two tables (instanced loads, plain loads) with a count of the objects still taken from it; the
/// release of the last one unloads the package.
/// </summary>
public sealed class ResManager : Singleton<ResManager>
{
    /// <summary>
    /// The registered callback sets the lookup back to null, after which ChangePath hands paths
    /// back unchanged until a lookup is set again.
    /// </summary>
    static ResManager() => ClientWorldReset.Register(() => DownloadedPackageLookup = null);

    private const string NullBundleError = "请检查这个值为何为空,一般情况下不会出现空值,除非释放的时候出现错误释放";

    /// <summary>
    /// The key is the path ChangePath returned, not the caller's path. An entry is added only once
    /// an object has been obtained, so a package whose first load failed never gets in.
    /// </summary>
    public readonly Dictionary<string, ResInstanceObjItem> allResInsGameObjctDic = new();
    public readonly Dictionary<string, ResUnInsItem> allResUnInsObjDic = new();

    // Packages opened by an asynchronous load that is still waiting for its asset; a second load of the
    // same package meanwhile shares the open file instead of failing to open it again.
    private readonly Dictionary<string, PendingBundle> _openingIns = new();
    private readonly Dictionary<string, PendingBundle> _openingUnIns = new();

    /// <summary>
    /// Runs the asynchronous loads; while it is null, HasRoutineHost turns them away.
    /// </summary>
    private MonoBehaviour? _routineHost;

    /// <summary>
    /// Where a downloaded copy of a package lies, by package name, or "" when there is none. The hot
    /// update sets it; until then every package loads from the streaming-assets folder.
    /// </summary>
    public static Func<string, string>? DownloadedPackageLookup { get; set; }

    public void Init(MonoBehaviour routineHost)
    {
        _routineHost = routineHost;
        Debug.Log("资源加载管理器初始化完毕......");
    }

    /// <summary>The path to load from: a downloaded copy of the package when there is one.</summary>
    public string ChangePath(string abPath)
    {
        // The lookup works on bare names, so the folder prefix is cut off: a path ending in
        // "/GameRes/ui/main" under the streaming-assets folder becomes "ui/main". A path without
        // that prefix reaches the lookup whole.
        string name = abPath.Replace(Application.streamingAssetsPath + "/GameRes" + "/", string.Empty);
        string downloaded = DownloadedPackageLookup?.Invoke(name) ?? string.Empty;
        // Loads and releases both form their table key here, so a release finds its entry only if
        // the lookup answers as it did at load time.
        return downloaded.Length > 0 ? downloaded : abPath;
    }

    /// <summary>
    /// Records one more use of the package on success, so loading the same asset twice calls for
    /// two releases. Null means the package or the asset could not be loaded, and then nothing is
    /// recorded.
    /// </summary>
    public T? ResLoadTforAsset<T>(string objName, string abPath, bool isLoadNewSceneDestroy) where T : Object
    {
        string path = ChangePath(abPath);
        ResUnInsItem item;
        T? asset;
        if (allResUnInsObjDic.TryGetValue(path, out ResUnInsItem? known))
        {
            if (known.mAssetBundle is null)
            {
                Debug.LogError(NullBundleError);
                return null;
            }

            asset = LoadAsset<T>(known.mAssetBundle, objName);
            if (asset is null)
            {
                return null;
            }

            // Raised only with the asset in hand, so a failed load leaves the entry as it was.
            known.mABRefCount++;
            (known.mObjList ??= new()).Add(new ObjUnInsItem(asset, isLoadNewSceneDestroy));
            item = known;
        }
        else
        {
            // A waiting asynchronous load may already have this file open. Its package is borrowed
            // without raising Waiting, since this call does not wait. The entry made below then
            // holds the same package, and the waiting load joins it on resuming, taking the count
            // from 1 to 2.
            bool pending = _openingUnIns.TryGetValue(path, out PendingBundle? opening);
            AssetBundle? bundle = pending ? opening!.Bundle : OpenBundle(path);
            if (bundle is null)
            {
                return null;
            }

            asset = LoadAsset<T>(bundle, objName);
            if (asset is null)
            {
                CloseUnused(bundle, pending);
                return null;
            }

            item = new ResUnInsItem { mAssetBundle = bundle, mABRefCount = 1, mObjList = new() { new ObjUnInsItem(asset, isLoadNewSceneDestroy) } };
            allResUnInsObjDic[path] = item;
        }

        LogUnInsCount(item);
        return asset;
    }

    /// <summary>
    /// Makes a new instance on each successful call and records that instance, not its template.
    /// The count falls again only when the instance goes back through ReleaseInsGameObject.
    /// </summary>
    public GameObject? ResLoadInstanceGameObjct(string objName, string abPath, bool isLoadNewSceneDestroy, Transform? parentTF)
    {
        string path = ChangePath(abPath);
        if (allResInsGameObjctDic.TryGetValue(path, out ResInstanceObjItem? known))
        {
            if (known.mAssetBundle is null)
            {
                Debug.LogError(NullBundleError);
                return null;
            }

            GameObject? template = LoadAsset<GameObject>(known.mAssetBundle, objName);
            GameObject? instance = template is null ? null : MakeInstance(template, objName, parentTF);
            if (instance is null)
            {
                return null;
            }

            known.mABRefCount++;
            (known.mObjList ??= new()).Add(new ObjItem(instance, isLoadNewSceneDestroy));
            return instance;
        }

        // Borrows a package that an asynchronous instanced load is waiting on, as ResLoadTforAsset
        // does for plain loads.
        bool pending = _openingIns.TryGetValue(path, out PendingBundle? opening);
        AssetBundle? bundle = pending ? opening!.Bundle : OpenBundle(path);
        if (bundle is null)
        {
            return null;
        }

        GameObject? newTemplate = LoadAsset<GameObject>(bundle, objName);
        GameObject? newInstance = newTemplate is null ? null : MakeInstance(newTemplate, objName, parentTF);
        // A missing template and a failed instantiation both end here; a package opened just for
        // this call is closed again, a borrowed one is left alone.
        if (newInstance is null)
        {
            CloseUnused(bundle, pending);
            return null;
        }

        allResInsGameObjctDic[path] = new ResInstanceObjItem { mAssetBundle = bundle, mABRefCount = 1, mObjList = new() { new ObjItem(newInstance, isLoadNewSceneDestroy) } };
        return newInstance;
    }

    /// <summary>
    /// CallBack runs only on success: a missing host, a package that does not open or a missing
    /// asset is logged and the caller hears nothing more. The asset is requested as a plain Object,
    /// so a callback that needs a narrower type must cast it.
    /// </summary>
    public void AsyncResLoadUnInsAsset(string objName, string abPath, bool isLoadNewSceneDestroy, OnLoadFinishforUnInsAssetCallback CallBack)
    {
        if (!HasRoutineHost())
        {
            return;
        }

        string path = ChangePath(abPath);
        if (allResUnInsObjDic.TryGetValue(path, out ResUnInsItem? known))
        {
            if (known.mAssetBundle is null)
            {
                Debug.LogError(NullBundleError);
                return;
            }

            StartRoutine(LoadUnInsFromKnown(objName, path, known.mAssetBundle, isLoadNewSceneDestroy, CallBack));
            return;
        }

        // The claim is taken before the routine starts, so another plain load of this package made
        // right after this call shares the open file.
        PendingBundle? opening = OpenPending(_openingUnIns, path);
        if (opening is not null)
        {
            StartRoutine(LoadUnInsFromNew(objName, path, opening, isLoadNewSceneDestroy, CallBack));
        }
    }

    /// <summary>
    /// Here the table lookup and the opening of the package happen inside the routine, so they go
    /// by the tables as they stand when it first runs. As with plain loads, CallBack is not called
    /// on failure.
    /// </summary>
    public void AsyncResLoadInstanceGameObjct(string objName, string abPath, bool isLoadNewSceneDestroy, Transform? parentTF, OnLoadFinishforInsGameObjAssetCallBack CallBack)
    {
        if (!HasRoutineHost())
        {
            return;
        }

        StartRoutine(LoadInstance(objName, ChangePath(abPath), isLoadNewSceneDestroy, parentTF, CallBack));
    }

    /// <summary>
    /// Destroys one instance and lowers its package's count. Returns false and changes nothing when
    /// the package has no entry or the object is not in its list; abPath must be the path the
    /// instance was loaded with.
    /// </summary>
    public bool ReleaseInsGameObject(string abPath, GameObject? obj)
    {
        string name = obj is null ? string.Empty : obj.name;
        string path = ChangePath(abPath);
        if (!allResInsGameObjctDic.TryGetValue(path, out ResInstanceObjItem? item))
        {
            Debug.LogError("释放资源失败,是否该资源已经被销毁,尝试销毁的资源路径:" + path + " 尝试销毁的资源名:" + name);
            return false;
        }

        if (item.mAssetBundle is null)
        {
            Debug.LogError(NullBundleError);
            return false;
        }

        // Read before the decrement: 2 or more means other instances remain, 1 means this is the
        // last.
        int count = item.mABRefCount;
        ObjItem? found = item.mObjList?.Find(o => ReferenceEquals(o.mObj, obj));
        // A null argument could match a record whose object is null, so it is refused even when
        // the search found something.
        if (found is null || obj is null)
        {
            Debug.LogError("释放的对象Obj:" + name + "没找到,释放失败");
            return false;
        }

        // An instance is an object of its own, so it is destroyed whether or not the package stays
        // open.
        Object.Destroy(obj);
        if (count >= 2)
        {
            found.Release();
            item.mABRefCount--;
            item.mObjList!.Remove(found);
            ClientLog.Debug("资源名:" + name + " 释放成功,资源包还有引用暂未清空");
            return true;
        }

        item.mABRefCount--;
        item.mObjList!.Clear();
        item.mAssetBundle.Unload(true);
        // Emptying the entry makes code that still holds it meet a null package, and removing it
        // from the table lets the next load open the file anew.
        item.Release();
        allResInsGameObjctDic.Remove(path);
        ClientLog.Debug("资源名:" + name + " 释放成功,资源包已清空");
        return true;
    }

    /// <summary>
    /// Gives back one use of a plain asset. If the same object was recorded three times, each call
    /// removes the first matching record: the count goes 3, 2, 1, 0, and the package is unloaded at
    /// 0.
    /// </summary>
    public bool ReleaseUnInsAsset(string abPath, Object? obj)
    {
        string name = obj is null ? string.Empty : obj.name;
        string path = ChangePath(abPath);
        if (!allResUnInsObjDic.TryGetValue(path, out ResUnInsItem? item))
        {
            Debug.LogError("释放资源失败,是否该资源已经被销毁,尝试销毁的资源路径:" + path + " 尝试销毁的资源名:" + name);
            return false;
        }

        if (item.mAssetBundle is null)
        {
            Debug.LogError("该资源AB包为空,请排查错误路径:" + path);
            return false;
        }

        int count = item.mABRefCount;
        ObjUnInsItem? found = item.mObjList?.Find(o => ReferenceEquals(o.mTObj, obj));
        if (found is null || obj is null)
        {
            Debug.LogError("释放的对象Obj:" + name + "没找到,释放失败");
            return false;
        }

        // A plain asset belongs to its package: only the unload of the package frees it.
        found.Release();
        item.mObjList!.Remove(found);
        item.mABRefCount--;
        // The value from before the decrement is tested, so 1 here means mABRefCount is now 0 and
        // the package can go.
        if (count >= 2)
        {
            ClientLog.Debug("资源名:" + name + " 释放成功,资源包还有引用暂未清空");
            return true;
        }

        item.mAssetBundle.Unload(true);
        item.Release();
        allResUnInsObjDic.Remove(path);
        ClientLog.Debug("资源名:" + name + " 释放成功,资源包已清空");
        return true;
    }

    /// <summary>Releases every entry loaded with the scene-change flag, or every entry when <paramref name="isAllDestroy"/>.</summary>
    public void ReleaseAsset(bool isAllDestroy)
    {
        // The records are gathered first and released afterwards, because a release removes
        // records from the very lists walked here, and a List throws when it is changed during a
        // foreach.
        var plain = new List<ReleaseUnInsItem>();
        foreach ((string path, ResUnInsItem item) in allResUnInsObjDic)
        {
            foreach (ObjUnInsItem entry in item.mObjList ?? new())
            {
                if (isAllDestroy || entry.isLoadNewSceneDestroy)
                {
                    plain.Add(new ReleaseUnInsItem(path, entry.mTObj));
                }
            }
        }

        foreach (ReleaseUnInsItem pending in plain)
        {
            // The stored key passes through ChangePath once more, so the entry is found only if
            // the key maps to itself. For a downloaded path the lookup has to answer with an empty
            // string or that same path.
            ReleaseUnInsAsset(pending.abPath, pending.obj);
        }

        plain.Clear();

        var instances = new List<ReleaseInsItem>();
        foreach ((string path, ResInstanceObjItem item) in allResInsGameObjctDic)
        {
            foreach (ObjItem entry in item.mObjList ?? new())
            {
                if (isAllDestroy || entry.isLoadNewSceneDestroy)
                {
                    instances.Add(new ReleaseInsItem(path, entry.mObj));
                }
            }
        }

        foreach (ReleaseInsItem pending in instances)
        {
            ReleaseInsGameObject(pending.abPath, pending.obj);
        }

        instances.Clear();
    }

    /// <summary>
    /// Objects loaded with the flag off stay: a package with two records, one of them flagged,
    /// drops from 2 to 1 and remains open.
    /// </summary>
    public void ReleaseAllLoadNewSceneCanDestroyAsset() => ReleaseAsset(false);

    public void ReleaseAllResAsset() => ReleaseAsset(true);

    /// <summary>
    /// The failure is logged here, so callers only have to stop on null and record nothing.
    /// </summary>
    private static AssetBundle? OpenBundle(string path)
    {
        AssetBundle? bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null)
        {
            Debug.LogError("AssetBundle加载为空,请检查路径:" + path);
        }

        return bundle;
    }

    private static T? LoadAsset<T>(AssetBundle bundle, string objName) where T : Object
    {
        T? asset = bundle.LoadAsset<T>(objName);
        if (asset is null)
        {
            Debug.LogError("AssetBundle加载出错,请检查对象名:" + objName);
        }

        return asset;
    }

    private static GameObject? MakeInstance(GameObject template, string objName, Transform? parentTF)
    {
        GameObject? instance;
        try
        {
            instance = Object.Instantiate(template);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidCastException)
        {
            // These three exception types are turned into the same null as a failed instantiation,
            // giving callers one failure path; other exceptions pass through to them.
            instance = null;
        }

        if (instance is null)
        {
            Debug.LogError("AssetBundle加载出错,请检查对象名和对象类型是否为GameObject:" + objName);
            return null;
        }

        instance.transform.SetParent(parentTF, true);
        return instance;
    }

    private static void LogUnInsCount(ResUnInsItem item)
    {
        ClientLog.Debug("allResUnInsObjDic[abPath].mObjList: " + (item.mObjList?.Count ?? 0));
        ClientLog.Debug(item.mABRefCount.ToString());
    }

    private bool HasRoutineHost()
    {
        if (_routineHost == null)
        {
            Debug.LogError("资源加载管理器尚未初始化,无法异步加载");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Relies on the public asynchronous methods having checked HasRoutineHost first.
    /// </summary>
    private void StartRoutine(IEnumerator routine) => _routineHost!.StartCoroutine(routine);

    /// <summary>
    /// Loads from a package already in the table. While it waits it raises neither the count nor a
    /// pending claim, so the package can be released meanwhile; the entry is therefore checked
    /// again before the asset is used.
    /// </summary>
    private IEnumerator LoadUnInsFromKnown(string objName, string path, AssetBundle bundle, bool flag, OnLoadFinishforUnInsAssetCallback callBack)
    {
        AssetBundleRequest request = bundle.LoadAssetAsync<Object>(objName);
        yield return request;
        if (!request.isDone || request.asset is null)
        {
            Debug.LogError("AssetBundle加载出错,请检查对象名:" + objName);
            yield break;
        }

        // The package may have been released while the request was waiting.
        if (!allResUnInsObjDic.TryGetValue(path, out ResUnInsItem? item) || !ReferenceEquals(item.mAssetBundle, bundle))
        {
            Debug.LogError(NullBundleError);
            yield break;
        }

        callBack(request.asset, null, null, null);
        item.mABRefCount++;
        (item.mObjList ??= new()).Add(new ObjUnInsItem(request.asset, flag));
        LogUnInsCount(item);
    }

    /// <summary>
    /// Loads from a package that had no entry when the load was requested, on the claim OpenPending
    /// gave. After the wait it either joins the entry another load has made or creates one.
    /// </summary>
    private IEnumerator LoadUnInsFromNew(string objName, string path, PendingBundle opening, bool flag, OnLoadFinishforUnInsAssetCallback callBack)
    {
        AssetBundleRequest request = opening.Bundle.LoadAssetAsync<Object>(objName);
        yield return request;
        // Given up before the exits below, so a failed load does not hold Waiting above zero and
        // CloseIfUnused sees only the other waiting loads.
        ClosePending(_openingUnIns, path, opening);
        if (!request.isDone || request.asset is null)
        {
            Debug.LogError("AssetBundle加载出错,请检查对象名:" + objName);
            // A package held by a table entry must stay open for that entry's users. The reference
            // check rules out an entry that holds a different opening of the same path.
            CloseIfUnused(opening, allResUnInsObjDic.TryGetValue(path, out ResUnInsItem? other) && ReferenceEquals(other.mAssetBundle, opening.Bundle));
            yield break;
        }

        callBack(request.asset, null, null, null);
        // Looked up after the callback, which may itself have loaded from this package. An equal
        // path is not enough: the entry must hold the very package this asset came from.
        if (allResUnInsObjDic.TryGetValue(path, out ResUnInsItem? item) && ReferenceEquals(item.mAssetBundle, opening.Bundle))
        {
            // Another load of this package finished first and entered it.
            item.mABRefCount++;
            (item.mObjList ??= new()).Add(new ObjUnInsItem(request.asset, flag));
        }
        else
        {
            item = new ResUnInsItem { mAssetBundle = opening.Bundle, mABRefCount = 1, mObjList = new() { new ObjUnInsItem(request.asset, flag) } };
            allResUnInsObjDic[path] = item;
        }

        LogUnInsCount(item);
    }

    /// <summary>
    /// Serves both cases in one routine: opening stays null when the package was already in the
    /// table, and otherwise holds this load's claim on it.
    /// </summary>
    private IEnumerator LoadInstance(string objName, string path, bool flag, Transform? parentTF, OnLoadFinishforInsGameObjAssetCallBack callBack)
    {
        PendingBundle? opening = null;
        AssetBundle bundle;
        if (allResInsGameObjctDic.TryGetValue(path, out ResInstanceObjItem? known))
        {
            if (known.mAssetBundle is null)
            {
                Debug.LogError(NullBundleError);
                yield break;
            }

            bundle = known.mAssetBundle;
        }
        else
        {
            opening = OpenPending(_openingIns, path);
            if (opening is null)
            {
                yield break;
            }

            bundle = opening.Bundle;
        }

        AssetBundleRequest request = bundle.LoadAssetAsync<GameObject>(objName);
        yield return request;
        if (opening is not null)
        {
            ClosePending(_openingIns, path, opening);
        }

        // Look the entry up again: other loads and releases may have run while this one waited.
        bool entered = allResInsGameObjctDic.TryGetValue(path, out known) && ReferenceEquals(known!.mAssetBundle, bundle);
        // Without a claim, a missing entry means the package was released during the wait, even if
        // the path has since been opened again. With a claim it is normal: this load is the first
        // to finish and creates the entry below.
        if (opening is null && !entered)
        {
            Debug.LogError(NullBundleError);
            yield break;
        }

        GameObject? template = request.isDone ? request.asset as GameObject : null;
        if (template is null)
        {
            Debug.LogError("AssetBundle加载出错,请检查对象名:" + objName);
        }

        GameObject? instance = template is null ? null : MakeInstance(template, objName, parentTF);
        if (instance is null)
        {
            // A package taken from the table belongs to its entry and stays open after a failure;
            // only one opened through a claim may need closing.
            if (opening is not null)
            {
                CloseIfUnused(opening, entered);
            }

            yield break;
        }

        // When two loads share a newly opened package, the first to finish finds no entry and
        // creates it with a count of 1, and the second finds it and raises the count to 2.
        if (entered)
        {
            known!.mABRefCount++;
            (known.mObjList ??= new()).Add(new ObjItem(instance, flag));
        }
        else
        {
            allResInsGameObjctDic[path] = new ResInstanceObjItem { mAssetBundle = bundle, mABRefCount = 1, mObjList = new() { new ObjItem(instance, flag) } };
        }

        // The record is already in place, so the callback can release the instance at once.
        callBack(instance, null, null, null);
    }

    /// <summary>
    /// Opens the file only for the first load of a path and hands later ones the same object. Each
    /// caller that gets a result owes one ClosePending; null means the file did not open and
    /// nothing was entered.
    /// </summary>
    private static PendingBundle? OpenPending(Dictionary<string, PendingBundle> opening, string path)
    {
        if (opening.TryGetValue(path, out PendingBundle? shared))
        {
            shared.Waiting++;
            return shared;
        }

        AssetBundle? bundle = OpenBundle(path);
        if (bundle is null)
        {
            return null;
        }

        var fresh = new PendingBundle(bundle);
        opening[path] = fresh;
        return fresh;
    }

    /// <summary>
    /// Ends one load's claim. With two loads waiting, the first call lowers Waiting from 2 to 1 and
    /// the package stays shared; the second reaches 0 and removes it. The reference check keeps a
    /// different opening under the same path in place.
    /// </summary>
    private static void ClosePending(Dictionary<string, PendingBundle> opening, string path, PendingBundle pending)
    {
        pending.Waiting--;
        if (pending.Waiting == 0 && opening.TryGetValue(path, out PendingBundle? current) && ReferenceEquals(current, pending))
        {
            opening.Remove(path);
        }
    }

    /// <summary>Unloads a package that a failed asynchronous load opened, unless another load still uses it.</summary>
    private static void CloseIfUnused(PendingBundle pending, bool entered)
    {
        // Both tests are needed: an entry in the table owns the package, and a Waiting above 0
        // means another routine still needs it. If two sharing loads both fail, the first leaves
        // the package open at 1 and the second unloads it at 0.
        if (!entered && pending.Waiting == 0)
        {
            pending.Bundle.Unload(true);
        }
    }

    /// <summary>
    /// Unloads a package that a failed load opened: left open, it could never be opened again. A package
    /// still shared with a waiting asynchronous load stays open for it.
    /// </summary>
    private static void CloseUnused(AssetBundle bundle, bool pending)
    {
        if (!pending)
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// One open package with the number of asynchronous loads waiting on it. At 0 it leaves the
    /// pending table, and the package either lives on in a resource table or is unloaded.
    /// </summary>
    private sealed class PendingBundle
    {
        public PendingBundle(AssetBundle bundle)
        {
            Bundle = bundle;
            // The load that opened the package is the first waiter, so OpenPending raises the
            // number only for later ones.
            Waiting = 1;
        }

        public AssetBundle Bundle { get; }

        public int Waiting { get; set; }
    }
}
