/*
 * Moves a walking camera from keyboard, mouse and gamepad input, and separately shows a frame
 * rate. The view direction lives in the yaw and pitch fields, in degrees, and Update rebuilds the
 * rotation from them, so a starting direction must be set through Yaw and Pitch and not on the
 * Transform. The frame counter shares nothing with the camera and needs only its label.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Content;

/// <summary>
/// Walks an eye-height camera through the map: WASD or the left stick to move, Shift to run,
/// mouse drag or the right stick to look, Esc back to the menu.
/// </summary>
public sealed class MapViewer : Component
{
    public float walkSpeed = 4f, runSpeed = 9f, eyeHeight = 1.7f;
    private float yaw, pitch;

    public float Yaw { get => yaw; set => yaw = value; }
    public float Pitch { get => pitch; set => pitch = Math.Clamp(value, -80f, 80f); }

    protected override void Update()
    {
        var input = GameObject.Runtime.Input;
        float dt = GameObject.Runtime.Clock.DeltaTime;
        var gm = GameManager.Instance;
        // A setting of 0.15 gives a factor of 1, so 0.3 turns twice as fast; without a GameManager
        // the factor is 1.
        float sens = (gm?.thirdPersonSensivity ?? 0.15f) / 0.15f;
        if (input.GetMouseButton(0) && !GameObject.Runtime.Ui.PointerOverUi || input.GetMouseButton(1))
        {
            yaw += input.MouseDelta.X * 0.25f * sens;
            Pitch += input.MouseDelta.Y * 0.25f * sens;
        }
        yaw += input.GetAxisRaw("Look X") * 140f * dt * sens;
        Pitch -= input.GetAxisRaw("Look Y") * 100f * dt * sens;
        if (input.GetKey(Key.Q)) yaw -= 90f * dt;
        if (input.GetKey(Key.E)) yaw += 90f * dt;

        var rot = Rotations.Euler(0, yaw, 0);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float h = input.GetAxisRaw("Horizontal"), v = input.GetAxisRaw("Vertical");
        bool run = input.GetKey(Key.LeftShift) || input.GetButton(PadButton.LeftStick);
        var move = fwd * v + right * h;
        // Only shortens: W and D together have length 1.41 and are cut to 1, while a half-tilted
        // stick keeps its slower pace.
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        var pos = Transform.Position + move * (run ? runSpeed : walkSpeed) * dt;
        float lim = CityMap.HalfSize + 60f;
        pos.X = Math.Clamp(pos.X, -lim, lim);
        pos.Z = Math.Clamp(pos.Z, -lim, lim);
        pos.Y = eyeHeight;
        Transform.SetPositionAndRotation(pos, Rotations.Euler(pitch, yaw, 0));

        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(PadButton.Start))
            LoadSceneManager.ChangeScene(GameScenes.Menu);
    }
}

/// <summary>Counts frames per second over half a second, for the HUD.</summary>
public sealed class FpsLabel : Component
{
    public UiLabel? label;
    private float acc;
    private int frames;

    protected override void Update()
    {
        acc += GameObject.Runtime.Clock.UnscaledDeltaTime;
        frames++;
        // Without a label the counts keep growing; with one, 30 frames in 0.5 s read as 60.
        if (acc < 0.5f || label == null) return;
        label.Text = $"{MathF.Round(frames / acc)} FPS";
        acc = 0f;
        frames = 0;
    }
}
