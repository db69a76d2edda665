using RuaLivre.Engine;

namespace RuaLivre.Game.Moto;

/// <summary>
/// A part that touches the road on a steep wheelie (the tail): while its volume meets the ground it scrapes,
/// which the motorcycle's state and sparks show, and a part that can break wears out and drops off.
/// </summary>
public sealed class MotoScraping : Component
{
    public MotoController? motoController;
    public AudioSource? wheelieScrapingAudio, breakedPartAudio;
    public bool breakPart;
    public bool isScraping;
    public bool breakedPart;
    public float partlife = 100f;
    /// <summary>Only mirrors <see cref="breakedPart"/>; never wears (another player's copy).</summary>
    public bool isOnline;
    /// <summary>Life lost per second of scraping.</summary>
    public const float WearRate = 8f;

    protected override void Awake()
    {
        // The motorcycle at the top of the hierarchy.
        motoController ??= Transform.Root.GameObject.GetComponent<MotoController>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsOwn(other)) return;
        Scrape(motoController != null && motoController.wheelieConfig.isOnWheelie && !(motoController.motoStatus?.dislodged ?? false));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsOwn(other)) return;
        Scrape(false);
    }

    private bool IsOwn(Collider other) => other.Transform.Root == Transform.Root || other.IsTrigger;

    /// <summary>Starts or stops the scraping and its sound.</summary>
    public void Scrape(bool on)
    {
        isScraping = on;
        var a = wheelieScrapingAudio;
        if (a == null) return;
        if (on && !a.IsPlaying) a.Play();
        else if (!on && a.IsPlaying) a.Stop();
    }

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of wear and of the motorcycle's scraping state.</summary>
    public void Tick(float dt)
    {
        if (motoController != null) motoController.states.isScraping = isScraping && !breakedPart;
        if (isOnline) return;
        if (!breakPart || breakedPart || !isScraping) return;
        partlife -= WearRate * dt;
        if (partlife > 0f) return;
        breakedPart = true;
        isScraping = false;
        if (motoController != null) motoController.states.isScraping = false;
        breakedPartAudio?.Play();
        wheelieScrapingAudio?.Stop();
        GameObject.SetActive(false);
    }

    // An inactive part gets no frames: another player's copy shows it again when the flag clears.
    public void Mirror(bool broken)
    {
        breakedPart = broken;
        if (GameObject.ActiveSelf == broken) GameObject.SetActive(!broken);
    }
}
