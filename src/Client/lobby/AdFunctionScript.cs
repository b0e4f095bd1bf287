namespace Gomoku.Client;

/// <summary>
/// The advertising SDK's dispatch entry: every call into the SDK is one of these keys.
/// </summary>
public static class AdFunctionScript
{
    /// <summary>Load a rewarded video in the landscape template.</summary>
    public const string RewardExpressH = "reward_express_h";

    /// <summary>Load a rewarded video in the portrait template.</summary>
    public const string RewardNormalV = "reward_normal_v";

    /// <summary>Show the loaded rewarded video.</summary>
    public const string RewardShow = "reward_show";

    public static void FunctionDispatch(string key) => RewardVideoSdk.Instance.Dispatch(key);
}
