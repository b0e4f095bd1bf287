using Gomoku.Engine;
using Object = Gomoku.Engine.Object;

namespace Client.Tests;

/// <summary>
/// Every prefab of the generated packages builds without a complaint from the engine: every
/// property it sets exists, every path it names is there, every picture it names is in its package.
/// </summary>
[Collection(ClientWorldCollection.Name)]
public sealed class LookPrefabTests
{
    public static TheoryData<string, string> Prefabs()
    {
        var data = new TheoryData<string, string>();
        foreach (string folder in Directory.GetDirectories(LookFiles.AssetsFolder).Order(StringComparer.Ordinal))
        {
            foreach (string file in Directory.GetFiles(folder, "*.json").Where(f => !f.EndsWith(".sprite.json", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                data.Add(Path.GetFileName(folder).ToLowerInvariant(), Path.GetFileNameWithoutExtension(file));
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void PrefabInstancesWithoutWarnings(string package, string prefab)
    {
        EngineHost.ResetWorld();
        EngineLog.EchoToConsole = false;
        // The packages built beside the tests (other tests point the streaming-assets folder elsewhere).
        Application.streamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        AssetBundle? bundle = AssetBundle.LoadFromFile(Path.Combine(Application.streamingAssetsPath, "GameRes", package));
        Assert.NotNull(bundle);
        try
        {
            int before = EngineLog.Count;
            GameObject? template = bundle.LoadAsset<GameObject>(prefab);
            Assert.NotNull(template);
            GameObject instance = Object.Instantiate(template);
            EngineHost.Step(2, 1f / 60f);
            Assert.Equal(prefab, instance.name);
            string[] complaints = EngineLog.Since(before).Where(l => l.Level != LogType.Log).Select(l => l.Text).ToArray();
            Assert.True(complaints.Length == 0, string.Join("\n", complaints));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
