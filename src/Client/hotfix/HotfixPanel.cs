/*
 * Drives the player through the update before the game starts, keeping no update state of its own
 * beyond the elapsed download time. Init subscribes to HotFixManager and starts the first check;
 * its callback either goes to GoStart or opens the dialog, whose button leads through OnDownClick,
 * possibly by way of the mobile-data prompt, to StarDownLoad. While files load, OnUpdate polls the
 * manager and redraws speed and bar. The manager's two error events bring up the retry button,
 * which leads to LoadNewDown.
 */
using System.Globalization;
using Gomoku.Engine;
using Gomoku.Engine.UI;

namespace Gomoku.Client;

/// <summary>
/// The first screen of the start scene while hot update is on: checks the network and the
/// version, offers the download with its size, warns before a download over mobile data, shows
/// speed and progress, and hands over to the normal start when there is nothing (more) to fetch.
/// </summary>
public sealed class HotfixPanel : MonoSingleton<HotfixPanel>
{
    /// <summary>
    /// The widgets are handed in from outside and may be null; the code tests each before use, so a
    /// missing one goes without its text or click and raises no error.
    /// </summary>
    public Slider? slideShow;
    public Text? showDes;
    public Text? showNumber;
    public GameObject? hotShowObj;
    public Text? disTx;
    public Button? btnDown;
    public GameObject? hotPromptObj;
    public Text? hotPromptTx;
    public Button? btnPromptDown;
    public Button? btnQuit;

    /// <summary>Shown after a stall (no network, no server list, files failing): checks again.</summary>
    public Button? btnRetry;

    private float mSumTime;

    /// <summary>
    /// Meant to run once per panel: a second call would add the event handlers again, while
    /// OnDestroy removes them once. The subscriptions come before HotFix so that an error in the
    /// first check is not missed.
    /// </summary>
    public void Init()
    {
        HotFixManager.Instance.ServerInfoError += ServerInfoError;
        HotFixManager.Instance.ItemError += ItemError;
        btnRetry?.onClick.AddListener(OnbtnRetryClick);
        ShowRetry(false);
        mSumTime = 0f;
        if (slideShow != null)
        {
            slideShow.value = 0f;
        }

        HotFix();
    }

    public void OnUpdate()
    {
        if (HotFixManager.Instance.StartDownLoad)
        {
            ShowUI();
        }
    }

    public void HotFix()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            GameStartManager.DebugLog("网络异常,请退出重新检查网络更新资源");
            ShowRetry(true);
            return;
        }

        CheckVersion();
    }

    public void CheckVersion()
    {
        HotFixManager.Instance.CheckVersion(hot =>
        {
            if (!hot)
            {
                Debug.Log("无热更直接进入游戏");
                GoStart();
                return;
            }

            if (hotShowObj != null)
            {
                hotShowObj.SetActive(true);
            }

            if (disTx != null)
            {
                // Sizes are divided by 1024 for display, so a sum of 2560 reads as 2.50.
                disTx.text = "当前版本" + HotFixManager.Instance.currentVersion + ",热更资源大小"
                    + string.Format(CultureInfo.InvariantCulture, "{0:F}/m。", HotFixManager.Instance.LoadSunSize / 1024f);
            }

            // Removing first keeps a single listener when a later check comes through here again;
            // two would start the download twice on one click.
            btnDown?.onClick.RemoveListener(OnDownClick);
            btnDown?.onClick.AddListener(OnDownClick);
        });
    }

    public void OnDownClick()
    {
        if (hotShowObj != null)
        {
            hotShowObj.SetActive(false);
        }

        RuntimePlatform platform = HotFixManager.RunningPlatform;
        bool phone = platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android;
        // The connection is read again at the click, since it may have changed while the dialog
        // was open.
        if (phone && Application.internetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            if (hotPromptObj != null)
            {
                hotPromptObj.SetActive(true);
            }

            if (hotPromptTx != null)
            {
                hotPromptTx.text = "当前消耗的是手机流量下载,建议当手机连接Wifi时下载资源,当前版本" + HotFixManager.Instance.currentVersion
                    + ",热更资源大小" + (HotFixManager.Instance.LoadSunSize / 1024f).ToString(CultureInfo.InvariantCulture) + "/m";
            }

            btnPromptDown?.onClick.RemoveListener(OnbtnPromptDownClick);
            btnPromptDown?.onClick.AddListener(OnbtnPromptDownClick);
            btnQuit?.onClick.RemoveListener(OnbtnQuitClick);
            btnQuit?.onClick.AddListener(OnbtnQuitClick);
            return;
        }

        StarDownLoad();
    }

    public void OnbtnPromptDownClick()
    {
        if (hotPromptObj != null)
        {
            hotPromptObj.SetActive(false);
        }

        StarDownLoad();
    }

    public void OnbtnQuitClick()
    {
        Application.Quit();
    }

    public void StarDownLoad()
    {
        mSumTime = 0f;
        StartCoroutine(HotFixManager.Instance.StartDownLoadAB(OnDownLoadFinishCallBack));
    }

    public void ShowUI()
    {
        // Needs one call per frame, as Time.deltaTime is added on each. The speed is the average
        // since StarDownLoad, not the current rate: 4096 loaded after 2 seconds gives 4096 / 1024
        // / 2 = 2.00.
        mSumTime += Time.deltaTime;
        float loaded = HotFixManager.Instance.GetLoadSize();
        float speed = mSumTime > 0f ? loaded / 1024f / mSumTime : 0f;
        ShowUIChange("下载速度:", string.Format(CultureInfo.InvariantCulture, "{0:F}m/s", speed));
        if (slideShow != null)
        {
            float sum = HotFixManager.Instance.LoadSunSize;
            slideShow.value = sum > 0f ? loaded / sum : 0f;
        }
    }

    public void ShowUIChange(string strDes, string numStr)
    {
        if (showDes != null)
        {
            showDes.text = strDes;
        }

        if (showNumber != null)
        {
            showNumber.text = numStr;
        }
    }

    public void OnDownLoadFinishCallBack()
    {
        GoStart();
    }

    public void GoStart()
    {
        GameStartManager.Instance?.StarGoGameHomePanel();
    }

    public void ServerInfoError()
    {
        GameStartManager.DebugLog("服务器列表获取失败,请检查网络是否正常,请尝试重新下载......");
        ShowRetry(true);
    }

    public void ItemError(string obj)
    {
        GameStartManager.DebugLog("资源下载失败,请检查资源:" + obj);
        ShowRetry(true);
    }

    /// <summary>After a stall: the network test again, then a new check that downloads at once if needed.</summary>
    public void OnbtnRetryClick()
    {
        ShowRetry(false);
        if (Application.internetReachability == NetworkReachability.NotReachable)
        {
            GameStartManager.DebugLog("网络异常,请退出重新检查网络更新资源");
            ShowRetry(true);
            return;
        }

        LoadNewDown();
    }

    private void ShowRetry(bool visible)
    {
        if (btnRetry != null)
        {
            btnRetry.gameObject.SetActive(visible);
        }
    }

    /// <summary>
    /// Skips both dialogs, unlike CheckVersion. The new check resets the manager's retry count and
    /// lists just the files still missing or with another checksum, so what arrived intact is not
    /// fetched again.
    /// </summary>
    public void LoadNewDown()
    {
        HotFixManager.Instance.CheckVersion(hot =>
        {
            if (hot)
            {
                StarDownLoad();
            }
            else
            {
                GoStart();
            }
        });
    }

    protected override void OnDestroy()
    {
        // HotFixManager is a singleton that can outlive the panel; a handler left on its events
        // would be called on a destroyed panel and keep it in memory.
        HotFixManager.Instance.ServerInfoError -= ServerInfoError;
        HotFixManager.Instance.ItemError -= ItemError;
        btnDown?.onClick.RemoveAllListeners();
        btnQuit?.onClick.RemoveAllListeners();
        btnPromptDown?.onClick.RemoveAllListeners();
        btnRetry?.onClick.RemoveAllListeners();
    }
}
