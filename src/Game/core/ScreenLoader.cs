using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Engine.UI;

namespace Game.core;

/// <summary>
/// The loading screen: fades in, loads the current mode's play scene in the background while the
/// bar fills, lets the scene start only once the bar is full, fades out and removes itself.
/// </summary>
public sealed class ScreenLoader : Component
{
    public string sceneToLoad = "";
    public UiImage? Fillbar;
    public UiGroup? canvasGroup;
    /// <summary>The bar gains speed × 0.01 per second of game time: 30 fills an empty bar in 3⅓ s.</summary>
    public float speed = 30f;

    // The bar's fill when no bar is set, so a missing picture cannot hold the load forever.
    [RuntimeState] private float _fill;
    [RuntimeState] private float _alpha;

    public override void OnStart()
    {
        sceneToLoad = GameManager.Instance.Get_CurrentModeScenename();
        SceneObject.KeepAcrossLoads(SceneObject);
        StartRoutine(StartLoad());
    }

    public void StartGame() => StartRoutine(StartLoad());

    public IEnumerator StartLoad()
    {
        yield return StartRoutine(FadeLoadingScreen(1f, 1f));
        var load = Runtime.Scenes.LoadInBackground(sceneToLoad);
        if (load is not null)
        {
            load.AllowActivation = false;
            while (!load.IsDone)
            {
                FillAmount += speed * 0.01f * Time.Delta;
                if (FillAmount >= 1f) load.AllowActivation = true;
                yield return null;
            }
        }
        else
        {
            Log.Error($"Loading screen: scene '{sceneToLoad}' is not in the build.");
        }
        yield return StartRoutine(FadeLoadingScreen(0f, 1f));
        SceneObject.Destroy(SceneObject);
    }

    public IEnumerator FadeLoadingScreen(float targetValue, float duration)
    {
        var startValue = Alpha;
        var t = 0f;
        while (t < duration)
        {
            Alpha = startValue + Math.Clamp(t / duration, 0f, 1f) * (targetValue - startValue);
            t += Time.Delta;
            yield return null;
        }
        Alpha = targetValue;
    }

    public void OpenLink(string url) => Runtime.App.OpenUrl(url);

    private float FillAmount
    {
        get => Fillbar?.FillAmount ?? _fill;
        set
        {
            _fill = value;
            if (Fillbar is not null) Fillbar.FillAmount = value;
        }
    }

    private float Alpha
    {
        get => canvasGroup?.Alpha ?? _alpha;
        set
        {
            _alpha = value;
            if (canvasGroup is not null) canvasGroup.Alpha = value;
        }
    }
}
