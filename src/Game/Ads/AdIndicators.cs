using System.Collections;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Ads;

/// <summary>
/// While a rewarded advert is fetched, a notice counts down from ten; it goes when the advert opens,
/// and a failed fetch shows a failure notice for three seconds.
/// </summary>
public sealed class AdIndicators : Component
{
    public UiNode? adInfo;
    public UiNode? adFailed;
    /// <summary>The countdown label; when unset, the first label inside adInfo.</summary>
    public UiLabel? countdownText;

    public const string FirstNumber = "10";

    private UiLabel? Label => countdownText ?? adInfo?.DescendantsAndSelf().OfType<UiLabel>().FirstOrDefault();

    protected override void OnEnable()
    {
        AdManager.AdClicked += EnableAdInfo;
        AdManager.AdOpened += DisableAdInfo;
        AdManager.AdFailed += AdFailedInfo;
    }

    protected override void OnDisable()
    {
        AdManager.AdClicked -= EnableAdInfo;
        AdManager.AdOpened -= DisableAdInfo;
        AdManager.AdFailed -= AdFailedInfo;
        // A screen closed mid-countdown comes back clean.
        adInfo?.SetActive(false);
        adFailed?.SetActive(false);
        if (Label != null) Label.Text = FirstNumber;
    }

    public void EnableAdInfo(int request)
    {
        StopAllCoroutines();
        StartCoroutine(Countdown());
    }

    public void DisableAdInfo(int request)
    {
        StopAllCoroutines();
        HideInfo();
    }

    public void AdFailedInfo(int request)
    {
        StopAllCoroutines();
        StartCoroutine(FailedNotice());
    }

    private void HideInfo()
    {
        adInfo?.SetActive(false);
        if (Label != null) Label.Text = FirstNumber;
    }

    // Real time: the fetch does not stop when the game is paused.
    private IEnumerator Countdown()
    {
        adFailed?.SetActive(false);
        adInfo?.SetActive(true);
        // The first second keeps whatever the label holds ("10" after a reset, the old number on a restart).
        yield return new WaitForSecondsRealtime(1f);
        for (int n = 9; n >= 1; n--)
        {
            if (Label != null) Label.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return new WaitForSecondsRealtime(1f);
        }
        // The advert may still arrive: this only informs.
        adInfo?.SetActive(false);
    }

    private IEnumerator FailedNotice()
    {
        HideInfo();
        adFailed?.SetActive(true);
        yield return new WaitForSeconds(3f);
        adFailed?.SetActive(false);
    }

    /// <summary>Builds the two notices in the game's style inside <paramref name="parent"/> and wires them to a new indicator on <paramref name="host"/>.</summary>
    public static AdIndicators Build(Canvas canvas, GameObject host, UiNode parent)
    {
        var info = parent.Add(new UiImage("AdInfo") { Color = UiKit.Panel, CornerRadius = 28f, OutlineColor = UiKit.Accent.WithAlpha(0.5f), OutlineWidth = 3f, BlocksPointer = true });
        info.At(0.5f, 0.5f, 0, 0, 820, 300);
        var number = UiKit.Value(info, "AdInfoCount", FirstNumber, 110f, UiKit.Accent);
        number.At(0.5f, 0f, 0, 30, 300, 130);
        UiKit.Label(canvas, info, "Carregando anúncio...", "Loading advert...", 44f).At(0.5f, 0f, 0, 170, 760, 56);
        UiKit.Label(canvas, info, "A recompensa vem quando ele terminar", "The reward comes when it ends", 30f, UiKit.TextDim).At(0.5f, 0f, 0, 230, 760, 40);
        info.SetActive(false);

        var failed = parent.Add(new UiImage("AdFailed") { Color = UiKit.Panel, CornerRadius = 28f, OutlineColor = UiKit.Danger, OutlineWidth = 3f, BlocksPointer = true });
        failed.At(0.5f, 0.5f, 0, 0, 900, 260);
        UiKit.Label(canvas, failed, "Anúncio indisponível", "Advert unavailable", 52f, UiKit.Danger).At(0.5f, 0f, 0, 40, 840, 70);
        var why = UiKit.Label(canvas, failed, "Não deu para carregar o anúncio agora. Tente de novo daqui a pouco.",
            "The advert could not be loaded right now. Try again in a moment.", 34f, UiKit.Text);
        why.Wrap = true;
        why.At(0.5f, 0f, 0, 120, 820, 100);
        failed.SetActive(false);

        var ind = host.AddComponent<AdIndicators>();
        ind.adInfo = info;
        ind.adFailed = failed;
        ind.countdownText = number;
        return ind;
    }
}
