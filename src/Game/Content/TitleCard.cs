/*
 * Runs the intro's title animation and lets the player leave the intro early. Build creates the
 * nodes once and leaves the group at alpha 0; from then on Update derives the positions, sizes and
 * alphas from the video's clock, so no animation state is carried between frames. IntroSkip works
 * apart from the title: on the first skip input it stops the intro's coroutines and changes to the
 * menu scene.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Content;

/// <summary>The animated title shown while the intro clip runs: road stripes sweep by and the name settles in.</summary>
public sealed class TitleCard : Component
{
    private VideoPlayer? video;
    private UiNode? group;
    private UiLabel? title, subtitle;
    private readonly List<UiImage> stripes = new();
    private UiImage? wheel;

    public void Build(Canvas canvas, VideoPlayer player)
    {
        video = player;
        var root = canvas.Root;
        group = root.Add(new UiNode("TitleCard"));
        group.Fill();
        group.Add(new UiImage("bg") { Color = Color.Hex("#0b0d14") }).Fill();
        var road = group.Add(new UiImage("road") { Color = Color.Hex("#23262e") });
        road.At(0.5f, 0.5f, 0, 200, 4000, 180);
        for (int i = 0; i < 14; i++)
        {
            var s = road.Add(new UiImage("stripe") { Color = UiKit.Accent, CornerRadius = 4 });
            s.At(0f, 0.5f, i * 300, 0, 150, 14);
            stripes.Add(s);
        }
        wheel = group.Add(new UiImage("wheel") { Color = UiKit.Accent, Shape = UiShape.Circle });
        wheel.At(0.5f, 0.5f, 0, 60, 90, 90);
        title = UiKit.Value(group, "title", "RUA LIVRE", 190f, UiKit.Text);
        title.Shadow = true;
        title.At(0.5f, 0.5f, 0, -120, 1600, 240);
        subtitle = UiKit.Label(canvas, group, "motos, grau e a cidade inteira", "bikes, wheelies and a whole city", 48f, UiKit.TextDim);
        subtitle.At(0.5f, 0.5f, 0, 30, 1400, 70);
        group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (video == null || group == null || title == null || subtitle == null) return;
        if (!video.GameObject.ActiveInHierarchy) { group.SetActive(false); return; }
        // A stopped clip counts as its end once its time has reached the duration, else as its
        // start; both give alpha 0 below, so the title shows only while the clip plays.
        float t = video.IsPlaying ? video.Time : (video.Time >= video.Duration ? video.Duration : 0f);
        float d = video.Duration;
        // Fade in over half a second, out over the last half second.
        group.Alpha = Mathf.Clamp01(t / 0.5f) * Mathf.Clamp01((d - t) / 0.5f);
        float k = Mathf.Clamp01(t / 1.2f);
        // Cubic ease-out over 1.2 seconds: at t = 0.6, k is 0.5 and ease 0.875, so the title
        // stands at y = -130 with font size 185.
        float ease = 1f - (1f - k) * (1f - k) * (1f - k);
        title.Position = new Vector2(0, -120 - (1f - ease) * 80f);
        title.FontSize = 150f + 40f * ease;
        subtitle.Alpha = Mathf.Clamp01((t - 0.9f) / 0.6f);
        for (int i = 0; i < stripes.Count; i++)
        {
            // Stripes start 300 apart and move left 1400 a second, wrapping over 14 * 300 = 4200,
            // so the spacing survives the wrap. Stripe 0 at t = 0.5: -700 wraps to 3500, giving x
            // = 3200.
            float x = Mathf.Repeat(i * 300 - t * 1400f, stripes.Count * 300f) - 300f;
            stripes[i].Position = new Vector2(x, 0);
        }
        if (wheel != null)
        {
            wheel.Position = new Vector2(-900 + Mathf.Clamp01(t / d) * 1800f, 60 - MathF.Abs(MathF.Sin(t * 5f)) * 30f);
        }
    }
}

/// <summary>Lets the player skip the intro: Esc, Enter, Space, a click, a touch or any gamepad button go straight on to the menu.</summary>
public sealed class IntroSkip : Component
{
    public IntroLoadScene? intro;
    public bool skipped;

    public static bool WantsSkip(InputState i) =>
        i.GetKeyDown(Key.Escape) || i.GetKeyDown(Key.Enter) || i.GetKeyDown(Key.Space)
        || i.GetMouseButtonDown(0) || i.TouchBegan || i.AnyPadButtonDown;

    protected override void Update()
    {
        if (skipped || !WantsSkip(GameObject.Runtime.Input)) return;
        // Latched before the scene change, so a second press cannot request the menu again.
        skipped = true;
        // The intro's own timers must not start a second scene change.
        if (intro != null) { intro.StopAllCoroutines(); intro.Enabled = false; }
        LoadSceneManager.ChangeScene(GameScenes.Menu);
    }
}
