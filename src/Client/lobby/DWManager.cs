using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// Maps a ranking score to its tier name and tier picture.
/// </summary>
public sealed class DWManager
{
    static DWManager() => ClientWorldReset.Register(ResetInstance);

    private static DWManager? instance;

    // Lower bound of each tier, ascending; a score below the first bound is the first tier.
    private static readonly (int MinScore, string Name, string Picture)[] Tiers =
    [
        (int.MinValue, "白银棋手", "bai_ying_01"),
        (1500, "黄金棋手", "huang_jing_01"),
        (2000, "铂金棋手", "bo_jing_01"),
        (2500, "钻石棋手", "zuan_shi_01"),
        (3000, "大师棋手", "da_shi_01"),
        (3500, "王者巅峰", "wang_zhe_01"),
    ];

    /// <summary>The tier-picture package.</summary>
    public static string abPath => Application.streamingAssetsPath + "/GameRes/dwimg";

    public static readonly List<Sprite> allSprite = new();

    public static DWManager Instance => instance ??= new DWManager();

    /// <summary>Tier name for a ranking score.</summary>
    public string GetDWStr(int scord) => Tiers[TierIndex(scord)].Name;

    /// <summary>Tier picture name for a ranking score.</summary>
    public static string GetDWSpriteName(int scord) => Tiers[TierIndex(scord)].Picture;

    /// <summary>
    /// Loads the tier picture for a score. Every call holds its own reference, released by <see cref="Close"/>.
    /// </summary>
    public Sprite? GetDWSprite(int scord)
    {
        Sprite? sprite = ResManager.Instance.ResLoadTforAsset<Sprite>(GetDWSpriteName(scord), abPath, true);
        if (sprite is not null)
        {
            allSprite.Add(sprite);
        }

        return sprite;
    }

    /// <summary>Releases every tier picture handed out since the last close, each once.</summary>
    public void Close()
    {
        Sprite[] held = allSprite.ToArray();
        allSprite.Clear();
        foreach (Sprite sprite in held)
        {
            ResManager.Instance.ReleaseUnInsAsset(abPath, sprite);
        }
    }

    /// <summary>Forgets the instance and the pictures it handed out; used when the world is reset.</summary>
    internal static void ResetInstance()
    {
        instance = null;
        allSprite.Clear();
    }

    private static int TierIndex(int scord)
    {
        int index = 0;
        for (int i = 1; i < Tiers.Length; i++)
        {
            if (scord >= Tiers[i].MinScore)
            {
                index = i;
            }
        }

        return index;
    }
}
