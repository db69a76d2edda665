/*
 * Builds the screen nodes of the taxi, delivery and tow jobs and hands them over through the jobs'
 * public fields, so that the jobs can show, hide and fill them. Build makes one canvas under the
 * HUD, lays out the taxi's nodes itself and leaves the rest to BuildDelivery and BuildTow, which
 * use the same small helpers. Clicks and hotkeys come back as calls to the jobs' own methods.
 * BuildApp fills the phone's delivery page separately and needs that page and the phone's canvas
 * to exist first. Nothing is kept here but the three colours.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Police;

namespace RuaLivre.Game.Jobs;

/// <summary>The jobs' pieces of the player's HUD: the start buttons at the job points, the panel of the running job with its route arrow and cancel button, and the finished pages.</summary>
public static class JobsHud
{
    /// <summary>
    /// A job's colour is used for both its map marker and its panel title, so the player can match
    /// the two; change it here and both follow.
    /// </summary>
    public static readonly Color TaxiColor = new(1f, 0.8f, 0.1f);
    public static readonly Color DeliveryColor = new(0.95f, 0.25f, 0.2f);
    public static readonly Color TowColor = new(0.95f, 0.55f, 0.1f);

    /// <summary>Built under the game canvas's object, so it shows and hides with the HUD.</summary>
    public static void Build(Transform hud, TaxiJob taxi, DeliveryJob delivery, MechanicJob tow, MinimapCamera minimap, Transform character)
    {
        var go = new GameObject("JobsCanvas", true, hud);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 11;
        var root = canvas.Root;
        // The markers live beside the HUD, not in it: the pause map shows them while the HUD is away.
        var markers = new GameObject("JobMarkers", true, hud.Parent ?? hud).Transform;

        // The job triggers and the route arrow measure from this transform when the player is not
        // driving. Left null, the position would fall back to the world's origin and distances
        // would be wrong.
        taxi.character = character;
        taxi.minimapTarget = JobPoints.Marker(markers, "TaxiTarget", TaxiColor);
        // The field receives the wrapper object that StartButton returns, here
        // "StartTaxiButtonObject", not the button node itself.
        taxi.startTaxiButton = StartButton(canvas, go.Transform, "StartTaxiButton", "Iniciar corrida de táxi ({N})", "Start taxi job ({N})", taxi.StartTaxi);

        var panel = Panel(canvas, root, "TaxiHud", "TÁXI", "TAXI", TaxiColor);
        taxi.taxiStepText = Step(panel);
        var fare = UiKit.Label(canvas, panel, "Corrida:", "Fare:", 32f, UiKit.TextDim, TextAlign.Left);
        fare.At(0f, 0f, 24, 50, 150, 40);
        taxi.allTaxiEarnsText = UiKit.Value(panel, "AllTaxiEarnsText", "0", 36f, UiKit.Accent, TextAlign.Left);
        taxi.allTaxiEarnsText.At(0f, 0f, 170, 48, 200, 44);
        // The marker is passed as a function, so the arrow looks up the job's current marker each
        // frame instead of holding the one that exists now.
        Arrow(go, panel, minimap, character, () => taxi.minimapTarget);
        Cancel(canvas, panel, "CancelTaxiButton", taxi.CancelTaxi);
        // Wrapping comes after the panel is filled; it hides the panel with all its children until
        // the job switches the wrapper on.
        taxi.taxiHud = Wrap(go.Transform, "TaxiHudObject", panel);

        var (page, amount) = Finished(canvas, root, "TaxiFinished", "Corrida concluída!", "Ride complete!");
        OkButton(canvas, page, "TaxiFinishedClose", "OK", "OK", taxi.CloseFinished, 0);
        taxi.taxiFinishedText = amount;
        taxi.taxiFinished = Wrap(go.Transform, "TaxiFinishedObject", page);

        BuildDelivery(canvas, go, delivery, minimap, character, markers);
        BuildTow(canvas, go, tow, minimap, character, markers);
    }

    /// <summary>
    /// Follows the taxi's pattern with three point buttons for the stages of a tow: start, load and
    /// hand over. They share one spot and one key, so only the button of the current stage should
    /// be shown.
    /// </summary>
    private static void BuildTow(Canvas canvas, GameObject go, MechanicJob job, MinimapCamera minimap, Transform character, Transform markers)
    {
        job.character = character;
        job.minimapTarget = JobPoints.Marker(markers, "TowTarget", TowColor);
        job.startMechanicButton = StartButton(canvas, go.Transform, "StartMechanicButton", "Iniciar reboque ({N})", "Start towing ({N})", job.StartMechanicWork);
        job.upVehicle = StartButton(canvas, go.Transform, "UpVehicleButton", "Carregar o carro ({N})", "Load the car ({N})", job.UpVehicleToTruck);
        job.deliverVehicle = StartButton(canvas, go.Transform, "DeliverVehicleButton", "Entregar o carro ({N})", "Hand the car over ({N})", job.FinishMechanicWork);
        var panel = Panel(canvas, canvas.Root, "MechanicHud", "GUINCHO", "TOW TRUCK", TowColor);
        job.mechanicStepText = Step(panel);
        // The pay is a fixed amount known in advance, so it is written into the caption once and
        // no label is handed to the job.
        UiKit.Label(canvas, panel, $"Pagamento: {MechanicJob.TowPay}", $"Pay: {MechanicJob.TowPay}", 32f, UiKit.Accent, TextAlign.Left).At(0f, 0f, 24, 50, 340, 40);
        Arrow(go, panel, minimap, character, () => job.minimapTarget);
        Cancel(canvas, panel, "CancelMechanicButton", job.CancelMechanicWork);
        job.mechanicHud = Wrap(go.Transform, "MechanicHudObject", panel);
        var (page, amount) = Finished(canvas, canvas.Root, "MechanicFinished", "Reboque concluído!", "Tow complete!");
        // Filled here for good, again because the pay is fixed; the taxi and delivery pages
        // instead give their amount label to the job.
        amount.Text = "+" + MechanicJob.TowPay;
        OkButton(canvas, page, "MechanicFinishedClose", "OK", "OK", job.CloseFinished, 0);
        job.finishedWork = Wrap(go.Transform, "MechanicFinishedObject", page);
    }

    /// <summary>
    /// Serves both kinds of delivery work, the casual shift and the app orders, which share the
    /// marker, panel and finished page but have separate buttons for handing an order over.
    /// </summary>
    private static void BuildDelivery(Canvas canvas, GameObject go, DeliveryJob job, MinimapCamera minimap, Transform character, Transform markers)
    {
        var root = canvas.Root;
        job.character = character;
        job.minimapTarget = JobPoints.Marker(markers, "DeliveryTarget", DeliveryColor);
        job.startDeliveryButton = StartButton(canvas, go.Transform, "StartDeliveryButton", "Iniciar entregas ({N})", "Start deliveries ({N})", job.CasualStartDelivery);
        job.casualDeliverButton = StartButton(canvas, go.Transform, "CasualDeliverButton", "Entregar pedido ({N})", "Deliver the order ({N})", job.CasualDeliver);
        // DeliveryTrigger picks between this button and the casual one by the job's appDelivery
        // flag, so a house point needs both fields set.
        job.appDeliverButton = StartButton(canvas, go.Transform, "AppDeliverButton", "Entregar pedido do app ({N})", "Deliver the app order ({N})", job.AppDeliver);
        job.appRestaurantButton = StartButton(canvas, go.Transform, "AppRestaurantButton", "Pegar pedido ({N})", "Pick up the order ({N})", job.AppTakeDelivery);
        // The banner is only a picture with a label: its caption names a key, but no hotkey is set
        // on it, so the key press has to be handled elsewhere.
        var note = root.Add(new UiImage("AppNotification") { Color = UiKit.Panel, CornerRadius = 16, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.25f });
        note.At(0.5f, 0f, 0, 300, 720, 70);
        UiKit.Label(canvas, note, "Novo pedido no app de entregas! ({H|Back})", "New order in the delivery app! ({H|Back})", 32f, UiKit.Accent).Fill(12, 0, 12, 0);
        job.appNotification = Wrap(go.Transform, "AppNotificationObject", note);

        var panel = Panel(canvas, root, "DeliveryHud", "ENTREGA", "DELIVERY", DeliveryColor);
        job.deliveryStepText = Step(panel);
        // The row is laid out by hand from the left: the count starts at 196, "Earned:" at 300 and
        // is 130 wide, so its value starts at 430. Widening one piece means moving those after it.
        var done = UiKit.Label(canvas, panel, "Entregas:", "Deliveries:", 32f, UiKit.TextDim, TextAlign.Left);
        done.At(0f, 0f, 24, 50, 170, 40);
        job.deliveredText = UiKit.Value(panel, "DeliveredText", "0/0", 36f, UiKit.Text, TextAlign.Left);
        job.deliveredText.At(0f, 0f, 196, 48, 90, 44);
        var earned = UiKit.Label(canvas, panel, "Ganhos:", "Earned:", 32f, UiKit.TextDim, TextAlign.Left);
        earned.At(0f, 0f, 300, 50, 130, 40);
        job.allDeliveryEarnsText = UiKit.Value(panel, "AllDeliveryEarnsText", "0", 36f, UiKit.Accent, TextAlign.Left);
        job.allDeliveryEarnsText.At(0f, 0f, 430, 48, 130, 44);
        Arrow(go, panel, minimap, character, () => job.minimapTarget);
        Cancel(canvas, panel, "CancelDeliveryButton", job.CancelDelivery);
        job.deliveryHud = Wrap(go.Transform, "DeliveryHudObject", panel);

        var (page, amount) = Finished(canvas, root, "DeliveryFinished", "Entregas concluídas!", "Deliveries done!");
        job.finishedEarnsText = amount;
        // An optional extra line, empty and hidden until the job needs it. It starts right below
        // the "coins" label, at 206 + 40 = 246.
        var notice = UiKit.Value(page, "FinishedNotice", "", 26f, UiKit.TextDim);
        notice.At(0.5f, 0f, 0, 246, 700, 34);
        notice.SetActive(false);
        job.finishedNotice = notice;
        // Each names its key, as the job's other buttons do.
        var single = OkButton(canvas, page, "Recive1xButton", "Receber 1x ({Enter})", "Collect 1x ({Enter})", job.Recive1x, -170);
        var triple = OkButton(canvas, page, "Recive3xButton", "Receber 3x, anúncio ({Y})", "Collect 3x, advert ({Y})", job.Recive3x, 170);
        // OkButton gives its buttons Enter, so this one must be moved to another key or both
        // choices would answer to the same press.
        triple.Hotkey = Key.Y;
        single.Caption.FontSize = triple.Caption.FontSize = 28f;
        job.deliveryFinished = Wrap(go.Transform, "DeliveryFinishedObject", page);
    }

    /// <summary>An object whose active flag shows and hides a node (the jobs switch objects on and off).</summary>
    private static GameObject Wrap(Transform parent, string name, UiNode node)
    {
        // The node is also hidden directly, so it does not depend on the wrapper being switched
        // once before it disappears.
        var go = new GameObject(name, false, parent);
        go.AddComponent<NodeWithObject>().node = node;
        node.SetActive(false);
        return go;
    }

    /// <summary>
    /// Returns the wrapper because JobTrigger switches a GameObject on entering and leaving a
    /// point. Place and key are the same for every caller, so two of these shown together would
    /// cover each other and compete for N.
    /// </summary>
    private static GameObject StartButton(Canvas canvas, Transform parent, string name, string pt, string en, Action start)
    {
        var b = UiKit.Button(canvas, canvas.Root, name, pt, en, start, primary: true);
        b.At(0.5f, 1f, 0, -250, 620, 96);
        b.Caption.FontSize = 34f;
        b.Hotkey = Key.N;
        b.Transition = TransitionKind.Scale;
        b.TransitionSeconds = 0.15f;
        return Wrap(parent, name + "Object", b);
    }

    /// <summary>
    /// The left offset is chosen once, at build time: 300 when online, else 24. Going online later
    /// does not move a panel that is already built.
    /// </summary>
    private static UiImage Panel(Canvas canvas, UiNode root, string name, string pt, string en, Color color)
    {
        var panel = root.Add(new UiImage(name) { Color = UiKit.Panel, CornerRadius = 18, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.25f });
        // Online the room's buttons (players, leave) stand at the left edge: the panel goes beside them.
        panel.At(0f, 0f, Online.LocalCopy.Online ? 300 : 24, 200, 720, 138);
        var title = UiKit.Label(canvas, panel, pt, en, 40f, color, TextAlign.Left);
        // The title ends at 24 + 340 = 364, just short of the cancel button, which starts at 380.
        title.At(0f, 0f, 24, 4, 340, 44);
        return panel;
    }

    /// <summary>
    /// Starts empty for the job to write into; a step too long for the 560 width is cut with an
    /// ellipsis.
    /// </summary>
    private static UiLabel Step(UiNode panel)
    {
        var step = UiKit.Value(panel, "StepText", "", 26f, UiKit.Text, TextAlign.Left);
        step.At(0f, 0f, 24, 94, 560, 36);
        step.Ellipsis = true;
        return step;
    }

    /// <summary>
    /// Adds the arrow and distance to the panel, then a JobArrow that drives them.
    /// </summary>
    private static void Arrow(GameObject go, UiNode panel, MinimapCamera minimap, Transform character, Func<GameObject?> target)
    {
        var arrow = panel.Add(new UiImage("RouteArrow") { Shape = UiShape.Arrow, Color = UiKit.Accent, OutlineColor = new Color(0, 0, 0, 0.6f), OutlineWidth = 2 });
        arrow.At(1f, 0f, -80, 14, 64, 64);
        var distance = UiKit.Value(panel, "RouteDistance", "", 28f, UiKit.TextDim);
        distance.At(1f, 0f, -112, 90, 140, 34);
        // The component sits on the shared canvas object, one per job, so it keeps updating while
        // its panel is hidden. It turns the arrow by the marker's bearing less the map's yaw: a
        // marker at 90 degrees with the map at 90 gives 0.
        var hint = go.AddComponent<JobArrow>();
        hint.arrow = arrow;
        hint.distance = distance;
        hint.minimap = minimap;
        hint.character = character;
        hint.target = target;
    }

    /// <summary>
    /// Z is shared by the panels of all three jobs, which works as long as one panel shows at a
    /// time.
    /// </summary>
    private static void Cancel(Canvas canvas, UiNode panel, string name, Action cancel)
    {
        var b = UiKit.Button(canvas, panel, name, "Cancelar ({Z})", "Cancel ({Z})", cancel);
        b.At(0f, 0f, 380, 6, 200, 44);
        b.Caption.FontSize = 24f;
        b.Hotkey = Key.Z;
    }

    /// <summary>A page with the amount earned; its buttons go along the bottom.</summary>
    private static (UiNode page, UiLabel amount) Finished(Canvas canvas, UiNode root, string name, string pt, string en)
    {
        // The caller adds the buttons and wraps the card, which is why the bare node is returned
        // with the amount label.
        var card = root.Add(new UiImage(name) { Color = UiKit.Panel, CornerRadius = 22, Transition = TransitionKind.Scale, TransitionSeconds = 0.2f });
        card.At(0.5f, 0.5f, 0, 0, 760, 380);
        var title = UiKit.Label(canvas, card, pt, en, 56f, UiKit.Ok);
        title.At(0.5f, 0f, 0, 30, 700, 70);
        var amount = UiKit.Value(card, "Earned", "+0", 72f, UiKit.Accent);
        amount.At(0.5f, 0f, 0, 120, 700, 90);
        var coins = UiKit.Label(canvas, card, "moedas", "coins", 32f, UiKit.TextDim);
        coins.At(0.5f, 0f, 0, 206, 700, 40);
        return (card, amount);
    }

    /// <summary>
    /// An x of 0 means a lone, centred button 300 wide. A pair at -170 and 170 gets 320 each: the
    /// centres are 340 apart, which leaves a gap of 20.
    /// </summary>
    private static UiButton OkButton(Canvas canvas, UiNode page, string name, string pt, string en, Action click, float x)
    {
        var ok = UiKit.Button(canvas, page, name, pt, en, click, primary: true);
        ok.At(0.5f, 1f, x, -28, x == 0 ? 300 : 320, 84);
        ok.Caption.FontSize = 32f;
        ok.Hotkey = Key.Enter;
        return ok;
    }

    /// <summary>The delivery app's pages inside the phone's delivery page.</summary>
    public static void BuildApp(Player.Phone phone, DeliveryJob job)
    {
        var page = phone.deliveryPage;
        var canvas = phone.phoneCanvas?.GetComponent<Canvas>();
        // Without the page or the canvas nothing is built, and the job's app fields stay as they
        // were.
        if (page == null || canvas == null) return;
        // Going back only changes the phone's page; the job is not told, so a search or order is
        // not cancelled by it.
        var back = UiKit.Button(canvas, page, "Back", "‹ Voltar", "‹ Back", () => phone.ShowPage(phone.homePage));
        back.Caption.FontSize = 28f;
        back.At(0f, 0f, 20, 0, 170, 64);
        UiKit.Label(canvas, page, "Entregas", "Deliveries", 40f, DeliveryColor).At(1f, 0f, -24, 6, 260, 56);

        UiNode AppPage(string name, string pt, string en)
        {
            // The top 80 units stay free for the back button, 64 high, and the heading, which
            // remain visible whichever app page is shown. Pages start hidden, and the job has to
            // show the right one.
            var p = page.Add(new UiNode(name));
            p.Fill(0, 80, 0, 0);
            var text = UiKit.Label(canvas, p, pt, en, 32f, UiKit.Text);
            text.At(0.5f, 0f, 0, 10, 460, 110);
            text.Wrap = true;
            p.SetActive(false);
            return p;
        }
        UiButton AppButton(UiNode p, string name, string pt, string en, Action click, float y, bool primary = true)
        {
            var b = UiKit.Button(canvas, p, name, pt, en, click, primary);
            b.Caption.FontSize = 34f;
            b.At(0.5f, 0f, 0, y, 436, 96);
            return b;
        }

        job.appDeliveryStart = AppPage("AppDeliveryStart", "Ganhe por pedido: pegue no restaurante e entregue na casa.", "Earn per order: pick it up at the restaurant, deliver it to the house.");
        AppButton(job.appDeliveryStart, "AppStartButton", "Começar a trabalhar", "Start working", job.AppStartDelivery, 200);

        job.appDeliverySearch = AppPage("AppDeliverySearch", "Procurando pedidos...", "Looking for orders...");
        AppButton(job.appDeliverySearch, "AppCancelButton", "Parar de trabalhar", "Stop working", job.AppCancelSearch, 420, primary: false);
        // The "paid" box is a child of the search page, so it can be seen only while that page is
        // up, and it is switched separately.
        var more = job.appDeliverySearch.Add(new UiImage("MoreDelivery") { Color = new Color(0.15f, 0.45f, 0.22f, 0.9f), CornerRadius = 14 });
        more.At(0.5f, 0f, 0, 200, 436, 110);
        var paid = UiKit.Label(canvas, more, "Pedido pago! Aguarde o próximo.", "Order paid! Wait for the next one.", 28f, UiKit.Text);
        paid.Fill(10, 0, 10, 0);
        paid.Wrap = true;
        more.SetActive(false);
        job.moreDeliveryOneTime = more;

        job.appDeliveryAccept = AppPage("AppDeliveryAccept", "Novo pedido!", "New order!");
        job.appDeliveryValue = UiKit.Value(job.appDeliveryAccept, "AppDeliveryValue", "$0", 72f, UiKit.Accent);
        job.appDeliveryValue.At(0.5f, 0f, 0, 130, 436, 100);
        // The three buttons are 112 apart and 96 high, leaving gaps of 16: 260 + 96 = 356, and the
        // next starts at 372.
        AppButton(job.appDeliveryAccept, "AppAcceptButton", "Aceitar", "Accept", job.AppAcceptDelivery, 260);
        AppButton(job.appDeliveryAccept, "AppDeclineButton", "Recusar", "Decline", job.AppDeclineDelivery, 372, primary: false);
        // Calls the same method as the search page's stop button, so AppCancelSearch has to cope
        // with an offer on screen as well as a running search.
        AppButton(job.appDeliveryAccept, "AppStopButton", "Parar de trabalhar", "Stop working", job.AppCancelSearch, 484, primary: false);

        // This page and the next have no buttons: picking up and handing over are done at the
        // points in the city, with the HUD buttons made in BuildDelivery.
        job.appDeliveryRestaurant = AppPage("AppDeliveryRestaurant", "Vá ao restaurante marcado no mapa e pegue o pedido.", "Go to the restaurant marked on the map and pick the order up.");
        job.appDeliveryHouse = AppPage("AppDeliveryHouse", "Leve o pedido à casa marcada no mapa.", "Take the order to the house marked on the map.");
    }
}
