using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Player;

/// <summary>Flies the photo drone: six held directions relative to the drone camera's heading, plus a stick.</summary>
public sealed class DroneController : Component
{
    public float maxSpeed = 5f;
    public float acceleration = 3f;
    public float deceleration = 2f;
    public Vector3 velocity;
    public Transform? cameraTransform;
    public bool isMovingUp, isMovingDown, isMovingLeft, isMovingRight, isMovingForward, isMovingBackward;
    /// <summary>Analog input (x right, y up, z forward), used on each axis where no button is held: the gamepad.</summary>
    public Vector3 stick;
    /// <summary>False when driven by tests that set the flags and the stick themselves.</summary>
    public bool readDevices = true;

    public void MoveUp(bool value) => isMovingUp = value;
    public void MoveDown(bool value) => isMovingDown = value;
    public void MoveLeft(bool value) => isMovingLeft = value;
    public void MoveRight(bool value) => isMovingRight = value;
    public void MoveFoward(bool value) => isMovingForward = value;
    public void MoveBackward(bool value) => isMovingBackward = value;

    /// <summary>The held directions as a vector: right beats left, down beats up, backward beats forward.</summary>
    public Vector3 InputDirection()
    {
        float x = isMovingRight ? 1f : isMovingLeft ? -1f : stick.X;
        float y = isMovingDown ? -1f : isMovingUp ? 1f : stick.Y;
        float z = isMovingBackward ? -1f : isMovingForward ? 1f : stick.Z;
        var v = new Vector3(x, y, z);
        float len = v.Length();
        if (len <= 0.00001f) return Vector3.Zero;
        // A stick pushed part way flies slower; buttons and a full stick fly at the top speed.
        return len > 1f ? v / len : v;
    }

    protected override void Update()
    {
        if (readDevices) ReadPad();
        var input = InputDirection();
        var dir = input;
        if (cameraTransform != null)
        {
            var f = cameraTransform.Forward; f.Y = 0;
            var r = cameraTransform.Right; r.Y = 0;
            f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Zero;
            r = r.LengthSquared() > 1e-8f ? Vector3.Normalize(r) : Vector3.Zero;
            dir = f * input.Z + r * input.X + Vector3.UnitY * input.Y;
            float len = dir.Length();
            dir = len <= 0.00001f ? Vector3.Zero : dir * (MathF.Min(1f, input.Length()) / len);
            Transform.Rotation = Rotations.Euler(0, cameraTransform.EulerAngles.Y, 0);
        }
        var clock = GameObject.Runtime.Clock;
        float dt = clock.TimeScale == 0f ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var wanted = dir * maxSpeed;
        float rate = wanted != Vector3.Zero ? acceleration : deceleration;
        velocity = Vector3.Lerp(velocity, wanted, Mathf.Clamp01(dt * rate));
        Transform.Position += velocity * dt;
    }

    private void ReadPad()
    {
        var inp = GameObject.Runtime.Input;
        float lx = inp.GetPadAxis(PadAxis.LeftX), ly = inp.GetPadAxis(PadAxis.LeftY);
        float up = inp.GetPadAxis(PadAxis.RightTrigger) - inp.GetPadAxis(PadAxis.LeftTrigger);
        static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
        // The stick's y is down-positive on pads.
        stick = new Vector3(Dead(lx), Dead(up), Dead(-ly));
    }
}

/// <summary>The drone's own camera: it sits on the drone and looks where the player turns it.</summary>
public sealed class DroneCamera : Component
{
    public Transform? drone;
    public UiDragArea[]? TouchInput;
    public float sensitivity = 0.25f;
    public float keyTurnRate = 90f;
    public float currentX, currentY;
    public float minYAngle = -80f, maxYAngle = 85f;
    public Camera? mainCamera;

    protected override void Awake() => mainCamera = GetComponent<Camera>();

    public void LookAtObject(Transform? lookTarget)
    {
        if (lookTarget == null) return;
        if (drone != null) Transform.Position = drone.Position;
        Transform.LookAt(lookTarget.Position);
        var e = Transform.EulerAngles;
        currentX = e.Y;
        currentY = Mathf.SignedAngle(e.X);
        Place();
    }

    protected override void LateUpdate()
    {
        var rt = GameObject.Runtime;
        float dt = rt.Clock.TimeScale == 0f ? Time.UnscaledDeltaTime : Time.DeltaTime;
        // The same look input as the player's camera (drag, right mouse button, right stick, Q/E), plus the arrows.
        var look = LookInput.Read(TouchInput, sensitivity, rt);
        var inp = rt.Input;
        float kx = (inp.GetKey(Key.Right) ? 1f : 0f) - (inp.GetKey(Key.Left) ? 1f : 0f);
        float ky = (inp.GetKey(Key.Up) ? 1f : 0f) - (inp.GetKey(Key.Down) ? 1f : 0f);
        currentX += look.X + kx * keyTurnRate * dt;
        currentY = Mathf.Clamp(currentY - look.Y - ky * keyTurnRate * dt, minYAngle, maxYAngle);
        Transform.Rotation = Rotations.Euler(currentY, currentX, 0);
        Place();
    }

    /// <summary>Just ahead of the drone's body, so the drone never fills its own picture.</summary>
    public float noseOffset = 0.3f;

    private void Place()
    {
        if (drone != null) Transform.Position = drone.Position + Transform.Forward * noseOffset;
    }
}

/// <summary>
/// Photo mode: a drone with its own camera takes the place of the player's camera, the HUD goes, the sound goes
/// and, offline, the world pauses. The photo button saves the view, without the interface, in the pictures folder.
/// </summary>
public sealed class PhotoMode : Component
{
    private static readonly Singleton<PhotoMode> single = new();
    public static PhotoMode? Instance => single.Instance;

    public Transform? player;
    public Transform? playerLookAt;
    public GameObject? mainCamera;
    public DroneCamera? droneCamera;
    public GameObject? drone;
    public GameObject? photoCanvas, gameCanvas, minimapCanvas;
    public UiSlider? fovSlider;
    public bool isFirstPerson;
    public float cacheVolume;
    public NetworkView? PV;
    public bool isOn;
    /// <summary>Says where the last photo went, or why it was not saved.</summary>
    public UiLabel? savedText;
    public UiNode? savedNotice;
    public string? lastPhoto;

    private float cacheFov = 60f;
    private float noticeAt = -1f;

    public const float DefaultFov = 60f;

    protected override void Awake()
    {
        PV = GetComponent<NetworkView>();
        if (LocalCopy.Is(this)) single.Set(this);
    }

    protected override void OnDestroy() => single.Clear(this);

    protected override void Start()
    {
        if (LocalCopy.Online && !LocalCopy.Is(this)) { Enabled = false; return; }
        drone?.SetActive(false);
        photoCanvas?.SetActive(false);
        if (fovSlider != null) fovSlider.Changed += _ => ChangeFov();
    }

    private PlayerCamera? PlayerCam => mainCamera?.GetComponent<PlayerCamera>();
    private ThirdPersonController? Walker => player?.GameObject.GetComponent<ThirdPersonController>();

    public void TogglePhotoMode()
    {
        if (isOn) ExitPhotoMode(); else EnterPhotoMode();
    }

    public void EnterPhotoMode()
    {
        if (isOn || !Enabled) return;
        if (PlayerNeeds.Instance is { isDied: true }) return;
        Phone.Instance?.ClosePhone();
        Emotes.Instance?.CloseEmotePanel();
        PlayerNeeds.Instance?.HidePanels();
        isOn = true;
        AdManager.Instance?.HideBanner();
        if (!LocalCopy.Online) GameObject.Runtime.Clock.TimeScale = 0f;
        photoCanvas?.SetActive(true);
        gameCanvas?.SetActive(false);
        minimapCanvas?.SetActive(false);
        var walker = Walker;
        if (walker != null) walker.Enabled = false;
        var pc = PlayerCam;
        var cam = mainCamera?.GetComponent<Camera>();
        cacheFov = cam?.FieldOfView ?? DefaultFov;
        isFirstPerson = pc != null && pc.isFirstPerson;
        if (isFirstPerson) pc!.ChangeCamera();
        mainCamera?.SetActive(false);
        fovSlider?.SetWithoutNotify(DefaultFov);
        drone?.SetActive(true);
        LookAtDrone();
        ChangeFov();
        var gm = GameManager.Instance;
        cacheVolume = gm?.soundVolume ?? GameObject.Runtime.Audio.MasterVolume;
        if (gm != null) gm.soundVolume = 0f;
        GameObject.Runtime.Audio.MasterVolume = 0f;
        savedNotice?.SetActive(false);
    }

    public void ExitPhotoMode()
    {
        if (!isOn) return;
        isOn = false;
        AdManager.Instance?.ShowBanner();
        if (!LocalCopy.Online) GameObject.Runtime.Clock.TimeScale = 1f;
        photoCanvas?.SetActive(false);
        gameCanvas?.SetActive(true);
        minimapCanvas?.SetActive(true);
        mainCamera?.SetActive(true);
        var ee = EnterExit.Instance;
        var walker = Walker;
        if (walker != null && (ee == null || !ee.inVehicle)) walker.Enabled = true;
        drone?.SetActive(false);
        var pc = PlayerCam;
        if (isFirstPerson && pc != null && !pc.isFirstPerson) pc.ChangeCamera();
        // The player camera looks as it did before, whatever the slider said.
        var cam = mainCamera?.GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = cacheFov;
        var gm = GameManager.Instance;
        if (gm != null) gm.soundVolume = cacheVolume;
        GameObject.Runtime.Audio.MasterVolume = cacheVolume;
    }

    /// <summary>The drone starts a metre to the right, a metre and a half up and a metre ahead of the character, looking at it.</summary>
    public void LookAtDrone()
    {
        if (drone == null || player == null) return;
        var r = player.Rotation;
        drone.Transform.Position = player.Position + Vector3.Transform(Vector3.UnitX, r) + Vector3.Transform(Vector3.UnitY, r) * 1.5f + Vector3.Transform(Vector3.UnitZ, r);
        var ctl = drone.GetComponent<DroneController>();
        if (ctl != null) ctl.velocity = Vector3.Zero;
        droneCamera?.LookAtObject(playerLookAt ?? player);
    }

    /// <summary>The slider frames the drone's picture, offline and online alike.</summary>
    public void ChangeFov()
    {
        var cam = droneCamera?.mainCamera;
        if (cam != null && fovSlider != null) cam.FieldOfView = fovSlider.Value;
    }

    protected override void Update()
    {
        if (savedNotice != null && noticeAt >= 0f && GameObject.Runtime.Clock.UnscaledTime - noticeAt > 4f)
        {
            noticeAt = -1f;
            savedNotice.Hide();
        }
        if (!isOn) return;
        var inp = GameObject.Runtime.Input;
        if (fovSlider != null)
        {
            float step = 30f * Time.UnscaledDeltaTime;
            if (inp.GetKey(Key.Minus) || inp.GetButton(PadButton.DPadDown)) fovSlider.Value -= step;
            if (inp.GetKey(Key.Equal) || inp.GetButton(PadButton.DPadUp)) fovSlider.Value += step;
        }
        if (inp.GetButtonDown(PadButton.South)) TakePhoto();
        if (inp.GetButtonDown(PadButton.East)) ExitPhotoMode();
    }

    /// <summary>Where photos go: the desktop's pictures folder, in a folder of the game's own.</summary>
    public static string PicturesFolder()
    {
        string? pictures = null;
        if (OperatingSystem.IsWindows())
        {
            var profile = Environment.GetEnvironmentVariable("USERPROFILE");
            pictures = !string.IsNullOrEmpty(profile) ? Path.Combine(profile, "Pictures") : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) pictures = xdg;
            else pictures = UserDirsPictures();
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(home, "Pictures");
        return Path.Combine(pictures, "RuaLivre");
    }

    /// <summary>XDG_PICTURES_DIR as the desktop's user-dirs file sets it ("$HOME/Pictures" and the like).</summary>
    private static string? UserDirsPictures()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(home, ".config");
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file)) return null;
            foreach (var raw in File.ReadLines(file))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var v = line["XDG_PICTURES_DIR=".Length..].Trim('"');
                v = v.Replace("$HOME", home, StringComparison.Ordinal);
                return Path.IsPathRooted(v) ? v : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>A file name no earlier photo has: the date and time, and a number when two come in the same second.</summary>
    public static string NextPhotoPath(string folder, DateTime now)
    {
        var stem = "RuaLivre-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>The photo button: the window saves the view without the interface, then the notice says where.</summary>
    public void TakePhoto()
    {
        if (!isOn) return;
        var folder = PicturesFolder();
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = NextPhotoPath(folder, DateTime.Now);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PhotoDone(folder, e.Message);
            return;
        }
        GameObject.Runtime.Render.Capture.Take(path, error => PhotoDone(path, error));
    }

    private void PhotoDone(string path, string? error)
    {
        if (error == null) lastPhoto = path;
        if (savedText != null)
            savedText.Text = error == null
                ? GameManager.Text("Foto salva em " + path, "Photo saved to " + path)
                : GameManager.Text("Foto não salva: " + error, "Photo not saved: " + error);
        if (savedNotice != null) { UiKit.Replay(savedNotice); noticeAt = GameObject.Runtime.Clock.UnscaledTime; }
        Console.WriteLine(error == null ? $"photo saved: {path}" : $"photo not saved: {path}: {error}");
    }
}
