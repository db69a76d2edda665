using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Net;

namespace RuaLivre.Game.Online;

/// <summary>
/// The menu's word on why online play ended when the player did not choose to end it: kicked by the host, the
/// server gone or unreachable. The cause is kept by the session across the scene change back to the menu.
/// </summary>
public sealed class LeaveNotice : Component
{
    public GameObject? canvasObject;
    public UiNode? card;
    public UiLabel? title, message;
    public DisconnectCause? Shown { get; private set; }
    private OnlineSession? session;

    /// <summary>Why a cause ends online play, or null when the player ended it or it needs no word.</summary>
    public static (string pt, string en)? Reason(DisconnectCause cause) => cause switch
    {
        DisconnectCause.Kicked => ("O anfitrião tirou você da sala.", "The host removed you from the room."),
        DisconnectCause.ServerShutdown => ("O servidor da sala foi desligado.", "The room server was shut down."),
        DisconnectCause.Timeout or DisconnectCause.NetworkError or DisconnectCause.ServerClosed =>
            ("A conexão com o servidor caiu.", "The connection to the server was lost."),
        DisconnectCause.ConnectFailed => ("Não foi possível falar com o servidor de salas.", "The room server could not be reached."),
        DisconnectCause.VersionMismatch => ("O servidor usa outra versão do jogo.", "The server runs another version of the game."),
        DisconnectCause.Rejected => ("O servidor recusou a conexão.", "The server refused the connection."),
        _ => null,
    };

    public static LeaveNotice Build()
    {
        var canvas = UiKit.NewCanvas("LeaveNoticeCanvas", 40, navigable: true);
        var root = canvas.Root;
        root.Add(new UiImage("dim") { Color = new Color(0, 0, 0, 0.55f) }).Fill();
        var card = UiKit.Card(root, "LeaveNoticeCard", 1100, 420);
        card.Transition = TransitionKind.Scale;
        var notice = new GameObject("LeaveNotice").AddComponent<LeaveNotice>();
        notice.title = UiKit.Value(card, "LeaveNoticeTitle", "", 56f, UiKit.Accent);
        notice.title.At(0.5f, 0f, 0, 40, 1000, 80);
        notice.message = UiKit.Value(card, "LeaveNoticeText", "", 40f, UiKit.Text);
        notice.message.At(0.5f, 0f, 0, 150, 1000, 110);
        UiKit.Button(canvas, card, "LeaveNoticeOk", "OK", "OK", notice.Close, primary: true).At(0.5f, 1f, 0, -40, 320, 96);
        notice.card = card;
        notice.canvasObject = canvas.GameObject;
        canvas.GameObject.SetActive(false);
        return notice;
    }

    protected override void Awake()
    {
        session = OnlineSession.Instance;
        if (session != null) session.Disconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        if (session != null) session.Disconnected -= OnDisconnected;
    }

    // Back from a map: the cause that ended the room is waiting.
    protected override void Start()
    {
        if (session?.TakeEndCause() is DisconnectCause cause) Show(cause);
    }

    // Lost while still in the menu's online pages (the session keeps it too; this notice has it now).
    private void OnDisconnected(DisconnectCause cause)
    {
        session?.TakeEndCause();
        Show(cause);
    }

    public void Show(DisconnectCause cause)
    {
        if (Reason(cause) is not var (pt, en)) return;
        Shown = cause;
        if (title != null) title.Text = GameManager.Text("Fim do jogo online", "Online play ended");
        if (message != null) message.Text = GameManager.Text(pt, en);
        canvasObject?.SetActive(true);
        card?.Show();
    }

    public void Close()
    {
        Shown = null;
        canvasObject?.SetActive(false);
    }

    protected override void Update()
    {
        if (Shown == null) return;
        var input = GameObject.Runtime.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape) || input.GetButtonDown(PadButton.South)) Close();
    }
}
