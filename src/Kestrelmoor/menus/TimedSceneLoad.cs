using System.Collections;
using System.Globalization;
using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>
/// Stand-in loading panel of the menus until the game's loading screens are wired in (see
/// <see cref="MenuSeams"/>): while its panel shows, the bar fills at a fixed rate and the target scene
/// loads once it is nearly full, or, with <see cref="followLoad"/>, the load starts at once and the bar
/// follows its progress.
/// </summary>
public sealed class TimedSceneLoad : Behaviour
{
    public Slider? slider;
    public Text? progresstxt;
    public string loadscene = "";
    public float fillPerSecond = 1f / 1.5f;
    public bool followLoad;

    bool once;
    AsyncOperation? load;

    protected override void OnEnable()
    {
        if (once) return;
        SetBar(0);
        if (followLoad) Begin();
    }

    protected override void Update()
    {
        if (slider is null) return;
        if (followLoad)
        {
            if (load is not null) SetBar(load.progress);
            return;
        }
        SetBar(slider.value + fillPerSecond * Time.deltaTime);
        if (slider.value >= 0.99f && !once)
        {
            once = true;
            StartCoroutine(LoadNextFrame());
        }
    }

    IEnumerator LoadNextFrame()
    {
        yield return null;
        load = SceneManager.LoadSceneAsync(loadscene);
    }

    void Begin()
    {
        once = true;
        load = SceneManager.LoadSceneAsync(loadscene);
    }

    void SetBar(float v)
    {
        if (slider is not null) slider.value = v;
        if (progresstxt is not null)
            progresstxt.text = ((int)((slider?.value ?? v) * 100)).ToString("00", CultureInfo.InvariantCulture) + "%";
    }
}
