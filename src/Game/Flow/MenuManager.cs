/*
 * Shows the menu's pages one at a time and sets up a game before its scene loads. Offline play
 * writes time, map and mode into GameManager, then loads the chosen scene straight away. Online
 * play checks for a ticket, starts the connection and shows a waiting page; from there
 * OnlineManager's session handlers call ChangePage to move the player on. Start picks the first
 * page by whether a name has been saved.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Economy;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Flow;

/// <summary>The menu's pages, name entry, and the choice of offline or online play.</summary>
public sealed class MenuManager : Component
{
    /// <summary>
    /// Each value is an index into pages, so the array's order must match these numbers.
    /// </summary>
    public const int MainPage = 0, ConnectingPage = 3, RoomListPage = 4, CreateRoomPage = 5, PasswordPage = 6,
        EnteringRoomPage = 7, GaragePage = 8, StorePage = 9, SettingsPage = 10, NamePage = 12, NoTicketsPage = 13, DayNightPage = 14;

    public UiNode[]? pages;
    public UiTextInput? nameInput;
    public UiLabel? namePlayer;
    public GameObject? player, motorbikes, cars;
    public UiNode? loadCanvas;
    public UiNode? onlineBackgroud;
    public UiNode? fade;
    public UiNode? garagePopUp, gamemodePopUp;
    public IOnlineConnector? onlineManager;

    /// <summary>Where the online tickets are read: the wallet.</summary>
    public Func<int> ticketCount = () => MoneyManager.Instance?.onlineTicket ?? 0;

    /// <summary>Index of the page shown, or -1.</summary>
    public int CurrentPage { get; private set; } = -1;

    protected override void Awake()
    {
        fade?.SetActive(true);
        fade?.Hide();
    }

    protected override void Start()
    {
        // A connector assigned beforehand wins, then one on this object; OfflineConnector is the
        // last resort, so the field is set from here on.
        onlineManager ??= GetComponent<IOnlineConnector>() ?? new OfflineConnector();
        var gm = GameManager.Instance;
        ChangePage(gm != null && gm.savedName == 1 ? MainPage : NamePage);
        if (namePlayer != null) namePlayer.Text = gm?.playerName ?? GameManager.DefaultName;
        player?.SetActive(true);
        motorbikes?.SetActive(true);
        cars?.SetActive(true);
    }

    public void ChangePage(int page)
    {
        if (pages == null) return;
        foreach (var p in pages) p?.SetActive(false);
        // The old page is already hidden by now, so an index outside the array or an empty slot
        // leaves no page showing and CurrentPage at -1.
        if (page < 0 || page >= pages.Length || pages[page] == null) { CurrentPage = -1; return; }
        pages[page].Show();
        CurrentPage = page;
    }

    public void SelectOfflineMode() => ChangePage(DayNightPage);

    public void SelectDayMode() => StartOffline(0);
    public void SelectNightMode() => StartOffline(1);

    private void StartOffline(int time)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.SetTime(time);
        gm.SetMap(0);
        gm.SetGameMode(GameMode.Offline);
        loadCanvas?.Show();
        // Only phones show an interstitial on the way into a map.
        if (GameObject.Runtime.IsMobilePlatform) AdManager.Instance?.ShowInterstitialAd();
        LoadSceneManager.ChangeScene(gm.selectedMap);
    }

    public void SelectOnlineMode()
    {
        // This only checks for a ticket. OnlineManager takes it once a room is joined, so
        // cancelling while connecting costs nothing.
        if (ticketCount() <= 0)
        {
            ChangePage(NoTicketsPage);
            return;
        }
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.SetGameMode(GameMode.Online);
        onlineManager?.ConnectToMasterServer();
        onlineBackgroud?.Show();
        ChangePage(ConnectingPage);
    }

    /// <summary>
    /// Changes no page itself: OnlineManager returns to the main page when the session reports the
    /// disconnect.
    /// </summary>
    public void CancelOnlineMode()
    {
        onlineManager?.DisconnectToMasterServer();
        onlineBackgroud?.Hide();
    }

    public void OpenGaragePopUp() => Toggle(garagePopUp);
    public void OpenGamemodePopUp() => Toggle(gamemodePopUp);

    private static void Toggle(UiNode? n)
    {
        if (n == null) return;
        // A node still hiding counts as closed, so a press during the hide shows it again.
        if (n.ActiveSelf && !n.IsHiding) n.Hide(); else n.Show();
    }

    public void SelectMap(int mapIndex)
    {
        var gm = GameManager.Instance;
        if (gm == null || mapIndex < 0 || mapIndex >= gm.mapList.Length) return;
        gm.selectedMap = gm.mapList[mapIndex];
        LoadSceneManager.ChangeScene(gm.selectedMap);
    }

    public void ChangeName()
    {
        if (nameInput == null) return;
        // Trimmed before the check: "  Ana " becomes "Ana", while spaces alone leave the player on
        // this page.
        var text = nameInput.Text.Trim();
        if (text.Length == 0) return;
        GameManager.Instance?.ChangeName(text);
        ChangePage(MainPage);
        if (namePlayer != null) namePlayer.Text = text;
    }
}
