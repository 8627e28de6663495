using System.Collections;
using System.Globalization;
using Kestrelmoor.AdsScripts;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Flow;

/// <summary>
/// What the four loading screens share: a bar and a percentage text on a panel, one asynchronous load
/// started when the screen's condition holds, never a second one while the component lives.
/// </summary>
public abstract class LoadingScreen : Behaviour
{
    public Slider? slider;
    public Text? progresstxt;
    public bool once;

    bool enabledBefore;

    /// <summary>Shows the panel, which starts the screen. Bound to buttons in the scenes.</summary>
    public void loadNextScene() => gameObject.SetActive(true);

    protected override void OnEnable()
    {
        if (enabledBefore) return;
        enabledBefore = true;
        once = false;
        SetBar(0);
        FirstEnabled();
    }

    protected virtual void FirstEnabled() { }

    protected float Bar => slider?.value ?? 0;

    protected void SetBar(float v)
    {
        if (slider is not null) slider.value = v;
    }

    /// <summary>"00%" … "100%": the bar × 100 truncated, at least two digits.</summary>
    public static string PaddedPercent(float bar) => ((int)(bar * 100f)).ToString("00", CultureInfo.InvariantCulture) + "%";

    protected void ShowText(string s)
    {
        if (progresstxt is not null) progresstxt.text = s;
    }

    /// <summary>After the splash's load has started: wait for the app-open step, then step aside.</summary>
    protected IEnumerator AwaitOpenApp(AsyncOperation load, bool moveOn)
    {
        yield return new WaitUntil(() => AdsManager.OpenAppShownInSession);
        if (moveOn)
        {
            if (AdsManager.Instance is not { } ads)
            {
                Log.Error($"{GetType().Name}: no ad manager to end the app-open step.");
                yield break;
            }
            ads.MoveOnWithoutOpenAd();
        }
        if (load.isDone) yield break;
        yield return WaitForEndOfFrame.Instance;
        gameObject.SetActive(false);
        SetBar(0);
    }
}

/// <summary>The start-up splash: fills for 3 seconds, loads its scene and ends the app-open step.</summary>
public sealed class LoadingSplash : LoadingScreen
{
    public string loadscene = "";
    public float loadPercent;

    protected override void FirstEnabled() => loadPercent = 0;

    protected override void Update()
    {
        loadPercent = MathF.Min(100f, loadPercent + 100f / 3f * Time.deltaTime);
        SetBar(loadPercent / 100f);
        ShowText(((int)loadPercent).ToString(CultureInfo.InvariantCulture) + "%");
        if (!once && loadPercent >= 100f)
        {
            once = true;
            var load = SceneManager.LoadSceneAsync(loadscene);
            StartCoroutine(AwaitOpenApp(load, moveOn: true));
        }
    }
}

/// <summary>A splash that fills for 4 seconds and waits for the app-open step without ending it.</summary>
public sealed class LoadingSplashgg : LoadingScreen
{
    public string loadscene = "";

    protected override void Update()
    {
        SetBar(Bar + 0.25f * Time.deltaTime);
        ShowText(PaddedPercent(Bar));
        if (!once && Bar >= 0.99f)
        {
            once = true;
            var load = SceneManager.LoadSceneAsync(loadscene);
            StartCoroutine(AwaitOpenApp(load, moveOn: false));
        }
    }
}

/// <summary>A timed loading panel: fills for 1.5 seconds, then loads its scene on the next frame.</summary>
public sealed class SceneLoader : LoadingScreen
{
    public string loadscene = "";

    protected override void Update()
    {
        SetBar(Bar + 0.6666667f * Time.deltaTime);
        ShowText(PaddedPercent(Bar));
        if (!once && Bar >= 0.99f)
        {
            once = true;
            StartCoroutine(LoadNextFrame());
        }
    }

    IEnumerator LoadNextFrame()
    {
        yield return new WaitForSeconds(0);
        SceneManager.LoadSceneAsync(loadscene);
    }
}

/// <summary>The gameplay loading panel: loads "Gameplay" as soon as it is shown and shows the real progress.</summary>
public sealed class laodingScript : LoadingScreen
{
    public AsyncOperation? asyncOperation;

    protected override void FirstEnabled()
    {
        once = true;
        asyncOperation = SceneManager.LoadSceneAsync("Gameplay");
    }

    protected override void Update()
    {
        if (asyncOperation is null || asyncOperation.isDone) return;
        SetBar(asyncOperation.progress);
        ShowText(PaddedPercent(Bar));
    }
}
