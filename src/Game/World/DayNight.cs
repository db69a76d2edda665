using System.Collections;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.World;

/// <summary>The look of the sky for one time of day: its gradient, the ambient light and the sun's colour and direction.</summary>
public sealed record SkyLook(Color Top, Color Horizon, Color Ambient, Color SunColor, Vector3 SunDirection);

/// <summary>How a window material looks at one time of day (this game's windows are flat colours, not pictures).</summary>
public readonly record struct WindowLook(Color Color, Color Emission);

/// <summary>
/// Day or night in a map: fog colour, sky, the sun's strength, the night effect, the window looks and the
/// street-light groups. The time comes from the game state, which a joining player takes from the room's
/// "time", so every client shows the room's time of day.
/// </summary>
public sealed class DayNight : Component
{
    public int time;
    public bool isNight;
    public CityLights[] lights = [];
    public Material[] windowMaterial = [];
    public WindowLook[] dayWindow = [], nightWindow = [];
    public SkyLook? daySky, nightSky;
    public Color dayFogColor, nightFogColor;
    public GameObject? nightEffect;
    /// <summary>The sun; its strength is 1.1 by day and 0.9 by night on the engine's scale of this game.</summary>
    public DirectionalLight? sun;

    public const float DaySunIntensity = 1.1f, NightSunIntensity = 0.9f;

    protected override void Awake()
    {
        lights = GameObject.Runtime.FindAll<CityLights>(includeInactive: true).ToArray();
        time = GameManager.Instance?.currentTime ?? 0;
    }

    protected override void Start() => CheckTime();

    public void CheckTime()
    {
        var rs = GameObject.Runtime.Render;
        if (time != 0)
        {
            isNight = true;
            rs.FogEnabled = true;
            rs.FogColor = nightFogColor;
            SetSky(nightSky);
            if (sun != null) sun.Intensity = NightSunIntensity;
            nightEffect?.SetActive(true);
            SetWindows(nightWindow);
            SetLights(true);
        }
        else
        {
            isNight = false;
            rs.FogEnabled = true;
            SetSky(daySky);
            rs.FogColor = dayFogColor;
            if (sun != null) sun.Intensity = DaySunIntensity;
            nightEffect?.SetActive(false);
            SetWindows(dayWindow);
            SetLights(false);
        }
        rs.StaticVersion++;
    }

    /// <summary>Flips between day and night; fog colour, the sun's strength and the night effect stay as they were.</summary>
    public void ChangeTime()
    {
        var rs = GameObject.Runtime.Render;
        if (isNight)
        {
            time = 0;
            isNight = false;
            rs.FogEnabled = false;
            SetSky(daySky);
            SetWindows(dayWindow);
            SetLights(false);
        }
        else
        {
            time = 1;
            isNight = true;
            rs.FogEnabled = true;
            SetSky(nightSky);
            SetWindows(nightWindow);
            SetLights(true);
        }
        rs.StaticVersion++;
    }

    private void SetSky(SkyLook? sky)
    {
        if (sky == null) return;
        var rs = GameObject.Runtime.Render;
        rs.SkyTop = sky.Top;
        rs.SkyHorizon = sky.Horizon;
        rs.Ambient = sky.Ambient;
        rs.SunColor = sky.SunColor;
        rs.SunDirection = sky.SunDirection;
    }

    private void SetWindows(WindowLook[] looks)
    {
        for (int k = 0; k < windowMaterial.Length && k < looks.Length; k++)
        {
            windowMaterial[k].Color = looks[k].Color;
            windowMaterial[k].Emission = looks[k].Emission;
        }
    }

    private void SetLights(bool on)
    {
        foreach (var group in lights)
            if (group != null && !group.IsDestroyed) group.EnableLights(on);
    }
}

/// <summary>One group of street lights, switched together; the scenery they light has them baked in at full strength.</summary>
public sealed class CityLights : Component
{
    public GameObject[] lights = [];
    /// <summary>The scenery with these lamps baked into it: their baked light shows only while the group is on.</summary>
    public MeshRenderer[] bakedInto = [];

    public void EnableLights(bool estado)
    {
        foreach (var l in lights) l?.SetActive(estado);
        foreach (var r in bakedInto) if (r != null) r.BakedLightScale = estado ? 1f : 0f;
    }
}

/// <summary>Halos of a light that blink while the camera is within 40 m: half a second on, half a second off.</summary>
public sealed class HaloBlink : Component
{
    public const float Reach = 40f, Period = 0.5f;

    public MeshRenderer[] halo = [];
    public bool isActive;
    public Transform? player;
    private bool awake;

    protected override void Awake()
    {
        // Dark until a group of city lights turns it on.
        awake = true;
        GameObject.SetActive(false);
    }

    protected override void Start() => StartCoroutine(FindCamera());

    private IEnumerator FindCamera()
    {
        yield return null;
        player = Camera.Main?.Transform;
    }

    protected override void OnEnable()
    {
        if (!awake) return;
        StartCoroutine(Blink());
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            ToggleHalo();
            yield return new WaitForSeconds(Period);
        }
    }

    protected override void OnDisable()
    {
        isActive = false;
        SetHalos(false);
    }

    public void ToggleHalo()
    {
        // The player's camera comes a frame or two after the map; look again until there is one.
        if (player == null || player.GameObject.IsDestroyed) player = Camera.Main?.Transform;
        if (player == null || player.GameObject.IsDestroyed || Vector3.Distance(Transform.Position, player.Position) >= Reach)
        {
            isActive = false;
            SetHalos(false);
            return;
        }
        isActive = !isActive;
        SetHalos(isActive);
    }

    private void SetHalos(bool on)
    {
        foreach (var h in halo) if (h != null) h.Enabled = on;
    }
}
