/*
 * Tests the flying photo camera in two parts. DroneTests puts a DroneController alone into a
 * GameWorld and steers it through its Move methods and its stick value. PhotoModeTests enters and
 * leaves PhotoMode on a full player and checks that clock, sound, canvases, cameras and walker are
 * swapped and then put back. Taking a photo only queues a capture request, whose Done callback
 * later reports the result to the player.
 */
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Core;
using RuaLivre.Game.Player;

namespace RuaLivre.Game.Tests.Player;

public sealed class DroneTests
{
    private static DroneController Drone(GameWorld g)
    {
        var d = new GameObject("Drone").AddComponent<DroneController>();
        // With device reading off, the buttons and stick values set by a test are the drone's
        // input.
        d.readDevices = false;
        return d;
    }

    /// <summary>
    /// Opposite buttons do not cancel out: left and right together give 1 on X, not 0. Each pair is
    /// tried together, and each direction also appears on its own.
    /// </summary>
    [Theory]
    // up, down, left, right, forward, backward → x, y, z
    [InlineData(false, false, false, false, false, false, 0, 0, 0)]
    [InlineData(false, false, true, true, false, false, 1, 0, 0)]
    [InlineData(true, true, false, false, false, false, 0, -1, 0)]
    [InlineData(false, false, false, false, true, true, 0, 0, -1)]
    [InlineData(false, false, true, false, false, false, -1, 0, 0)]
    [InlineData(true, false, false, false, false, false, 0, 1, 0)]
    [InlineData(false, false, false, false, true, false, 0, 0, 1)]
    public void Right_beats_left_down_beats_up_and_backward_beats_forward(bool up, bool down, bool left, bool right, bool fwd, bool back, float x, float y, float z)
    {
        using var g = new GameWorld();
        var d = Drone(g);
        d.MoveUp(up); d.MoveDown(down); d.MoveLeft(left); d.MoveRight(right); d.MoveFoward(fwd); d.MoveBackward(back);
        Assert.Equal(new Vector3(x, y, z), d.InputDirection());
    }

    [Fact]
    public void A_diagonal_flies_at_the_top_speed_not_faster()
    {
        using var g = new GameWorld();
        var d = Drone(g);
        d.MoveFoward(true);
        d.MoveRight(true);
        // Ten seconds give the drone time to reach its final speed. Two full axes would have a
        // length of about 1.41 times the top speed if they were simply added.
        g.Step(600, 1f / 60f);
        Assert.Equal(d.maxSpeed, d.velocity.Length(), 2);
        Assert.Equal(d.velocity.X, d.velocity.Z, 3);
    }

    [Fact]
    public void Held_buttons_beat_the_stick_on_their_axis()
    {
        using var g = new GameWorld();
        var d = Drone(g);
        d.stick = new Vector3(-1f, 0.5f, 0f);
        d.MoveRight(true);
        // The held button replaces the stick's -1 on X, while Y has no button held and keeps 0.5.
        // The sum is longer than 1, about 1.118, so it is scaled down to roughly (0.894, 0.447,
        // 0).
        Assert.Equal(new Vector3(1f, 0.5f, 0f) / new Vector3(1f, 0.5f, 0f).Length(), d.InputDirection());
    }

    [Fact]
    public void The_drone_flies_relative_to_its_camera_heading_and_eases_to_rest()
    {
        using var g = new GameWorld();
        var d = Drone(g);
        var cam = new GameObject("Cam").Transform;
        // Pitched by 30 and turned by 90 degrees, so forward on the ground is +X. If the pitch
        // were not removed, the drone would also leave its height.
        cam.Rotation = Rotations.Euler(30, 90, 0);
        d.cameraTransform = cam;
        d.MoveFoward(true);
        g.Step(300, 1f / 60f);
        // Forward is the camera's heading flattened: east, level, whatever the camera's pitch.
        Assert.True(d.Transform.Position.X > 10f);
        Assert.InRange(d.Transform.Position.Y, -0.01f, 0.01f);
        Assert.InRange(d.Transform.Position.Z, -0.05f, 0.05f);
        // The drone itself turns to the heading of the camera, not just its path.
        Assert.Equal(90f, d.Transform.EulerAngles.Y, 1);
        d.MoveFoward(false);
        // After the button is released the speed fades over time and does not stop at once, so ten
        // seconds are allowed for it to become negligible.
        g.Step(600, 1f / 60f);
        Assert.True(d.velocity.Length() < 0.01f);
    }

    [Fact]
    public void While_the_world_is_paused_the_drone_flies_on_real_time()
    {
        using var g = new GameWorld();
        var d = Drone(g);
        // A time scale of 0 makes scaled frame time zero, so the climb below is possible only if
        // the drone moves by unscaled time.
        g.Runtime.Clock.TimeScale = 0f;
        d.MoveUp(true);
        g.Step(120, 1f / 60f);
        Assert.True(d.Transform.Position.Y > 1f);
    }
}

public sealed class PhotoModeTests
{
    private static PhotoMode PhotoOf(PlayerRig rig) => rig.Root.GetComponent<PhotoMode>()!;

    [Fact]
    public void Photo_mode_swaps_in_the_drone_pauses_and_mutes_offline_and_puts_everything_back()
    {
        using var rig = new PlayerRig();
        var photo = PhotoOf(rig);
        var gm = GameManager.Instance!;
        // A value other than 0 or 1, so that leaving photo mode has to restore what was set before
        // and cannot pass by setting full volume.
        gm.soundVolume = 0.8f;
        var playerCam = rig.Camera.GetComponent<Camera>()!;
        float fovBefore = playerCam.FieldOfView;

        photo.EnterPhotoMode();
        rig.Game.Step(2, 1f / 60f);
        Assert.Equal(0f, rig.Runtime.Clock.TimeScale);
        Assert.True(photo.photoCanvas!.ActiveSelf);
        Assert.False(photo.gameCanvas!.ActiveSelf);
        Assert.False(photo.minimapCanvas!.ActiveSelf);
        Assert.False(photo.mainCamera!.ActiveSelf);
        Assert.False(rig.Walker.Enabled);
        Assert.True(photo.drone!.ActiveSelf);
        Assert.Equal(0f, gm.soundVolume);
        Assert.Equal(PhotoMode.DefaultFov, photo.fovSlider!.Value);

        // The slider frames the drone's picture while the world is paused.
        photo.fovSlider.Value = 35f;
        // Frames still run at a time scale of 0, and the slider must reach the drone's camera in
        // them while the player's camera keeps its own field of view.
        rig.Game.Step(1, 1f / 60f);
        Assert.Equal(35f, photo.droneCamera!.mainCamera!.FieldOfView);
        Assert.Equal(fovBefore, playerCam.FieldOfView);

        photo.ExitPhotoMode();
        rig.Game.Step(1, 1f / 60f);
        Assert.Equal(1f, rig.Runtime.Clock.TimeScale);
        Assert.False(photo.photoCanvas.ActiveSelf);
        Assert.True(photo.gameCanvas.ActiveSelf && photo.minimapCanvas.ActiveSelf && photo.mainCamera.ActiveSelf);
        Assert.True(rig.Walker.Enabled);
        Assert.False(photo.drone.ActiveSelf);
        Assert.Equal(0.8f, gm.soundVolume);
        Assert.Equal(fovBefore, playerCam.FieldOfView);
    }

    [Fact]
    public void The_drone_starts_beside_the_character_looking_at_it()
    {
        using var rig = new PlayerRig();
        var photo = PhotoOf(rig);
        var body = rig.Walker.Transform;
        photo.EnterPhotoMode();
        // One unit to the right, one ahead and 1.5 up, measured along the body's own axes. No
        // frame is stepped, so the drone must be placed within EnterPhotoMode.
        var want = body.Position + body.Right + body.Up * 1.5f + body.Forward;
        Assert.True(Vector3.Distance(want, photo.drone!.Transform.Position) < 0.01f);
        // Both vectors have length 1, so a dot product above 0.99 means that the camera points at
        // the target to within about 8 degrees.
        var look = Vector3.Normalize(photo.playerLookAt!.Position - photo.droneCamera!.Transform.Position);
        Assert.True(Vector3.Dot(look, photo.droneCamera.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void In_first_person_the_photo_is_taken_in_third_and_first_person_comes_back()
    {
        using var rig = new PlayerRig();
        var photo = PhotoOf(rig);
        var cam = rig.Camera;
        cam.ChangeCamera();
        photo.EnterPhotoMode();
        // The character has to be visible in the picture, so first person is left on entry and
        // must be remembered for the exit.
        Assert.False(cam.isFirstPerson);
        photo.ExitPhotoMode();
        Assert.True(cam.isFirstPerson);
    }

    [Fact]
    public void In_a_vehicle_the_walking_controller_stays_off_after_photo_mode()
    {
        using var rig = new PlayerRig();
        var photo = PhotoOf(rig);
        EnterExit.Instance!.inVehicle = true;
        // Sets up by hand the state of a seated player, whose walker is off. Leaving photo mode
        // must not switch it on regardless.
        rig.Walker.Enabled = false;
        photo.EnterPhotoMode();
        photo.ExitPhotoMode();
        Assert.False(rig.Walker.Enabled);
    }

    [Fact]
    public void Online_the_world_goes_on_and_the_slider_still_frames_the_drone()
    {
        using var g = new GameWorld();
        // The mode is set before the player is spawned and before photo mode is entered. Online
        // the clock must keep running, as the check on the time scale shows.
        g.StartManager().SetGameMode(GameMode.Online);
        var p = LocalAndRemoteCopyTests.Spawn(g, true);
        g.Step(3);
        var photo = p.GetComponent<PhotoMode>()!;
        photo.EnterPhotoMode();
        Assert.Equal(1f, g.Runtime.Clock.TimeScale);
        photo.fovSlider!.Value = 80f;
        // No frame runs between moving the slider and this check, so the change must reach the
        // drone's camera at once.
        Assert.Equal(80f, photo.droneCamera!.mainCamera!.FieldOfView);
        photo.ExitPhotoMode();
    }

    [Fact]
    public void The_photo_button_asks_the_window_for_the_view_and_says_where_it_went()
    {
        using var rig = new PlayerRig();
        var photo = PhotoOf(rig);
        var folder = Path.Combine(rig.Game.World.Folder, "pictures");
        // The variable belongs to the whole process, so the old value is kept and put back in the
        // finally block even if taking the photo throws. A null old value removes the variable
        // again.
        var old = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        try
        {
            if (!OperatingSystem.IsWindows()) Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", folder);
            photo.EnterPhotoMode();
            photo.TakePhoto();
        }
        finally { Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", old); }
        var capture = rig.Runtime.Render.Capture;
        // TakePhoto leaves one request in the queue and draws nothing itself. The test then plays
        // the part of the window by taking the request and calling Done.
        Assert.Equal(1, capture.Pending);
        Assert.True(capture.TryNext(out var request));
        Assert.EndsWith(".png", request.Path);
        if (!OperatingSystem.IsWindows()) Assert.Equal(Path.Combine(folder, "RuaLivre"), Path.GetDirectoryName(request.Path));
        // Null means that the file was written, and only then are the path and the notice checked.
        // A text means failure, and further down it must appear in the message.
        request.Done(null);
        Assert.Equal(request.Path, photo.lastPhoto);
        Assert.True(photo.savedNotice!.ActiveSelf);
        Assert.Contains(request.Path, photo.savedText!.Text);
        Assert.StartsWith(GameManager.Text("Foto salva em ", "Photo saved to "), photo.savedText.Text);

        request.Done("disk full");
        Assert.Contains("disk full", photo.savedText.Text);
    }

    [Fact]
    public void Photos_never_overwrite_each_other()
    {
        // A fresh folder name for each run keeps photos left by another run from changing the
        // numbering.
        var dir = Path.Combine(Path.GetTempPath(), "rualivre-photos-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var now = new DateTime(2026, 12, 24, 13, 0, 0);
            var first = PhotoMode.NextPhotoPath(dir, now);
            // A name counts as taken only once its file exists, so an empty file is written before
            // asking again with the same time.
            File.WriteAllText(first, "");
            var second = PhotoMode.NextPhotoPath(dir, now);
            Assert.NotEqual(first, second);
            // The name is built from date and time, here 24 December 2026 at 13:00:00, and the
            // second photo within the same second gets the suffix -2.
            Assert.EndsWith("RuaLivre-20261224-130000-2.png", second);
        }
        finally { Directory.Delete(dir, true); }
    }
}
