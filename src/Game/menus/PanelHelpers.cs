using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.Timing;
using Engine.UI;
using Game.model;

namespace Game.menus;

/// <summary>Shows a whole-seconds countdown and hides <see cref="panel"/> when it reaches zero; showing it again restarts the count.</summary>
public sealed class PanelAutoClose : Component
{
    public SceneObject? panel;
    public UiText? countdownText;
    public float countdownTime = 7f;

    public override void OnEnabled() => StartRoutine(ClosePanelWithCountdown());

    public IEnumerator ClosePanelWithCountdown()
    {
        var t = countdownTime;
        while (t > 0f)
        {
            if (countdownText is not null) countdownText.Text = t.ToString("0", CultureInfo.InvariantCulture);
            yield return Wait.Seconds(1f);
            t -= 1f;
        }
        panel?.SetActive(false);
    }
}

/// <summary>Types a text into a label one character every <see cref="textSpeed"/> seconds, with an optional key sound.</summary>
public sealed class TypingEffect : Component
{
    public UiText? displayText;
    [RuntimeState] public string fullText = "";
    public float textSpeed = 0.05f;
    public AudioClip? keySound;
    public AudioSource? audioSource;
    public SceneObject? Play;
    [RuntimeState] public string currentText = "";
    [RuntimeState] public bool isTyping;
    public bool isRandom;
    public bool isDelay;
    public float delay = 1f;
    public string[] RandomMessages = [];

    public override void OnEnabled()
    {
        fullText = "";
        currentText = "";
        if (isDelay)
        {
            if (displayText is not null) displayText.Text = "";
            Schedule(nameof(AssingItems), delay);
        }
        else
        {
            AssingItems();
        }
    }

    public void AssingItems()
    {
        fullText = isRandom && RandomMessages.Length > 0
            ? RandomMessages[Runtime.Random.Range(0, RandomMessages.Length)]
            : GetComponent<UiText>()?.Text ?? "";
        audioSource = GetComponent<AudioSource>();
        StartRoutine(TypeText());
    }

    public IEnumerator TypeText()
    {
        foreach (var c in fullText)
        {
            currentText += c;
            if (displayText is not null) displayText.Text = currentText;
            if (keySound is not null && audioSource is not null) audioSource.PlayOneShot(keySound);
            yield return Wait.Seconds(textSpeed);
        }
        isTyping = false;
    }

    /// <summary>Types <paramref name="text"/> from the start, unless a typing started here is still running.</summary>
    public void StartTypewriterEffect(string text)
    {
        if (isTyping) return;
        fullText = text;
        currentText = "";
        if (displayText is not null) displayText.Text = "";
        // Raised before the routine starts: an empty text finishes inside the start and must leave the flag clear.
        isTyping = true;
        StartRoutine(TypeText());
    }

    public void ClosePanel()
    {
        if (Profile.Of(Runtime).Settings.TypingPanelMode is >= 0 and <= 2 && Play is not null) Play.SetActive(true);
    }
}

/// <summary>Fills a loading bar by <see cref="Increval"/> each frame and hides its own object once the bar is full.</summary>
public sealed class AnimatedLoading : Component
{
    public UiSlider? slider;
    public float Increval = 0.01f;
    [RuntimeState] public float val;
    [RuntimeState] public bool start;

    public override void OnEnabled()
    {
        if (slider is not null) slider.Value = 0f;
        val = 0f;
        start = true;
        Schedule(nameof(MediumBanner), 1f);
    }

    public override void OnUpdate()
    {
        if (!start) return;
        val += Increval;
        if (slider is not null) slider.Value = val;
        // Without a bar the running value stands in for it, so the panel still goes away.
        if ((slider?.Value ?? val) < 1f) return;
        start = false;
        if (slider is not null) slider.Value = 0f;
        SceneObject.SetActive(false);
    }

    public override void OnDisabled()
    {
        start = false;
        if (slider is not null) slider.Value = 0f;
    }

    public void Smallbanner() { }
    public void MediumBanner() { }
}
