/*
 * Builds the menu's online pages in code and connects their widgets to OnlineManager, which fills
 * in the values and carries out the actions. Build creates the manager first, because the page
 * builders store input fields, labels and the list in it and take its methods as button handlers.
 * Each finished page goes into the menu's array at its MenuManager index, and the buttons move
 * between pages through ChangePage. OnlinePagesHelper then runs each frame to refresh the texts
 * that can change and to focus the first field when a page opens, while Spinner turns the waiting
 * rings.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Content;

/// <summary>The menu's online pages: connecting, room list, room creation, password and entering.</summary>
public static class MenuOnlinePages
{
    /// <summary>Builds pages 3 to 7 into <paramref name="pages"/> and gives the menu its room browser.</summary>
    public static OnlineManager Build(Canvas canvas, MenuManager menu, UiNode[] pages)
    {
        // The manager and the menu point at each other from here on, before any page is built with
        // handlers that use them.
        var online = canvas.GameObject.AddComponent<OnlineManager>();
        online.menuManager = menu;
        menu.onlineManager = online;
        // The array must be long enough for the MenuManager page constants; pages at other indexes
        // are left untouched.
        pages[MenuManager.ConnectingPage] = WaitPage(canvas, "Connecting", "Conectando...", "Connecting...",
            "Procurando o servidor de salas.", "Looking for the room server.",
            () => { menu.CancelOnlineMode(); menu.ChangePage(MenuManager.MainPage); });
        pages[MenuManager.RoomListPage] = RoomListPage(canvas, menu, online);
        pages[MenuManager.CreateRoomPage] = CreateRoomPage(canvas, menu, online);
        pages[MenuManager.PasswordPage] = PasswordPage(canvas, menu, online);
        // Without a cancel action the page has no button, so the player cannot leave it from here
        // while the room is being entered.
        pages[MenuManager.EnteringRoomPage] = WaitPage(canvas, "Entering", "Entrando na sala...", "Entering the room...",
            "Preparando a cidade.", "Getting the city ready.", null);
        canvas.GameObject.AddComponent<OnlinePagesHelper>().online = online;
        LeaveNotice.Build();
        return online;
    }

    private static UiImage Card(Canvas canvas, UiNode page, string pt, string en, float w, float h)
    {
        // Fills the whole page behind the card and darkens the scene there.
        page.Add(new UiImage("dim") { Color = new Color(0, 0, 0, 0.45f) }).Fill();
        var card = UiKit.Card(page, page.Name + "Card", w, h);
        card.Transition = TransitionKind.Scale;
        UiKit.Label(canvas, card, pt, en, 60f, UiKit.Accent).At(0.5f, 0f, 0, 44, w - 100, 80);
        return card;
    }

    private static UiNode WaitPage(Canvas canvas, string name, string ptTitle, string enTitle, string ptText, string enText, Action? cancel)
    {
        var page = UiKit.Page(canvas.Root, name + "Page");
        // The extra 100 units make room for the cancel button at the bottom.
        var card = Card(canvas, page, ptTitle, enTitle, 900, cancel != null ? 520 : 420);
        // A square outline with rounded corners, not a circle, since a turning plain circle would
        // look still.
        var ring = card.Add(new UiImage("Spinner") { Color = Color.Clear, OutlineColor = UiKit.Accent, OutlineWidth = 8, CornerRadius = 14 });
        ring.At(0.5f, 0f, 0, 160, 80, 80);
        // The ring is a UI node and cannot carry components, so the Spinner sits on the canvas
        // object, one for each waiting page.
        canvas.GameObject.AddComponent<Spinner>().image = ring;
        UiKit.Label(canvas, card, ptText, enText, 34f, UiKit.TextDim).At(0.5f, 0f, 0, 270, 800, 50);
        if (cancel != null)
            UiKit.Button(canvas, card, name + "Cancel", "Cancelar", "Cancel", cancel).At(0.5f, 1f, 0, -40, 360, 96);
        return page;
    }

    private static UiNode RoomListPage(Canvas canvas, MenuManager menu, OnlineManager online)
    {
        var page = UiKit.Page(canvas.Root, "RoomListPage");
        var card = Card(canvas, page, "Salas online", "Online rooms", 1500, 940);
        var server = UiKit.Value(card, "Server", "", 26f, UiKit.TextDim, TextAlign.Right);
        server.At(1f, 0f, -50, 60, 500, 40);
        // Keeps the label within reach of OnlinePagesHelper, which reads it back from the page's
        // Tag to write the server address.
        page.Tag = server;

        var header = card.Add(new UiNode("Header"));
        // The captions start at 40, 760 and 1000, the same offsets RoomEntry uses; move them
        // together or the columns no longer line up.
        header.At(0.5f, 0f, 0, 150, 1380, 44);
        UiKit.Label(canvas, header, "Sala", "Room", 28f, UiKit.TextDim, TextAlign.Left).At(0f, 0.5f, 40, 0, 600, 44);
        UiKit.Label(canvas, header, "Horário", "Time", 28f, UiKit.TextDim).At(0f, 0.5f, 760, 0, 220, 44);
        UiKit.Label(canvas, header, "Jogadores", "Players", 28f, UiKit.TextDim).At(0f, 0.5f, 1000, 0, 220, 44);

        var list = card.Add(new UiScrollList("RoomPanel") { Color = new Color(0, 0, 0, 0.25f), CornerRadius = 18, Spacing = 10 });
        list.At(0.5f, 0f, 0, 200, 1400, 560);
        online.roomPanel = list;
        // Handed over as a function, so the manager can make a fresh row under whichever parent it
        // gives.
        online.entryTemplate = parent => RoomEntry(canvas, parent);

        var empty = UiKit.Label(canvas, card, "Nenhuma sala aberta. Crie a sua!", "No open rooms. Create yours!", 36f, UiKit.TextDim);
        // Lies over the list, which spans 200 to 760 from the card's top, so it is meant to be
        // active only when there are no rows.
        empty.At(0.5f, 0f, 0, 440, 1200, 60);
        online.emptyListNotice = empty;

        UiKit.Button(canvas, card, "CreateRoom", "Criar sala", "Create room", () => menu.ChangePage(MenuManager.CreateRoomPage), primary: true)
            .At(0.5f, 1f, -220, -40, 400, 100);
        // Leaving the list ends the online mode, unlike the back buttons of the creation and
        // password pages, which return here and keep it.
        UiKit.Button(canvas, card, "RoomListBack", "Voltar", "Back", () => { menu.CancelOnlineMode(); menu.ChangePage(MenuManager.MainPage); })
            .At(0.5f, 1f, 220, -40, 400, 100);
        return page;
    }

    // Entries are rebuilt on every lobby change, so their texts are picked once rather than bound.
    private static EnterRoom RoomEntry(Canvas canvas, UiNode parent)
    {
        // Builds an empty row: the name and player count are blank and no click handler is
        // attached. EnterRoom collects the nodes that the caller fills in and switches.
        var e = new EnterRoom();
        var row = parent.Add(new UiButton("Room") { Color = UiKit.PanelLight, CornerRadius = 16, HoverColor = new Color(0.22f, 0.26f, 0.36f, 0.95f) });
        row.Size = new Vector2(1376, 96);
        row.Caption.Text = "";
        // Leads from the row back to its EnterRoom, as the button reference below leads the other
        // way.
        row.Tag = e;
        e.button = row;
        e.RoomNameText = UiKit.Value(row, "RoomName", "", 40f, UiKit.Text, TextAlign.Left);
        e.RoomNameText.At(0f, 0.5f, 40, 0, 680, 70);
        e.RoomNameText.Ellipsis = true;

        var time = row.Add(new UiNode("Time"));
        time.At(0f, 0.5f, 760, 0, 220, 70);
        // Day and night fill the same area, so only one of the two may be active in a row.
        var day = time.Add(new UiNode("day"));
        day.Fill();
        day.Add(new UiImage("sun") { Shape = UiShape.Circle, Color = new Color(1f, 0.8f, 0.2f) }).At(0f, 0.5f, 20, 0, 44, 44);
        UiKit.Value(day, "dayText", GameManager.Text("Dia", "Day"), 32f, UiKit.Text, TextAlign.Left).At(0f, 0.5f, 80, 0, 140, 60);
        var night = time.Add(new UiNode("night"));
        night.Fill();
        night.Add(new UiImage("moon") { Shape = UiShape.Circle, Color = new Color(0.8f, 0.86f, 1f) }).At(0f, 0.5f, 20, 0, 44, 44);
        // A disc in the row's resting colour laid over the moon to leave a crescent; it must match
        // the row's Color.
        night.Add(new UiImage("moonShade") { Shape = UiShape.Circle, Color = UiKit.PanelLight }).At(0f, 0.5f, 34, -8, 38, 38);
        UiKit.Value(night, "nightText", GameManager.Text("Noite", "Night"), 32f, UiKit.Text, TextAlign.Left).At(0f, 0.5f, 80, 0, 140, 60);
        e.day = day;
        e.night = night;

        e.playersText = UiKit.Value(row, "Players", "", 40f, UiKit.Accent);
        e.playersText.At(0f, 0.5f, 1000, 0, 220, 70);

        // Both padlocks stand in the same place at the right end, so one must be hidden to show
        // whether the room has a password.
        e.closed = Lock(row, "closed", false, UiKit.Accent);
        e.opened = Lock(row, "opened", true, UiKit.Ok);
        return e;
    }

    /// <summary>A padlock drawn from shapes: the shackle swings up and aside when open.</summary>
    private static UiNode Lock(UiNode parent, string name, bool open, Color color)
    {
        var box = parent.Add(new UiNode(name));
        box.At(1f, 0.5f, -50, 0, 80, 80);
        var shackle = box.Add(new UiImage("shackle") { Color = Color.Clear, OutlineColor = color, OutlineWidth = 6, CornerRadius = 14 });
        // Open moves the shackle 14 to the right and 10 further up, from -14 to -24; the body is
        // the same in both states.
        shackle.At(0.5f, 0.5f, open ? 14 : 0, open ? -24 : -14, 32, 40);
        var body = box.Add(new UiImage("body") { Color = color, CornerRadius = 6 });
        body.At(0.5f, 0.5f, 0, 12, 48, 36);
        body.Add(new UiImage("hole") { Shape = UiShape.Circle, Color = UiKit.PanelLight }).At(0.5f, 0.5f, 0, 0, 10, 10);
        return box;
    }

    private static UiNode CreateRoomPage(Canvas canvas, MenuManager menu, OnlineManager online)
    {
        var page = UiKit.Page(canvas.Root, "CreateRoomPage");
        var card = Card(canvas, page, "Criar sala", "Create room", 1100, 940);

        UiKit.Label(canvas, card, "Nome da sala", "Room name", 30f, UiKit.TextDim, TextAlign.Left).At(0.5f, 0f, 0, 140, 800, 44);
        var name = card.Add(new UiTextInput("RoomNameInput") { MaxLength = 20 });
        name.At(0.5f, 0f, 0, 186, 800, 90);
        online.creationRoomInput = name;

        UiKit.Label(canvas, card, "Senha (opcional)", "Password (optional)", 30f, UiKit.TextDim, TextAlign.Left).At(0.5f, 0f, 0, 296, 800, 44);
        // The join page's field has the same limit of 16; a lower one there would make a longer
        // password impossible to type.
        var pass = card.Add(new UiTextInput("RoomPasswordInput") { MaxLength = 16, Masked = true });
        pass.At(0.5f, 0f, 0, 342, 800, 90);
        online.creationPasswordInput = pass;

        // The labels returned here start blank, and the manager writes the values in after its own
        // step methods run.
        online.timeText = Stepper(canvas, card, "Time", "Horário", "Time", 470, online.PreviousMap, online.NextTime, "<", ">");
        online.maxPlayersText = Stepper(canvas, card, "Players", "Jogadores", "Players", 590, online.RemovePlayer, online.AddPlayer, "-", "+");

        var exists = UiKit.Label(canvas, card, "Não foi possível criar a sala. Tente outro nome.", "Could not create the room. Try another name.", 32f, UiKit.Danger);
        // Named by hand, since UiKit.Label is given only texts and style.
        exists.Name = "RoomAlreadyExists";
        exists.Transition = TransitionKind.Fade;
        exists.TransitionSeconds = 0.3f;
        exists.At(0.5f, 0f, 0, 706, 1000, 50);
        // Hidden from the start, so the fade set above plays when the manager shows the message
        // after a failed creation.
        exists.SetActive(false);
        online.roomAlreadyExists = exists;

        UiKit.Button(canvas, card, "ConfirmCreateRoom", "Criar", "Create", online.CreateRoom, primary: true).At(0.5f, 1f, -220, -40, 400, 100);
        UiKit.Button(canvas, card, "CreateRoomBack", "Voltar", "Back", () => menu.ChangePage(MenuManager.RoomListPage)).At(0.5f, 1f, 220, -40, 400, 100);
        return page;
    }

    /// <summary>A caption, a back and a forward button around a value; returns the value label.</summary>
    private static UiLabel Stepper(Canvas canvas, UiNode card, string name, string pt, string en, float y, Action back, Action forward, string backText, string forwardText)
    {
        var row = card.Add(new UiNode(name + "Row"));
        // Across the 800 units the back button ends at 456, the value runs from 470 to 680 and the
        // forward button from 694 to 790, leaving gaps of 14.
        row.At(0.5f, 0f, 0, y, 800, 96);
        UiKit.Label(canvas, row, pt, en, 36f, UiKit.Text, TextAlign.Left).At(0f, 0.5f, 0, 0, 320, 80);
        var less = row.Add(new UiButton(name + "Back") { Text = backText });
        less.Clicked += back;
        less.At(0f, 0.5f, 360, 0, 96, 96);
        var value = UiKit.Value(row, name + "Value", "", 44f, UiKit.Accent);
        value.At(0f, 0.5f, 470, 0, 210, 80);
        var more = row.Add(new UiButton(name + "Forward") { Text = forwardText });
        more.Clicked += forward;
        more.At(0f, 0.5f, 694, 0, 96, 96);
        return value;
    }

    private static UiNode PasswordPage(Canvas canvas, MenuManager menu, OnlineManager online)
    {
        var page = UiKit.Page(canvas.Root, "PasswordPage");
        var card = Card(canvas, page, "Sala trancada", "Locked room", 1000, 640);
        UiKit.Label(canvas, card, "Digite a senha da sala", "Type the room's password", 34f, UiKit.TextDim).At(0.5f, 0f, 0, 140, 860, 50);
        var input = card.Add(new UiTextInput("JoinPasswordInput") { MaxLength = 16, Masked = true });
        input.At(0.5f, 0f, 0, 210, 700, 96);
        online.connectionPasswordInput = input;

        var wrong = UiKit.Label(canvas, card, "Senha incorreta", "Wrong password", 36f, UiKit.Danger);
        wrong.Name = "IncorrectPassword";
        wrong.Transition = TransitionKind.Fade;
        wrong.TransitionSeconds = 0.3f;
        wrong.At(0.5f, 0f, 0, 330, 860, 56);
        wrong.SetActive(false);
        online.incorrectPassword = wrong;

        // Does nothing by itself: the button is handed to the manager, which can give it the
        // action for the room being joined.
        var confirm = UiKit.Button(canvas, card, "ConfirmPassword", "Entrar", "Join", () => { }, primary: true);
        confirm.At(0.5f, 1f, -200, -40, 360, 96);
        online.passwordButtonConnection = confirm;
        // Submitting the field presses the button, so both ways of confirming run the same
        // handlers.
        input.Submitted += _ => confirm.Click();
        UiKit.Button(canvas, card, "PasswordBack", "Voltar", "Back", () => menu.ChangePage(MenuManager.RoomListPage)).At(0.5f, 1f, 200, -40, 360, 96);
        return page;
    }
}

/// <summary>Placeholders in the language in force, the server address, and focus on the page's first field.</summary>
public sealed class OnlinePagesHelper : Component
{
    public OnlineManager? online;
    /// <summary>
    /// No page has the index -1, so the first Update with pages present counts as a page change and
    /// can set the focus.
    /// </summary>
    private int lastPage = -1;

    protected override void Update()
    {
        if (online == null) return;
        // Written in each Update rather than once, so a change of language reaches the
        // placeholders while the menu is open.
        if (online.creationRoomInput != null) online.creationRoomInput.Placeholder = GameManager.Text("Minha sala", "My room");
        if (online.creationPasswordInput != null) online.creationPasswordInput.Placeholder = GameManager.Text("Sem senha", "No password");
        if (online.connectionPasswordInput != null) online.connectionPasswordInput.Placeholder = GameManager.Text("Senha", "Password");
        var menu = online.menuManager;
        // The pages may not have been given to the menu yet; until then only the placeholders are
        // kept up to date.
        if (menu?.pages == null) return;
        var session = OnlineSession.Instance;
        // Finds the label that RoomListPage left in the Tag. The text is host and port, with a
        // remark added when this game runs the server itself.
        if (menu.pages[MenuManager.RoomListPage]?.Tag is UiLabel server && session != null)
            server.Text = $"{session.Host}:{session.Port}" + (session.HostedServer != null ? GameManager.Text(" (neste computador)", " (this computer)") : "");
        // Focus is set only when the page changes; doing it each frame would pull the player back
        // from any other field or button. The address is written above this return so that it
        // stays current.
        if (menu.CurrentPage == lastPage) return;
        lastPage = menu.CurrentPage;
        var ui = GameObject.Runtime.Ui;
        if (lastPage == MenuManager.CreateRoomPage && online.creationRoomInput != null) ui.SetFocus(online.creationRoomInput);
        if (lastPage == MenuManager.PasswordPage && online.connectionPasswordInput != null) ui.SetFocus(online.connectionPasswordInput);
    }
}

/// <summary>Turns a waiting ring.</summary>
public sealed class Spinner : Component
{
    public UiImage? image;
    public float degreesPerSecond = 240f;

    protected override void Update()
    {
        // The remainder keeps the angle below 360 instead of letting it grow. At 240 degrees a
        // second a full turn takes 1.5 s, and unscaled time keeps it turning while the game clock
        // is stopped.
        if (image != null) image.Rotation = (image.Rotation + degreesPerSecond * GameObject.Runtime.Clock.UnscaledDeltaTime) % 360f;
    }
}
