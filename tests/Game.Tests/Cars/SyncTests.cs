/*
 * Checks what a car sends to other players and what a copy does with it. Write and Read pass data
 * through the net stream classes, so a car's OnWriteStream output can be fed to another car's
 * OnReadStream. Two streams are covered: the state stream of the car itself (flags, speed, engine
 * sound) and the pose stream of CarSynchronization (body, wheels, steering wheel). The last tests
 * add online mode and the remoteCopy flag, then let time run to see the copy glide to the received
 * pose and switch its lights.
 */
using System.Buffers.Binary;
using System.Numerics;
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;
using RuaLivre.Game.Online;

namespace RuaLivre.Game.Tests.Cars;

public class SyncTests
{
    private static byte[] Write(Action<NetStreamWriter> write)
    {
        var w = new NetStreamWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Also fails if bytes are left over, so a value written but not read is caught even when the
    /// values before it match.
    /// </summary>
    private static void Read(byte[] data, Action<NetStreamReader> read)
    {
        var r = new NetStreamReader(data);
        read(r);
        Assert.True(r.AtEnd, "read exactly what was written");
    }

    [Fact]
    public void AParkedCarSendsOneByte()
    {
        using var rig = new CarRig();
        rig.Car.isHeadLight = 1;
        var data = Write(rig.Car.OnWriteStream);
        // The headlights are on, yet only the inactive flag is sent: a car nobody drives stops
        // after its first byte.
        Assert.Equal(new byte[] { 0 }, data);

        var remote = rig.Spawn(Content.Cars.Hatch, new Vector3(10, 0.1f, 0), Quaternion.Identity);
        remote.ActiveControl = true;
        // Sevens are values the sender does not have, so a field that still holds 7 was not
        // touched by the read.
        remote.isBraking = remote.isHeadLight = 7;
        Read(data, remote.OnReadStream);
        Assert.False(remote.ActiveControl);
        Assert.Equal(7, remote.isHeadLight); // the rest is not in the message
    }

    [Fact]
    public void ADrivenCarsStreamRoundTripsInOrder()
    {
        using var rig = new CarRig();
        rig.Drive();
        rig.Input.Vertical = -1f;
        rig.Run(1.5f);
        var car = rig.Car;
        car.isTurning = 1;
        car.isHeadLight = 1;
        Assert.Equal(1, car.isReversing);
        var data = Write(car.OnWriteStream);
        // One active byte, four flag bytes, three floats and one engine byte make 18.
        Assert.Equal(1 + 4 + 4 * 3 + 1, data.Length);
        // The order is active, braking, reversing, turning, headlights. The floats follow at bytes
        // 5, 9 and 13 in little-endian form and the engine-off byte is last, at 17. Writer and
        // reader must change together.
        Assert.Equal(new byte[] { 1, car.isBraking, 1, 1, 1 }, data[..5]);
        Assert.Equal(car.speed, BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(5)));
        Assert.Equal(car.carSounds.idlePitch, BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(9)));
        Assert.Equal(car.carSounds.idleVolume, BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(13)));
        Assert.Equal(0, data[17]); // engine running

        var remote = rig.Spawn(Content.Cars.Hatch, new Vector3(10, 0.1f, 0), Quaternion.Identity);
        Read(data, remote.OnReadStream);
        Assert.True(remote.ActiveControl);
        Assert.Equal((car.isBraking, car.isReversing, car.isTurning, car.isHeadLight), (remote.isBraking, remote.isReversing, remote.isTurning, remote.isHeadLight));
        Assert.Equal(car.speed, remote.speed);
        Assert.Equal(car.carSounds.idlePitch, remote.carSounds.idlePitch);
        Assert.Equal(car.carSounds.idleVolume, remote.carSounds.idleVolume);
        Assert.False(remote.states.carOff);

        // Any byte but 1 reads as false.
        data[0] = 1; data[17] = 2;
        Read(data, remote.OnReadStream);
        Assert.False(remote.states.carOff);
        data[17] = 1;
        Read(data, remote.OnReadStream);
        Assert.True(remote.states.carOff);
    }

    [Fact]
    public void ThePoseStreamRoundTripsElevenValuesInOrder()
    {
        using var rig = new CarRig();
        rig.Drive();
        rig.Input.Vertical = 1f;
        // Steering turns the steering wheel away from its rest rotation, which the last check of
        // this test relies on.
        rig.Input.Horizontal = 0.7f;
        rig.Run(1f);
        var sync = rig.Car.GetComponent<CarSynchronization>()!;
        var data = Write(sync.OnWriteStream);
        // A position takes 12 bytes and a rotation 16. Body and four wheels have both and the
        // steering wheel only a rotation: 5 × 28 + 16 = 156 bytes, or 39 floats.
        Assert.Equal(12 + 16 + 4 * (12 + 16) + 16, data.Length);
        // Reads by float index, not byte offset. A pose is 7 floats long, so the front left wheel
        // starts at 7 (byte 28) and the front right one at 14.
        float F(int i) => BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(i * 4));
        Assert.Equal(rig.Car.Transform.Position, new Vector3(F(0), F(1), F(2)));
        Assert.Equal(sync.wheelFrontLeft!.LocalPosition, new Vector3(F(7), F(8), F(9)));
        Assert.Equal(sync.wheelFrontRight!.LocalPosition, new Vector3(F(14), F(15), F(16)));

        var remote = rig.Spawn(Content.Cars.Sedan, new Vector3(10, 0.1f, 0), Quaternion.Identity).GetComponent<CarSynchronization>()!;
        Read(data, remote.OnReadStream);
        Assert.Equal(rig.Car.Transform.Position, remote.carPosition);
        Assert.Equal(rig.Car.Transform.Rotation, remote.carRotation);
        Assert.Equal(sync.wheelFrontLeft.LocalPosition, remote.wheelFLPosition);
        Assert.Equal(sync.wheelFrontRight.LocalRotation, remote.wheelFRRotation);
        Assert.Equal(sync.wheelRearLeft!.LocalPosition, remote.wheelRLPosition);
        Assert.Equal(sync.wheelRearRight!.LocalRotation, remote.wheelRRRotation);
        Assert.Equal(sync.steeringWheel!.LocalRotation, remote.steeringWheelRotation);
        // Guards the comparison above: two wheels at rest would be equal even if nothing had been
        // sent.
        Assert.NotEqual(Quaternion.Identity, remote.steeringWheelRotation);
    }

    [Fact]
    public void ARemoteCopyGlidesToTheOwnersPose()
    {
        using var rig = new CarRig(at: new Vector3(0, 0, -30f));
        rig.Manager.CurrentMode = GameMode.Online;
        var owner = rig.Car;
        owner.Transform.SetPositionAndRotation(new Vector3(6, 0.02f, 40), Rotations.Euler(0, 90, 0));
        var copy = rig.Spawn(Content.Cars.Sedan, new Vector3(-6, 0.02f, 20), Quaternion.Identity);
        copy.remoteCopy = true;
        // The copy turns kinematic only when a step runs after the mode and the flag are set.
        rig.Steps(1);
        Assert.True(copy.myRigidbody.IsKinematic, "remote copies do not simulate");
        Assert.False(copy.IsLocalCopy);

        var pose = Write(owner.GetComponent<CarSynchronization>()!.OnWriteStream);
        var sync = copy.GetComponent<CarSynchronization>()!;
        Read(pose, sync.OnReadStream);
        var target = sync.carPosition;
        float d0 = Vector3.Distance(copy.Transform.Position, target);
        const float frame = 1f / 60f;
        copy.GameObject.Runtime.Tick(frame);
        float d1 = Vector3.Distance(copy.Transform.Position, target);
        // With 10 per second and a 1/60 s frame, 5/6 of the distance is left. The cars start about
        // 23.3 m apart, so about 19.4 m remain after the first frame.
        Assert.Equal(d0 * (1f - 10f * frame), d1, 0.01f); // a sixth of the way each frame at 60 fps
        for (int i = 0; i < 90; i++)
        {
            copy.GameObject.Runtime.Tick(frame);
            float d = Vector3.Distance(copy.Transform.Position, target);
            // The distance may not grow from frame to frame, so overshooting fails; the small
            // slack is for float rounding.
            Assert.True(d <= d1 + 1e-4f);
            d1 = d;
        }
        Assert.True(d1 < 0.01f, $"{d1} m off");
        Assert.True(Rotations.Angle(copy.Transform.Rotation, sync.carRotation) < 0.5f);
        Assert.Equal(sync.wheelFLPosition, sync.wheelFrontLeft!.LocalPosition, new ToleranceComparer(1e-3f));

        // Offline nothing glides: the copy is the car.
        rig.Manager.CurrentMode = GameMode.Offline;
        sync.carPosition += new Vector3(0, 0, 5);
        var before = copy.Transform.Position;
        copy.GameObject.Runtime.Tick(frame);
        // The target was just moved 5 m on. Gliding would cover a sixth of that, about 0.83 m, in
        // this frame, so staying under 0.5 m shows that it is off.
        Assert.True(Vector3.Distance(before, copy.Transform.Position) < 0.5f);
    }

    [Fact]
    public void ARemoteCopyOfAParkedCarShowsNoLights()
    {
        using var rig = new CarRig();
        rig.Manager.CurrentMode = GameMode.Online;
        var copy = rig.Spawn(Content.Cars.Taxi, new Vector3(8, 0.02f, 0), Quaternion.Identity);
        copy.remoteCopy = true;
        // Uses the 18-byte layout checked in ADrivenCarsStreamRoundTripsInOrder.
        var driven = new byte[] { 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0x80, 0x3f, 0, 0, 0, 0x3f, 0 };
        Read(driven, copy.OnReadStream);
        rig.Steps(1);
        Assert.True(copy.carLights.headLights!.ActiveSelf && copy.carLights.brakeLights!.ActiveSelf && copy.carLights.reverseLights!.ActiveSelf);
        Assert.Equal(1f, copy.carSounds.IdleEngine!.Pitch);
        Assert.Equal(0.5f, copy.carSounds.IdleEngine.Volume);
        // This message carries no light flags, so the copy still holds the old ones and must
        // darken its lights because it is no longer active.
        Read(new byte[] { 0 }, copy.OnReadStream);
        rig.Steps(1);
        Assert.False(copy.carLights.headLights.ActiveSelf || copy.carLights.brakeLights.ActiveSelf
            || copy.carLights.reverseLights.ActiveSelf || copy.carLights.turnLights!.ActiveSelf);
    }

    private sealed class ToleranceComparer(float tol) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
        /// <summary>
        /// Two vectors within the tolerance count as equal and so need equal hashes. A constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
