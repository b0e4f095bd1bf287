using System.Collections;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// Test component for the advertising SDK: load landscape, load portrait and show, one button each.
/// Not part of the game flow.
/// </summary>
public sealed class AdsCSJManager : MonoBehaviour
{
    public Button? btnLoadH;

    public Button? btnLoadV;

    public Button? btnShow;

    protected override void Start()
    {
        btnLoadH?.onClick.AddListener(() => AdFunctionScript.FunctionDispatch(AdFunctionScript.RewardExpressH));
        btnLoadV?.onClick.AddListener(() => AdFunctionScript.FunctionDispatch(AdFunctionScript.RewardNormalV));
        btnShow?.onClick.AddListener(() => AdFunctionScript.FunctionDispatch(AdFunctionScript.RewardShow));
        Init();
    }

    public void Init() => AdFunctionScript.FunctionDispatch(AdFunctionScript.RewardExpressH);

    /// <summary>A shown video has finished: load the next one.</summary>
    public void OnShowFinished()
    {
        AdFunctionScript.FunctionDispatch(AdFunctionScript.RewardExpressH);
        StartCoroutine(AfterShow());
    }

    protected override void OnDestroy()
    {
        btnLoadH?.onClick.RemoveAllListeners();
        btnLoadV?.onClick.RemoveAllListeners();
        btnShow?.onClick.RemoveAllListeners();
    }

    private static IEnumerator AfterShow()
    {
        yield return new WaitForSeconds(0.3f);
    }
}
