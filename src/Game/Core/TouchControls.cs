using System.Runtime.CompilerServices;
using RuaLivre.Engine;

namespace RuaLivre.Game.Core;

/// <summary>The HUD's own settings, kept in the settings store.</summary>
public static class HudSettings
{
    /// <summary>1: the on-screen controls stay shown whatever device the player uses.</summary>
    public const string KeepTouchControlsKey = "KeepTouchControls";
    /// <summary>1: the frame-rate read-out is shown.</summary>
    public const string ShowFpsKey = "ShowFps";

    public static bool KeepTouchControls
    {
        get => Has && Prefs.GetInt(KeepTouchControlsKey, 0) == 1;
        set => Store(KeepTouchControlsKey, value);
    }

    public static bool ShowFps
    {
        get => Has && Prefs.GetInt(ShowFpsKey, 0) == 1;
        set => Store(ShowFpsKey, value);
    }

    private static bool Has => Runtime.HasCurrent && Runtime.Current.Settings != null;

    // A switch flipped in the pause screen is kept at once, not only when the game closes.
    private static void Store(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
    }
}

/// <summary>
/// Whether the on-screen controls are shown. They are for touch: they appear when the player touches the
/// screen or clicks where a control sits, and step aside after keyboard or gamepad input, unless the
/// setting keeps them. Hidden controls are laid out but drawn clear and still take a press, so a click on
/// one's place works it and brings the set back.
/// One state per runtime, worked out once a frame; every control set shares it.
/// </summary>
public sealed class TouchControls
{
    private static readonly ConditionalWeakTable<Runtime, TouchControls> all = new();
    private readonly List<UiNode> groups = new();
    private readonly List<UiNode> hints = new();
    private int evaluatedFrame = -1;
    private bool shown;

    public static TouchControls For(Runtime rt) => all.GetValue(rt, _ => new TouchControls());

    /// <summary>Shown after touch or a click on a control; hidden after keys or the pad; shown whenever the setting keeps them.</summary>
    public bool Shown => shown || HudSettings.KeepTouchControls;

    /// <summary>A node whose children are on-screen controls; its alpha follows <see cref="Shown"/>.</summary>
    public void Add(UiNode group)
    {
        if (groups.Contains(group)) return;
        groups.Add(group);
        group.HitWhenClear = true;
    }

    /// <summary>Key hints: they give way to the on-screen controls while those are shown, and come back with the keys.</summary>
    public void AddHints(UiNode node)
    {
        if (!hints.Contains(node)) hints.Add(node);
    }

    public void Remove(UiNode node)
    {
        groups.Remove(node);
        hints.Remove(node);
    }

    /// <summary>Reads this frame's input once and applies the result to every group.</summary>
    public void Update(Runtime rt)
    {
        if (evaluatedFrame == rt.Clock.FrameCount) return;
        evaluatedFrame = rt.Clock.FrameCount;
        var input = rt.Input;
        // The last device decides; a mouse press only brings them back where a control sits.
        switch (input.LastDevice)
        {
            case InputDevice.Touch: shown = true; break;
            case InputDevice.Keyboard or InputDevice.Gamepad: shown = false; break;
            case InputDevice.Mouse:
                if (input.GetMouseButtonDown(0) && OverControl(rt.Ui.ScreenToCanvas(input.MousePosition))) shown = true;
                break;
        }
        float alpha = Shown ? 1f : 0f;
        foreach (var g in groups) g.Alpha = alpha;
        foreach (var h in hints) h.Alpha = 1f - alpha;
    }

    private bool OverControl(System.Numerics.Vector2 p)
    {
        foreach (var g in groups)
        {
            if (!g.ActiveInHierarchy) continue;
            foreach (var n in g.DescendantsAndSelf())
                if (n != g && n.BlocksPointer && n.ActiveInHierarchy && n.Rect.Contains(p)) return true;
        }
        return false;
    }
}

/// <summary>Keeps a set of on-screen controls shown or hidden with the shared touch-controls state.</summary>
public sealed class TouchControlsGroup : Component
{
    private readonly List<UiNode> groups = new();

    public static TouchControlsGroup On(GameObject host, params UiNode[] nodes)
    {
        var c = host.GetComponent<TouchControlsGroup>() ?? host.AddComponent<TouchControlsGroup>();
        foreach (var n in nodes)
        {
            c.groups.Add(n);
            TouchControls.For(host.Runtime).Add(n);
        }
        return c;
    }

    public static TouchControlsGroup Hints(GameObject host, UiNode hints)
    {
        var c = host.GetComponent<TouchControlsGroup>() ?? host.AddComponent<TouchControlsGroup>();
        c.groups.Add(hints);
        TouchControls.For(host.Runtime).AddHints(hints);
        return c;
    }

    protected override void OnDestroy()
    {
        foreach (var g in groups) TouchControls.For(GameObject.Runtime).Remove(g);
    }

    protected override void Update() => TouchControls.For(GameObject.Runtime).Update(GameObject.Runtime);
}
