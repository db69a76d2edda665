using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>
/// Says once, over every screen, that progress cannot be saved and where, whenever the settings store starts
/// failing to write. The game goes on; the store tries again at the next change.
/// </summary>
public sealed class SaveNotice : Component
{
    private static readonly Singleton<SaveNotice> single = new();
    public static SaveNotice? Instance => single.Instance;

    /// <summary>Real seconds the notice stays up (menus and pause run with game time stopped).</summary>
    public float showSeconds = 8f;
    public UiImage? panel;
    public UiLabel? title;
    public UiLabel? where;
    private int failuresSeen;
    private float shownFor;

    /// <summary>Makes sure the run has its notice; it lives across scenes like the game state.</summary>
    public static SaveNotice Ensure()
    {
        var live = Instance;
        if (live != null) return live;
        var canvas = UiKit.NewCanvas("SaveNoticeCanvas", sortOrder: 1000);
        var notice = canvas.GameObject.AddComponent<SaveNotice>();
        // Low in the middle, clear of the menu's title and player chip and of the HUD's corners.
        var panel = canvas.Root.Add(new UiImage("SaveNotice") { Color = UiKit.PanelLight, CornerRadius = 18, Transition = TransitionKind.SlideFromBottom, TransitionSeconds = 0.25f });
        panel.At(0.5f, 1f, 0, -170, 1120, 128);
        var bar = panel.Add(new UiImage("SaveNoticeBar") { Color = UiKit.Danger, CornerRadius = 6 });
        bar.At(0f, 0.5f, 18, 0, 12, 96);
        notice.title = UiKit.Value(panel, "SaveNoticeText", "", 36f, UiKit.Text, TextAlign.Left);
        notice.title.At(0f, 0f, 50, 14, 1050, 52);
        notice.where = UiKit.Value(panel, "SaveNoticeWhere", "", 28f, UiKit.TextDim, TextAlign.Left);
        notice.where.At(0f, 0f, 50, 68, 1050, 44);
        panel.SetActive(false);
        notice.panel = panel;
        return notice;
    }

    protected override void Awake()
    {
        if (!single.Claim(this, immediate: false)) return;
        GameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        single.Clear(this);
    }

    protected override void Update()
    {
        if (!single.Is(this) || panel == null) return;
        var store = GameObject.Runtime.Settings;
        if (store != null && store.WriteFailures != failuresSeen)
        {
            failuresSeen = store.WriteFailures;
            if (store.WriteProblem != null) Show(store.Path);
        }
        if (panel.ActiveSelf && !panel.IsHiding)
        {
            shownFor += GameObject.Runtime.Clock.UnscaledDeltaTime;
            if (shownFor >= showSeconds) panel.Hide();
        }
    }

    private void Show(string path)
    {
        title!.Text = GameManager.Text("O progresso não pode ser salvo. O jogo continua.", "Progress cannot be saved. The game goes on.");
        where!.Text = GameManager.Text($"Em {path}; nova tentativa na próxima mudança.", $"To {path}; it tries again at the next change.");
        shownFor = 0f;
        panel!.Show();
    }
}
