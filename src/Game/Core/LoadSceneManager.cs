using System.Collections;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>The loading scene: loads <see cref="sceneToLoad"/> in the background and shows the percentage.</summary>
public sealed class LoadSceneManager : Component
{
    private sealed class Request { public string Scene = "SampleScene"; }
    /// <summary>The scene the next loading screen loads; one per runtime.</summary>
    public static string sceneToLoad { get => PerRuntime<Request>.Current.Scene; set => PerRuntime<Request>.Current.Scene = value; }

    public UiLabel? porcentageIndicator;
    /// <summary>Optional bar that follows the same value as the label.</summary>
    public UiImage? progressFill;
    public float progressFillWidth;

    /// <summary>Every scene change goes through here: remember the target, then show the loading scene.</summary>
    public static void ChangeScene(string target)
    {
        sceneToLoad = target;
        Runtime.Current.Scenes.LoadScene(GameScenes.Load);
    }

    protected override void Start() => StartCoroutine(LoadRoutine(sceneToLoad));

    private IEnumerator LoadRoutine(string target)
    {
        var rt = GameObject.Runtime;
        if (!rt.Scenes.IsRegistered(target))
        {
            // A stale or unknown target would strand the player here: fall back to the menu.
            Console.Error.WriteLine($"Unknown scene '{target}', loading the menu instead.");
            sceneToLoad = target = GameScenes.Menu;
        }
        var load = rt.Scenes.LoadSceneAsync(target);
        load.AllowSceneActivation = false;
        while (load.Progress < 0.9f)
        {
            Show(MathF.Round(load.Progress * 100f), load.Progress);
            yield return null;
        }
        Show(100, 1f);
        yield return new WaitForSeconds(2f);
        load.AllowSceneActivation = true;
    }

    private void Show(float percent, float fraction)
    {
        // The label never shows 91..99: the load either is below 90 % or is ready and shows 100 %.
        if (porcentageIndicator != null) porcentageIndicator.Text = $"{(int)percent}%";
        if (progressFill != null) progressFill.Size = progressFill.Size with { X = progressFillWidth * Math.Clamp(fraction, 0f, 1f) };
    }
}

/// <summary>The intro: waits a second, plays the title clip, then goes to the menu.</summary>
public sealed class IntroLoadScene : Component
{
    public VideoPlayer? videoPlayer;

    protected override void Start() => StartCoroutine(StartVideo());

    private IEnumerator StartVideo()
    {
        yield return new WaitForSeconds(1f);
        if (videoPlayer == null) { OnVideoEnd(null!); yield break; }
        videoPlayer.LoopPointReached += OnVideoEnd;
        videoPlayer.Play();
    }

    private void OnVideoEnd(VideoPlayer vp)
    {
        if (videoPlayer != null)
        {
            videoPlayer.LoopPointReached -= OnVideoEnd;
            videoPlayer.GameObject.SetActive(false);
        }
        StartCoroutine(GoToMenu());
    }

    private IEnumerator GoToMenu()
    {
        yield return new WaitForSeconds(1f);
        LoadSceneManager.ChangeScene(GameScenes.Menu);
    }
}
