using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Flow;

/// <summary>
/// The pause screen and its full-screen map. The game goes on behind it (the time scale is untouched):
/// the map stops turning with the view, shows the whole city and can be dragged and re-centred.
/// </summary>
public sealed class Pause : Component
{
    public MinimapCamera? mainCamera;
    public GameObject? pauseCanvas, gameCanvas, minimapCanvas;
    public UiNode? restartButton;
    /// <summary>Flips day and night; offline only, like the restart.</summary>
    public UiNode? timeButton;
    public UiNode? settingsPage;
    /// <summary>Closes the settings screen and brings the pause panel and map back.</summary>
    public Action? closeSettings;
    public UiNode? fade;
    public UiLabel? nameText;
    public Transform? player;
    public MinimapCamera? minimapCamera;
    public UiNode? centralize;
    public MinimapIcon[] minimapItens = [];
    public MinimapIcon? pointItem;
    /// <summary>Lays the pause panel out again around the buttons shown.</summary>
    public Action? layoutPanel;

    public bool IsOpen { get; private set; }

    protected override void Start()
    {
        if (!LocalCopy.Is(this)) return;
        minimapItens = GameObject.Runtime.FindAll<MinimapIcon>(includeInactive: true).ToArray();
        var camObject = mainCamera?.Transform;
        foreach (var icon in minimapItens) icon.FollowRotation(camObject);
    }

    protected override void Update()
    {
        if (!LocalCopy.Is(this) || Phone.KeepsPause(GameObject.Runtime)) return;
        var inp = GameObject.Runtime.Input;
        if (inp.GetKeyDown(Key.Escape) || inp.GetKeyDown(Key.P) || inp.GetButtonDown(PadButton.Start))
        {
            // A key being rebound is the binding's, not the pause's.
            if (GameObject.Runtime.FindAll<BindingsPage>().Any(b => b.Capturing)) return;
            // From the settings one step back, to the pause panel.
            if (IsOpen && settingsPage is { ActiveSelf: true }) closeSettings?.Invoke();
            else if (IsOpen) ClosePause(); else OpenPause();
        }
    }

    public void OpenPause()
    {
        IsOpen = true;
        Customization.ClothesManager.Instance?.Flush();
        AdManager.Instance?.HideBanner();
        fade?.SetActive(true);
        fade?.Show();
        pauseCanvas?.SetActive(true);
        gameCanvas?.SetActive(false);
        minimapCanvas?.SetActive(false);
        SetPlayerCamera(false);
        Follow(Transform);
        restartButton?.SetActive(!LocalCopy.Online);
        timeButton?.SetActive(!LocalCopy.Online);
        layoutPanel?.Invoke();
        if (mainCamera != null)
        {
            mainCamera.followPlayer = false;
            mainCamera.FieldOfView = 760f;
            mainCamera.SetCaptureResolution(2048);
        }
        if (nameText != null) nameText.Text = GameManager.Instance?.playerName ?? GameManager.DefaultName;
        centralize?.SetActive(false);
    }

    public void ClosePause()
    {
        IsOpen = false;
        if (settingsPage != null && settingsPage.ActiveSelf) closeSettings?.Invoke();
        // Back into a shop's own screen: the game HUD, the minimap and the banner stay away until the shop is left.
        bool inShop = Customization.VehicleWorkshop.Instance is { inWhorkshop: true } || Customization.ClothStore.Instance is { inStore: true };
        if (!inShop) AdManager.Instance?.ShowBanner();
        SetPlayerCamera(true);
        Follow(mainCamera?.Transform);
        pauseCanvas?.SetActive(false);
        gameCanvas?.SetActive(!inShop);
        minimapCanvas?.SetActive(!inShop);
        if (mainCamera != null)
        {
            mainCamera.followPlayer = true;
            mainCamera.FieldOfView = 110f;
            mainCamera.SetCaptureResolution(512);
        }
    }

    private void SetPlayerCamera(bool on)
    {
        var pc = mainCamera?.GetComponent<PlayerCamera>();
        if (pc != null) pc.Enabled = on;
    }

    private void Follow(Transform? source)
    {
        if (mainCamera != null) mainCamera.rotationSource = source;
        pointItem?.FollowRotation(source);
        foreach (var icon in minimapItens) icon.FollowRotation(source);
    }

    public void Centralize()
    {
        if (minimapCamera != null && player != null) minimapCamera.MoveTo(player.Position);
        centralize?.SetActive(false);
    }

    public void MoveMinimap(Vector3 onStartThisDragWorldPos, Vector3 onDraggingWorldPos)
    {
        if (minimapCamera == null) return;
        var delta = (onDraggingWorldPos - onStartThisDragWorldPos) * -10f * Time.UnscaledDeltaTime;
        minimapCamera.MoveTo(minimapCamera.Center + delta);
        centralize?.SetActive(true);
    }
}

/// <summary>The pause map's drag: pans the map by how far the pointer moved from where this drag began.</summary>
public sealed class MapDragControl : Component
{
    public UiDragArea? area;
    public UiImage? picture;
    public MinimapCamera? minimap;
    public Pause? pause;
    private bool dragging;
    private Vector3 startWorld;

    protected override void Update()
    {
        if (area == null || picture == null || minimap == null || pause == null) return;
        var ui = GameObject.Runtime.Ui;
        var inp = GameObject.Runtime.Input;
        var p = ui.ScreenToCanvas(inp.Touches.Count > 0 ? inp.Touches[0].Position : inp.MousePosition);
        if (area.IsDragging)
        {
            var world = minimap.MapToWorld(picture.Rect, p);
            if (!dragging) { dragging = true; startWorld = world; }
            pause.MoveMinimap(startWorld, world);
        }
        else dragging = false;
    }
}
