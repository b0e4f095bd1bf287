/*
 * Covers how ResManager opens packages, counts what is loaded from them and closes them again.
 * Instances are counted in allResInsGameObjctDic and plain assets in allResUnInsObjDic, both keyed
 * by package path; the entry disappears with the last release. The constructor builds a package
 * with two prefabs and turns the debug log on, and Dispose turns it off. Destroyed objects and
 * asynchronous loads need frames, so those tests run some before they assert.
 */
using Gomoku.Client;
using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

[Collection(ClientWorldCollection.Name)]
public sealed class DataResManagerTests : IDisposable
{
    private readonly ShellTestWorld _world = ShellTestWorld.Fresh();
    private readonly string _pieces;
    private readonly GameObject _parent = new("Parent");

    public DataResManagerTests()
    {
        // The returned path is both the argument for loads and releases and the key of the two
        // dictionaries.
        _pieces = _world.BuildPackage("pieces", ("Stone", ShellTestWorld.PrefabJson("Stone")), ("Mark", ShellTestWorld.PrefabJson("Mark")));
        ResManager.Instance.Init(_world.Host);

        // The release lines checked here are debug-level lines.
        ClientLog.DebugEnabled = true;
    }

    private static ResManager Res => ResManager.Instance;

    public void Dispose()
    {
        // The flag is static and would otherwise stay on for the tests that run after this one.
        ClientLog.DebugEnabled = false;
        _world.Dispose();
    }

    [Fact]
    public void ReleaseAndCounterLinesStayOutOfTheLogUnlessTheDebugLevelIsOn()
    {
        // Undoes what the constructor set, so the load and release below run with the debug level
        // off.
        ClientLog.DebugEnabled = false;
        GameObject a = Res.ResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform)!;
        Res.ResLoadTforAsset<GameObject>("Mark", _pieces, true);
        Assert.True(Res.ReleaseInsGameObject(_pieces, a));
        Assert.DoesNotContain(_world.LogLines(), l => l.Contains("释放成功", StringComparison.Ordinal) || l.Contains("mObjList", StringComparison.Ordinal));

        Assert.True(ClientOptions.TryParse(["--debug-log"], out _));
        Assert.True(ClientLog.DebugEnabled);
        // Parsing without the option must clear the flag, not leave it as the previous parse set
        // it.
        Assert.True(ClientOptions.TryParse([], out _));
        Assert.False(ClientLog.DebugEnabled);
    }

    [Fact]
    public void TwoInstancesShareOnePackageUntilTheLastIsReleased()
    {
        GameObject a = Res.ResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform)!;
        GameObject b = Res.ResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform)!;

        Assert.NotSame(a, b);
        Assert.Same(_parent.transform, a.transform.parent);
        Assert.Equal(2, Res.allResInsGameObjctDic[_pieces].mABRefCount);
        Assert.Equal(2, Res.allResInsGameObjctDic[_pieces].mObjList!.Count);

        // Read before the release, which destroys the object. Both instances come from one asset
        // and share the name, so it serves for the second message too.
        string name = a.name;
        Assert.True(Res.ReleaseInsGameObject(_pieces, a));
        Assert.Contains("资源名:" + name + " 释放成功,资源包还有引用暂未清空", _world.LogLines());
        Assert.Equal(1, Res.allResInsGameObjctDic[_pieces].mABRefCount);

        Assert.True(Res.ReleaseInsGameObject(_pieces, b));
        Assert.Contains("资源名:" + name + " 释放成功,资源包已清空", _world.LogLines());
        Assert.False(Res.allResInsGameObjctDic.ContainsKey(_pieces));
        _world.RunFrames(1, 0.02f);
        // Both variables still hold their references; the comparison is true because the engine's
        // equality treats a destroyed object as null.
        Assert.True(a == null && b == null);

        // The package was closed with its last object, so it opens again.
        Assert.NotNull(Res.ResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform));
    }

    [Fact]
    public void ReleasingAnUnknownObjectOrPathFailsAndChangesNothing()
    {
        GameObject a = Res.ResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform)!;
        var stranger = new GameObject("Stranger");

        // The package is open but this object was not loaded from it, so the count must stay at 1.
        Assert.False(Res.ReleaseInsGameObject(_pieces, stranger));
        Assert.Contains("释放的对象Obj:Stranger没找到,释放失败", _world.ErrorLines());
        Assert.Equal(1, Res.allResInsGameObjctDic[_pieces].mABRefCount);

        // A path that is not open gives a different message, with both the path and the object's
        // name.
        Assert.False(Res.ReleaseInsGameObject(_world.StreamingDir + "/GameRes/nothing", a));
        Assert.Contains("释放资源失败,是否该资源已经被销毁,尝试销毁的资源路径:" + _world.StreamingDir + "/GameRes/nothing 尝试销毁的资源名:" + a.name, _world.ErrorLines());

        Assert.False(Res.ReleaseInsGameObject(_pieces, null));
        Assert.Contains("释放的对象Obj:没找到,释放失败", _world.ErrorLines());
        // The same path gives the other message here: the package is open for instances, but the
        // plain-asset dictionary has no entry for it.
        Assert.False(Res.ReleaseUnInsAsset(_pieces, null));
        Assert.Contains("释放资源失败,是否该资源已经被销毁,尝试销毁的资源路径:" + _pieces + " 尝试销毁的资源名:", _world.ErrorLines());
        Assert.Equal(1, Res.allResInsGameObjctDic[_pieces].mABRefCount);
        Assert.True(a != null);
    }

    [Fact]
    public void APackageOpenForInstancesCannotAlsoBeOpenedForPlainLoads()
    {
        Assert.NotNull(Res.ResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform));

        // "Mark" does exist in the package, so the failure comes only from the package being open
        // already. No entry may be left in the plain dictionary.
        Assert.Null(Res.ResLoadTforAsset<GameObject>("Mark", _pieces, true));

        Assert.Contains("AssetBundle加载为空,请检查路径:" + _pieces, _world.ErrorLines());
        Assert.False(Res.allResUnInsObjDic.ContainsKey(_pieces));
    }

    [Fact]
    public void PlainLoadsCountEveryLoadAndLogTheCount()
    {
        Object? first = Res.ResLoadTforAsset<GameObject>("Stone", _pieces, true);
        Object? second = Res.ResLoadTforAsset<GameObject>("Mark", _pieces, false);

        Assert.NotNull(first);
        Assert.NotNull(second);
        // Two different assets from one package add up in one entry; the flag does not split the
        // count.
        Assert.Equal(2, Res.allResUnInsObjDic[_pieces].mABRefCount);
        Assert.Contains("allResUnInsObjDic[abPath].mObjList: 2", _world.LogLines());
        // The bare count has to be the last line logged by the load.
        Assert.Equal("2", _world.LogLines().Last());
    }

    [Fact]
    public void AMissingAssetIsReportedAndLeavesThePackageUsable()
    {
        Assert.Null(Res.ResLoadInstanceGameObjct("Nothing", _pieces, true, _parent.transform));
        Assert.Contains("AssetBundle加载出错,请检查对象名:Nothing", _world.ErrorLines());
        // A failed first load must not leave an entry behind, and the load below shows that the
        // package can be opened again.
        Assert.False(Res.allResInsGameObjctDic.ContainsKey(_pieces));

        Assert.NotNull(Res.ResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform));
        Assert.Null(Res.ResLoadTforAsset<GameObject>("Nothing", _world.StreamingDir + "/GameRes/absent", true));
        Assert.Contains("AssetBundle加载为空,请检查路径:" + _world.StreamingDir + "/GameRes/absent", _world.ErrorLines());
    }

    [Fact]
    public void BulkReleaseWithTheFlagClearKeepsUnflaggedEntriesAndTheirPackage()
    {
        string sounds = _world.BuildPackage("sounds", ("A", ShellTestWorld.PrefabJson("A")), ("B", ShellTestWorld.PrefabJson("B")));
        // The third argument is the flag that the bulk release goes by. With false this instance
        // survives; the one below and both sounds were loaded with true and go. The count of the
        // pieces package falls from 2 to 1, and the sounds package is closed.
        GameObject kept = Res.ResLoadInstanceGameObjct("Stone", _pieces, false, _parent.transform)!;
        GameObject dropped = Res.ResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform)!;
        Res.ResLoadTforAsset<GameObject>("A", sounds, true);
        Res.ResLoadTforAsset<GameObject>("B", sounds, true);

        Res.ReleaseAllLoadNewSceneCanDestroyAsset();
        _world.RunFrames(1, 0.02f);

        Assert.False(Res.allResUnInsObjDic.ContainsKey(sounds));
        Assert.Equal(1, Res.allResInsGameObjctDic[_pieces].mABRefCount);
        Assert.True(kept != null);
        Assert.True(dropped == null);

        // This release ignores the flag and also takes the instance that was kept.
        Res.ReleaseAllResAsset();
        Assert.Empty(Res.allResInsGameObjctDic);
        Assert.Empty(Res.allResUnInsObjDic);
    }

    [Fact]
    public void ADownloadedCopyIsLoadedAndReleasedThroughTheUnswitchedPath()
    {
        string downloaded = _world.BuildPackage("download-pieces", ("Stone", ShellTestWorld.PrefabJson("Downloaded")));
        string builtIn = _world.StreamingDir + "/GameRes/pieces";
        // The lookup is asked by package name, the last part of the path, and answers with an
        // empty string when there is no download.
        ResManager.DownloadedPackageLookup = name => name == "pieces" ? downloaded : string.Empty;

        GameObject stone = Res.ResLoadInstanceGameObjct("Stone", builtIn, true, _parent.transform)!;

        Assert.True(Res.allResInsGameObjctDic.ContainsKey(downloaded));
        // PrefabJson names a child object after its argument, which tells the two packages apart.
        Assert.NotNull(stone.transform.Find("Downloaded"));
        // The caller releases with the built-in path although the entry is kept under the
        // downloaded one, so the release has to go through the same lookup as the load.
        Assert.True(Res.ReleaseInsGameObject(builtIn, stone));
        Assert.Empty(Res.allResInsGameObjctDic);
    }

    [Fact]
    public void AsyncLoadsArriveThroughTheirCallbacksAndAreCounted()
    {
        GameObject? instance = null;
        Object? asset = null;
        string plain = _world.BuildPackage("plain", ("A", ShellTestWorld.PrefabJson("A")));

        Res.AsyncResLoadInstanceGameObjct("Stone", _pieces, true, _parent.transform, (obj, p1, p2, p3) => instance = obj);
        Res.AsyncResLoadInstanceGameObjct("Mark", _pieces, true, _parent.transform, (obj, p1, p2, p3) => { });
        Res.AsyncResLoadUnInsAsset("A", plain, true, (obj, p1, p2, p3) => asset = obj);
        // A failed load reports only through the error log; its callback must not run and it must
        // not be counted, which leaves 2 for this package.
        Res.AsyncResLoadInstanceGameObjct("Nothing", _pieces, true, _parent.transform, (obj, p1, p2, p3) => throw new InvalidOperationException("no callback on failure"));
        _world.RunFrames(5, 0.02f);

        Assert.NotNull(instance);
        Assert.NotNull(asset);
        Assert.Equal(2, Res.allResInsGameObjctDic[_pieces].mABRefCount);
        Assert.Equal(1, Res.allResUnInsObjDic[plain].mABRefCount);
        Assert.Contains("AssetBundle加载出错,请检查对象名:Nothing", _world.ErrorLines());
    }
}
