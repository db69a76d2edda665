/*
 * Assembles the extra player equipment in code: components on the root and character, small meshes
 * for the phone and drone, and the photo mode's interface. Attach is the entry point and wires
 * everything through public fields, passing one PhotoMode to BuildDrone and then to
 * BuildPhotoCanvas. That order matters, because the canvas connects its controls to the drone and
 * camera stored by the first step. The flying buttons all go through Hold, which turns press and
 * release into on and off calls to the DroneController.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Player;

/// <summary>
/// What the player template carries beyond walking and the camera: needs, emotes, the phone in the hand and on
/// screen, the photo drone, and their interfaces.
/// </summary>
public static class PlayerKit
{
    public static void Attach(GameObject root, GameObject character, CharacterModel.Rig rig, PlayerCamera camera, GameObject hud, GameObject minimap)
    {
        // Both the HUD and the minimap objects must already carry a Canvas; the lookups here and
        // for the phone below are dereferenced without a null check.
        var hudCanvas = hud.GetComponent<Canvas>()!;

        var needs = root.AddComponent<PlayerNeeds>();
        // Assigned after the component is added. PlayerNeeds repeats its lookup of the animator
        // and controllers in Start, so they are still found if the first attempt had no player
        // yet.
        needs.player = character;
        needs.mainCamera = camera;
        NeedsHud.Build(needs, root.Transform, hudCanvas);

        // Both ride in the character's stream after its pose.
        var emotes = character.AddComponent<Emotes>();
        var hand = character.AddComponent<HandItens>();
        // A rig without a HandR bone gets no phone model, and the rest of the kit is still built.
        if (rig.Bones.TryGetValue("HandR", out var handBone)) hand.phone = PhoneModel(handBone);

        var phone = root.AddComponent<Phone>();
        phone.tpc = character.GetComponent<ThirdPersonController>();
        // The canvas roots of the HUD and minimap, given to the phone as the group it can hide.
        phone.hidedCanvas = [hudCanvas.Root, minimap.GetComponent<Canvas>()!.Root];
        PhoneHud.BuildEmotePanel(root.Transform, emotes);
        PhoneHud.BuildPhone(root.Transform, phone);

        var photo = root.AddComponent<PhotoMode>();
        photo.player = character.Transform;
        var lookAt = new GameObject("PhotoLookAt", true, character.Transform).Transform;
        // A point 1.1 above the character's origin, about chest height. As a child of the
        // character it follows without any code.
        lookAt.LocalPosition = new Vector3(0, 1.1f, 0);
        photo.playerLookAt = lookAt;
        photo.mainCamera = camera.GameObject;
        photo.gameCanvas = hud;
        photo.minimapCanvas = minimap;
        BuildDrone(root.Transform, photo);
        BuildPhotoCanvas(root.Transform, photo);

        // Comes last because the buttons need the finished emotes, phone and photo components.
        PhoneHud.BuildButtons(hudCanvas, emotes, phone, photo.TogglePhotoMode);
    }

    /// <summary>A small phone held in the right hand, screen toward the face.</summary>
    private static GameObject PhoneModel(Transform hand)
    {
        var go = new GameObject("PhoneModel", false, hand);
        go.Transform.LocalPosition = new Vector3(0, -0.1f, 0.05f);
        go.Transform.LocalRotation = Rotations.Euler(-20, 0, 0);
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(0.075f, 0.15f, 0.012f), Color.Hex("#15171c"));
        // The screen is a thin slab resting on the front face: the body is 0.012 deep, so its face
        // is at 0.006, and the slab spans 0.006 to 0.008. Placed any deeper, it would vanish
        // inside the body or flicker against it.
        b.AddBox(new Vector3(0, 0, 0.007f), new Vector3(0.065f, 0.13f, 0.002f), Color.Hex("#4fa3ff"));
        go.AddComponent<MeshRenderer>().Mesh = b.Build("phone");
        return go;
    }

    private static void BuildDrone(Transform parent, PhotoMode photo)
    {
        var drone = new GameObject("Drone", false, parent);
        var b = new MeshBuilder();
        var dark = Color.Hex("#2a2d33");
        b.AddBox(Vector3.Zero, new Vector3(0.22f, 0.07f, 0.28f), Color.Hex("#e8e8ec"));
        b.AddBox(new Vector3(0, -0.05f, 0.1f), new Vector3(0.06f, 0.05f, 0.06f), dark);
        // One pass per corner; the signs of x and z pick the corner.
        foreach (var (x, z) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var tip = new Vector3(x * 0.2f, 0.02f, z * 0.2f);
            // The arm is centred halfway to the tip and lies along z before turning. The product x
            // * z gives 45 degrees for one diagonal and -45 for the other. The tip is about 0.28
            // from the centre, so a length of 0.3 reaches from the middle of the body to just past
            // the rotor.
            b.AddBox(tip * 0.5f, new Vector3(0.03f, 0.02f, 0.3f), dark, Rotations.Euler(0, x * z * 45f, 0));
            b.AddCylinder(tip + new Vector3(0, 0.02f, 0), 0.09f, 0.006f, new Color(0.7f, 0.72f, 0.76f, 1f), 10, Vector3.UnitY);
        }
        // A red block on the back face (the body ends at z = -0.14), which shows which way the
        // drone points: forward is positive z.
        b.AddBox(new Vector3(0, 0, -0.15f), new Vector3(0.05f, 0.02f, 0.02f), Color.Hex("#d8262e"));
        drone.AddComponent<MeshRenderer>().Mesh = b.Build("drone");
        var ctl = drone.AddComponent<DroneController>();

        var camGo = new GameObject("DroneCamera", true, drone.Transform);
        var cam = camGo.AddComponent<Camera>();
        // The slider in BuildPhotoCanvas starts from the same constant, so the control and the
        // view agree at first.
        cam.FieldOfView = PhotoMode.DefaultFov;
        cam.Near = 0.05f;
        // Read once, while the drone is being built.
        cam.Far = Runtime.Current.Render.RenderDistance;
        cam.Depth = 50;
        var dc = camGo.AddComponent<DroneCamera>();
        dc.drone = drone.Transform;
        ctl.cameraTransform = camGo.Transform;
        // BuildPhotoCanvas reads these two fields, so they must be set before it runs.
        photo.drone = drone;
        photo.droneCamera = dc;
    }

    private static void BuildPhotoCanvas(Transform parent, PhotoMode photo)
    {
        var go = new GameObject("PhotoCanvas", false, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = 12;
        var root = canvas.Root;
        var look = root.Add(new UiDragArea("DroneLook"));
        look.Fill();
        // Lets a drag anywhere on the full-size area turn the drone's camera.
        photo.droneCamera!.TouchInput = [look];
        var ctl = photo.drone!.GetComponent<DroneController>()!;

        // Flying pad on the left, height on the right: each is held, and its key holds it too.
        var pad = root.Add(new UiNode("DronePad"));
        pad.Fill();
        TouchControlsGroup.On(go, pad);
        // The four direction buttons form a cross around (200, -220), each offset by 110. The
        // second argument turns the arrow: 0 for forward, 180 for backward, -90 and 90 for the
        // sides.
        Hold(pad, "DroneForward", 0f, 0f, 200, -330, Key.W, null, ctl.MoveFoward);
        Hold(pad, "DroneBackward", 180f, 0f, 200, -110, Key.S, null, ctl.MoveBackward);
        Hold(pad, "DroneLeft", -90f, 0f, 90, -220, Key.A, null, ctl.MoveLeft);
        Hold(pad, "DroneRight", 90f, 0f, 310, -220, Key.D, null, ctl.MoveRight);
        // Height buttons are anchored to the right edge, in the same rows as forward and backward.
        // They pass null for the arrow and get a caption that follows the language.
        var up = Hold(pad, "DroneUp", null, 1f, -140, -330, Key.Space, PadButton.RightBumper, ctl.MoveUp);
        LanguageText.Bind(go, up.Caption, "Subir", "Up");
        var down = Hold(pad, "DroneDown", null, 1f, -140, -110, Key.LeftShift, PadButton.LeftBumper, ctl.MoveDown);
        LanguageText.Bind(go, down.Caption, "Descer", "Down");

        var shot = UiKit.Button(canvas, root, "TakePhoto", "Tirar foto ({Enter|South})", "Take photo ({Enter|South})", photo.TakePhoto, primary: true);
        // The key named in the caption's braces and this Hotkey are set separately; change them
        // together.
        shot.Hotkey = Key.Enter;
        shot.At(1f, 0.5f, -40, 0, 340, 110);
        var close = UiKit.Button(canvas, root, "ClosePhoto", "Sair ({V|East})", "Leave ({V|East})", photo.ExitPhotoMode);
        close.Hotkey = Key.V;
        close.Caption.FontSize = 32f;
        close.At(1f, 0f, -40, 40, 240, 80);

        var fovBox = root.Add(new UiImage("FovBox") { Color = UiKit.HintStrip, CornerRadius = 18 });
        fovBox.At(0.5f, 1f, 0, -90, 720, 90);
        UiKit.Label(canvas, fovBox, "Campo de visão  - / =", "Field of view  - / =", 26f, UiKit.Text, TextAlign.Left).At(0f, 0.5f, 20, 0, 280, 40);
        var slider = fovBox.Add(new UiSlider("FovSlider") { Min = 20f, Max = 100f });
        // Sets the starting position without raising the slider's change event, as nothing has
        // been changed by the player yet.
        slider.SetWithoutNotify(PhotoMode.DefaultFov);
        slider.At(1f, 0.5f, -24, 0, 380, 40);
        photo.fovSlider = slider;

        UiKit.KeyHints(canvas, root, "PhotoHelp",
            "{W,A,S,D|LStick} voar · {Space/LeftShift|RT/LT} subir/descer · setas, {Q/E|RStick} ou arraste para olhar · {Enter|South} foto · {V|East} sair",
            "{W,A,S,D|LStick} fly · {Space/LeftShift|RT/LT} up/down · arrows, {Q/E|RStick} or drag to look · {Enter|South} photo · {V|East} leave", -14, 1300);

        var notice = root.Add(new UiImage("PhotoSaved") { Color = UiKit.Panel, CornerRadius = 18, OutlineColor = UiKit.Ok, OutlineWidth = 3, Transition = TransitionKind.SlideFromTop, TransitionSeconds = 0.25f });
        notice.At(0.5f, 0f, 0, 40, 1300, 80);
        photo.savedText = UiKit.Value(notice, "text", "", 30f, UiKit.Text);
        photo.savedText.Fill(20, 0, 20, 0);
        photo.savedText.Ellipsis = true;
        // Starts hidden; PhotoMode receives both the notice and its text below, to fill in and
        // show.
        notice.SetActive(false);
        photo.savedNotice = notice;
        photo.photoCanvas = go;
    }

    /// <summary>A held flying button: an arrow turned by <paramref name="arrow"/> degrees, or a caption when null.</summary>
    private static UiHoldButton Hold(UiNode root, string name, float? arrow, float anchorX, float x, float y, Key key, PadButton? pad, Action<bool> move)
    {
        var b = root.Add(new UiHoldButton(name) { HoldKey = key, HoldPad = pad, CornerRadius = 20 });
        b.Caption.FontSize = 30f;
        b.At(anchorX, 1f, x, y, 120, 110);
        // Tests for null, not zero, so an angle of 0 still draws an arrow, as the forward button
        // needs.
        if (arrow is float turn)
            b.Add(new UiImage(name + "Arrow") { Shape = UiShape.Triangle, Color = UiKit.Text, Rotation = turn }).At(0.5f, 0.5f, 0, 0, 50, 44);
        // The mover hears about the start and end of a hold, not each frame in between. Both
        // handlers are needed: without the release call the direction would stay switched on.
        b.Pressed += () => move(true);
        b.Released += () => move(false);
        return b;
    }
}
