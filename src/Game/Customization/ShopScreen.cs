using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Ads;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Customization;

/// <summary>
/// What the shops (the cloth store, the workshop) share: the swap of the game's screens and camera for the
/// shop's own, and the picker rows that keys and the gamepad walk through.
/// </summary>
public static class ShopScreen
{
    /// <summary>
    /// Going in: the needs stop running down, the banner goes, the HUD and minimap give way to the shop's screen
    /// and the player's camera to the shop's. Coming out undoes it and shows an interstitial advert.
    /// </summary>
    public static void Swap(bool inside, GameObject? game, GameObject? minimap, GameObject? shop, GameObject? mainCamera, GameObject? shopCamera, GameObject? fade)
    {
        if (GameManager.Instance is { } gm) gm.godMode = inside;
        if (inside) AdManager.Instance?.HideBanner();
        else
        {
            AdManager.Instance?.ShowBanner();
            AdManager.Instance?.ShowInterstitialAd();
        }
        game?.SetActive(!inside);
        minimap?.SetActive(!inside);
        shop?.SetActive(inside);
        mainCamera?.SetActive(!inside);
        shopCamera?.SetActive(inside);
        if (fade == null) return;
        // Replays the fade's effect.
        fade.SetActive(false);
        fade.SetActive(true);
    }

    /// <summary>Moves the highlight to the next shown row up or down, wrapping round.</summary>
    public static void Select(List<(UiImage row, Action previous, Action next)> rows, ref int selected, int step)
    {
        var shown = new List<int>();
        for (int i = 0; i < rows.Count; i++) if (rows[i].row.ActiveInHierarchy) shown.Add(i);
        if (shown.Count == 0) return;
        int at = shown.IndexOf(selected);
        at = at < 0 ? 0 : (at + step + shown.Count) % shown.Count;
        selected = shown[at];
    }

    /// <summary>Runs the highlighted row's previous or next, moving the highlight onto a shown row first.</summary>
    public static void Pick(List<(UiImage row, Action previous, Action next)> rows, ref int selected, bool next)
    {
        if (selected < 0 || selected >= rows.Count || !rows[selected].row.ActiveInHierarchy) Select(rows, ref selected, 0);
        if (selected < 0 || selected >= rows.Count) return;
        if (next) rows[selected].next(); else rows[selected].previous();
    }

    /// <summary>Outlines row <paramref name="selected"/> (none for -1).</summary>
    public static void Highlight(List<(UiImage row, Action previous, Action next)> rows, int selected)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].row.OutlineColor = i == selected ? UiKit.Accent : new Color(1, 1, 1, 0.06f);
            rows[i].row.OutlineWidth = i == selected ? 3f : 1f;
        }
    }
}

/// <summary>The parts of a shop's map both shops build alike: the volume at its door and the set's orbit camera.</summary>
public static class ShopMap
{
    /// <summary>A trigger volume over the place, <paramref name="height"/> tall, with its zone component and a round minimap mark.</summary>
    public static MinimapIcon Door<T>(Transform root, string name, Content.CityPlace place, Quaternion rot, float height, Color color, string glyph) where T : Component, new()
    {
        var door = new GameObject(name, true, root);
        door.Transform.SetPositionAndRotation(place.Position + new Vector3(0, height * 0.5f, 0), rot);
        var box = door.AddComponent<BoxCollider>();
        box.Size = place.Size with { Y = height };
        box.IsTrigger = true;
        door.AddComponent<T>();
        var icon = door.AddComponent<MinimapIcon>();
        icon.color = color;
        icon.shape = UiShape.Circle;
        icon.size = 34f;
        icon.glyph = glyph;
        return icon;
    }

    /// <summary>The set's camera turning round <paramref name="target"/>, switched off until a customer comes in.</summary>
    public static FreeCamera Orbit(Transform root, string name, Vector3 position, Transform target, float fieldOfView, float far,
        float minYAngle, float maxYAngle, float distance)
    {
        var camGo = new GameObject(name, true, root);
        camGo.Transform.Position = position;
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.Near = 0.05f;
        cam.Far = far;
        cam.Depth = 50;
        var orbit = camGo.AddComponent<FreeCamera>();
        orbit.target = target;
        orbit.height = 0f;
        orbit.is360 = true;
        orbit.minYAngle = minYAngle;
        orbit.maxYAngle = maxYAngle;
        orbit.collisionMask = 0;
        orbit.distance = distance;
        orbit.cacheDistance = distance;
        camGo.SetActive(false);
        return orbit;
    }
}
