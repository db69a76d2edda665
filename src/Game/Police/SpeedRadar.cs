using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Police;

/// <summary>
/// The player's best speed past the speed cameras, kept in the settings store, and the short panel each
/// camera shows: the speed measured against the best, or a new record (which is stored at once).
/// </summary>
public sealed class SpeedRadar : Component
{
    public const string MaxSpeedKey = "MaxSpeed";
    private static readonly Singleton<SpeedRadar> single = new();
    public static SpeedRadar? Instace => single.Instance;

    /// <summary>The radar panel, with its text label; <see cref="radarTimer"/> replays its show-and-hide.</summary>
    public UiNode? radarUI;
    public UiLabel? radarText;
    public GameObject? radarTimer;
    public int registredSpeed;
    public NetworkView? PV;

    protected override void Awake()
    {
        PV = GetComponentInParent<NetworkView>();
        if (!LocalCopy.Is(this)) { Enabled = false; return; }
        single.Set(this);
    }

    protected override void OnDestroy() => single.Clear(this);

    protected override void Start()
    {
        var store = GameObject.Runtime.Settings;
        if (store != null) registredSpeed = store.GetInt(MaxSpeedKey, 0);
    }

    public void PassedTheRadar(int value)
    {
        if (radarTimer != null)
        {
            radarTimer.SetActive(false);
            radarTimer.SetActive(true);
        }
        else if (radarUI != null)
        {
            radarUI.SetActive(false);
            radarUI.Show();
        }
        bool pt = GameManager.Instance?.CurrentLanguage == Language.pt_br;
        string text;
        if (value < registredSpeed)
            text = pt ? "Sua velocidade " + value + "Km/h, sua melhor velocidade " + registredSpeed + "km/h"
                : "Your speed " + value + "Km/h, your best speed " + registredSpeed + "km/h";
        else
        {
            text = pt ? "Novo recorde estabelecido " + value + "km/h" : "New record set " + value + "km/h";
            registredSpeed = value;
            var store = GameObject.Runtime.Settings;
            if (store != null)
            {
                store.SetInt(MaxSpeedKey, value);
                store.Flush();
            }
        }
        if (radarText != null) radarText.Text = text;
    }
}
