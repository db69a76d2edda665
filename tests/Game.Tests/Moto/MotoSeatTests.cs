/*
 * Checks riding as the whole game does it, from the player boarding to the controls, camera, seat
 * and layers. A test builds a PlayerRig, may pick a control scheme through the game manager,
 * boards and then feeds mouse or key states to the runtime's input. Input takes effect only when
 * the game steps, so a press or release is followed by at least one step before its result is
 * read. The controls and the riding state are reached through the GameLogic and EnterExit
 * instances, which the tests read after the rig exists.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Flow;
using RuaLivre.Game.Moto;
using RuaLivre.Game.Player;
using RuaLivre.Game.Tests.Player;

namespace RuaLivre.Game.Tests.Moto;

/// <summary>Riding the player's own motorcycle with the whole player: controls, camera, seat and layers.</summary>
public class MotoSeatTests
{
    private static MotoController Board(PlayerRig r) => Boarding.Ride(r);

    /// <summary>
    /// Turns seconds into 0.02 s steps, so 3 s is 150. Rounding matters because the float quotient
    /// can land just under a whole number, and a plain cast would then lose a step.
    /// </summary>
    private static void Ride(PlayerRig r, float seconds) => r.Game.Step((int)MathF.Round(seconds / 0.02f), 0.02f);

    /// <summary>The screen point of a control's centre.</summary>
    private static Vector2 ScreenPoint(PlayerRig r, UiNode node) => node.Rect.Center * r.Runtime.Ui.Scale;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_mouse_press_on_the_throttle_button_rides_the_motorcycle_in_every_scheme(int scheme)
    {
        using var r = new PlayerRig();
        r.Game.Manager!.ChangeMotorbikeControl(scheme);
        var moto = Board(r);
        var throttle = GameLogic.Instance!.Accelerate!;
        // Boarding must connect the motorcycle to the very button on the screen; a press on any
        // other copy would not drive it.
        Assert.Same(throttle, moto.mobileController!.Accelerate);
        var input = r.Runtime.Input;
        input.SetMousePosition(ScreenPoint(r, throttle.Sprite!));
        input.SetMouseButton(0, true);
        Ride(r, 3f);
        Assert.True(throttle.isPressed);
        // Checking the speed as well as isPressed proves that the press travels all the way from
        // the mouse to the wheels.
        Assert.True(moto.rb!.Velocity.Length() > 8f, $"{moto.rb.Velocity.Length():F1} m/s");
        input.SetMouseButton(0, false);
        r.Step();
        Assert.False(throttle.isPressed);
    }

    [Fact]
    public void The_joystick_steers_by_mouse_and_the_tilt_brake_brakes_by_mouse()
    {
        using var r = new PlayerRig();
        var gm = r.Game.Manager!;
        gm.ChangeMotorbikeControl(1);
        var moto = Board(r);
        var logic = GameLogic.Instance!;
        var input = r.Runtime.Input;
        // The throttle stays on the keyboard, which leaves the single mouse pointer free for the
        // joystick.
        input.SetKey(Key.W, true);
        Ride(r, 2f);
        var stick = logic.analog!;
        Assert.True(stick.ActiveInHierarchy);
        var c = ScreenPoint(r, stick);
        input.SetMousePosition(c);
        input.SetMouseButton(0, true);
        // The press needs a step of its own at the centre, so that the stick is grabbed before the
        // pointer moves.
        r.Step();
        // Half the stick's width, scaled from layout units to screen pixels, drags the pointer to
        // its right edge.
        input.SetMousePosition(c + new Vector2(stick.Rect.W * 0.5f * r.Runtime.Ui.Scale, 0f));
        Ride(r, 1f);
        Assert.True(stick.Value.X > 0.8f);
        Assert.True(moto.customSteerAxis > 0.5f, $"steer {moto.customSteerAxis:F2}");
        input.SetMouseButton(0, false);
        input.SetKey(Key.W, false);
        r.Step();

        // The scheme changes in the middle of the ride, so the tilt brake has to appear without
        // boarding again.
        gm.ChangeMotorbikeControl(2);
        r.Step();
        var tiltBrake = logic.tiltBrake!;
        Assert.True(tiltBrake.Sprite!.ActiveInHierarchy);
        // Taken while still rolling from the first half; the brake must remove more than 3 m/s of
        // it within 1 s.
        float before = moto.rb!.Velocity.Length();
        input.SetMousePosition(ScreenPoint(r, tiltBrake.Sprite));
        input.SetMouseButton(0, true);
        Ride(r, 1f);
        Assert.True(tiltBrake.isPressed);
        Assert.True(moto.rawCustomAccelerationAxis < 0f);
        Assert.True(moto.rb.Velocity.Length() < before - 3f, $"{before:F1} -> {moto.rb.Velocity.Length():F1} m/s");
        input.SetMouseButton(0, false);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Riding_shows_one_set_of_controls_the_ones_of_the_scheme(int scheme)
    {
        using var r = new PlayerRig();
        r.Game.Manager!.ChangeMotorbikeControl(scheme);
        // Counts nodes by name over the canvases that are active and enabled, so a second copy of
        // a button on another canvas gives 2 and fails.
        static int Shown(PlayerRig r, string name) => r.Runtime.Ui.Canvases
            .Where(c => c.GameObject.ActiveInHierarchy && c.Enabled)
            .Sum(c => Count(c.Root, name));
        // None may show while the player is on foot; this also proves that the counts below come
        // from boarding.
        Assert.Equal(0, Shown(r, "Accelerate"));
        Board(r);
        r.Step();
        // Supplies the expected set: each control the scheme uses must show exactly once and each
        // of the others not at all.
        var s = MotoControls.SchemeButtons(scheme);
        Assert.Equal(1, Shown(r, "Accelerate"));
        Assert.Equal(1, Shown(r, "RevLimiter"));
        Assert.Equal(s.brake ? 1 : 0, Shown(r, "Brake"));
        Assert.Equal(s.tiltBrake ? 1 : 0, Shown(r, "TiltBrake"));
        Assert.Equal(s.leftRight ? 1 : 0, Shown(r, "Left"));
        Assert.Equal(s.wheelie ? 1 : 0, Shown(r, "Wheelie"));
        Assert.Equal(s.analog ? 1 : 0, Shown(r, "Analog"));
    }

    private static int Count(UiNode n, string name)
    {
        // An inactive node hides everything below it, so its whole branch counts as 0 even where
        // the children are active themselves.
        if (!n.ActiveSelf) return 0;
        int k = n.Name == name ? 1 : 0;
        foreach (var c in n.Children) k += Count(c, name);
        return k;
    }

    [Fact]
    public void Boarding_puts_the_rider_on_the_seat_and_the_players_camera_behind_the_motorcycle_and_leaving_undoes_it()
    {
        using var r = new PlayerRig();
        var camera = r.Camera;
        // The walking distance and the character's parent are noted before boarding, because
        // leaving has to restore both.
        float walkDistance = camera.distance;
        var walker = r.Walker;
        var character = walker.GameObject;
        var home = character.Transform.Parent;
        var moto = Board(r);
        // Vector3 is a value type, so this keeps the parking spot while the motorcycle rides off.
        var parked = moto.Transform.Position;
        Assert.False(walker.Enabled);
        Assert.True(character.ActiveInHierarchy);
        Assert.True(EnterExit.Instance!.motorbikeEntered);

        r.Runtime.Input.SetKey(Key.W, true);
        Ride(r, 4f);
        r.Runtime.Input.SetKey(Key.W, false);
        // The player's camera draws, from behind the motorcycle, with the motorcycle ahead of it.
        var main = r.Runtime.Render.MainCamera!;
        Assert.Same(camera.GetComponent<Camera>(), main);
        var bike = moto.Transform.Position;
        Assert.InRange(Vector3.Distance(main.Transform.Position, bike), 2.5f, 8f);
        // Flattening the forward vector keeps the motorcycle's pitch out of the test of whether
        // the camera is behind it.
        var flatFwd = Vector3.Normalize(new Vector3(moto.Transform.Forward.X, 0f, moto.Transform.Forward.Z));
        Assert.True(Vector3.Dot(bike - main.Transform.Position, flatFwd) > 2f);
        var onScreen = main.WorldToScreenPoint(bike, 1920, 1080);
        // On a 1920 pixel wide screen the middle is 960, so the motorcycle may sit at most 360
        // pixels to either side.
        Assert.InRange(onScreen.X, 600f, 1320f);
        Assert.InRange(onScreen.Y, 300f, 1080f);
        // The rider went along.
        Assert.True(Vector3.Distance(character.Transform.Position, bike) < 1.5f);
        // Being near the motorcycle is not enough, as both could have stayed put; the distance
        // from the parking spot shows that the rider travelled.
        Assert.True(Vector3.Distance(character.Transform.Position, parked) > 15f, $"{Vector3.Distance(character.Transform.Position, parked):F1} m");

        r.Runtime.Input.SetKey(Key.S, true);
        // Brakes almost to a standstill before leaving, for at most 400 steps or 8 s.
        for (int i = 0; i < 400 && moto.rb!.Velocity.Length() > 0.5f; i++) r.Game.Step(1, 0.02f);
        r.Runtime.Input.SetKey(Key.S, false);
        Boarding.Press(r, Key.F);
        Assert.False(EnterExit.Instance!.motorbikeEntered);
        Assert.True(walker.Enabled);
        Assert.Same(home, character.Transform.Parent);
        Assert.Equal(walkDistance, camera.distance);
        // The rider must stand within 5 cm of the motorcycle's own exit point, wherever the ride
        // ended.
        Assert.True(Vector3.Distance(character.Transform.Position, moto.motoReferences!.points.exitPoint!.Position) < 0.05f);
        Assert.Same(camera.GetComponent<Camera>(), r.Runtime.Render.MainCamera);
    }

    [Fact]
    public void The_motorcycles_are_on_the_vehicle_layer_out_of_the_cameras_way()
    {
        using var r = new PlayerRig();
        // Every collider below each motorcycle is checked, since a single child left on another
        // layer could still get in the camera's way.
        foreach (var m in r.Runtime.FindAll<MotoController>())
            foreach (var col in m.GameObject.GetComponentsInChildren<Collider>())
                Assert.Equal(GameLayers.Vehicle, col.GameObject.Layer);
        // Layer n is bit n of the mask, so a zero result means that the camera's mask leaves
        // vehicles out.
        Assert.Equal(0, GameLayers.CameraMask & (1 << GameLayers.Vehicle));
    }
}
