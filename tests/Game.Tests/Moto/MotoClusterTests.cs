/*
 * Checks the instrument cluster of a motorcycle: the rev bar, the speed needle, the digital speed
 * and the fuel colour. Settle holds a key long enough for the rev bar to come to rest and returns
 * its reading, and the rev tests compare that with a fixed level. The needle is a pure calculation
 * and is tested without a motorcycle, while the other tests run a MotoRig.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Moto;

namespace RuaLivre.Game.Tests.Moto;

public class MotoClusterTests
{
    /// <summary>
    /// The key is released before the bar is read, but no step runs in between, so the value still
    /// belongs to the held key. With null the motorcycle just runs for the given time.
    /// </summary>
    private static float Settle(MotoRig rig, Key? hold, float seconds = 4f)
    {
        if (hold is Key k) rig.Hold(k);
        rig.Seconds(seconds);
        if (hold is Key r) rig.Hold(r, false);
        return rig.Object.GetComponent<MotoCluster>()!.filledRpm;
    }

    [Theory]
    [InlineData(null, 0.2f)]
    [InlineData(Key.W, 0.8f)]
    [InlineData(Key.R, 1f)]
    public void The_rev_bar_idles_at_a_fifth_stops_at_four_fifths_on_the_throttle_and_fills_on_the_limiter(Key? hold, float expected)
    {
        using var rig = new MotoRig();
        Assert.Equal(expected, Settle(rig, hold), 3);
    }

    /// <summary>
    /// The first call leaves the bar full at 1. The second holds no key, so the bar has to fall
    /// back to the idle level of 0.2 within its four seconds.
    /// </summary>
    [Fact]
    public void Letting_go_of_the_limiter_brings_the_bar_back_down_to_the_throttle()
    {
        using var rig = new MotoRig();
        Settle(rig, Key.R);
        Assert.Equal(0.2f, Settle(rig, null), 3);
    }

    /// <summary>
    /// The needle runs linearly over 270 degrees: -135 + 270 * speed / 150. So 75 gives 0 and 150
    /// gives 135, and 400 is held at 135 instead of turning past the end of the dial.
    /// </summary>
    [Theory]
    [InlineData(0f, -135f)]
    [InlineData(75f, 0f)]
    [InlineData(150f, 135f)]
    [InlineData(400f, 135f)]
    public void The_speed_needle_sweeps_the_dial_and_stops_at_top_speed(float fakeSpeed, float angle)
    {
        Assert.Equal(angle, MotoCluster.SpeedNeedle(fakeSpeed, 150f, -135f, 135f), 3);
    }

    [Fact]
    public void The_cluster_shows_only_while_the_engine_runs_and_reads_the_speed()
    {
        using var rig = new MotoRig(ride: false);
        var cluster = rig.Object.GetComponent<MotoCluster>()!;
        rig.Steps(2);
        Assert.False(cluster.cluster!.ActiveSelf);
        MotoRide.Enter(rig.Moto);
        rig.Hold(Key.W);
        rig.Seconds(2f);
        Assert.True(cluster.cluster.ActiveSelf);
        // The cast cuts off the fraction, so 17.9 must read 17 and not 18.
        Assert.Equal(((int)rig.Moto.fakeSpeed).ToString(), cluster.digitalSpeed!.Text);
        Assert.True(cluster.speedAngle > cluster.minSpeedAngle);
    }

    /// <summary>
    /// The limit itself counts as low: 15 is red and 15.01 is already blue.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(15.01f, true)]
    [InlineData(0f, false)]
    public void The_fuel_gauge_turns_red_at_fifteen(float fuel, bool blue)
    {
        using var rig = new MotoRig();
        var hud = UiManager.Build();
        hud.Attach(rig.Moto);
        rig.Fuel.time = 1e9f;
        rig.Fuel.fuel = fuel;
        rig.Steps(1);
        Assert.Equal(blue ? UiManager.FuelBlue : UiManager.FuelRed, hud.fuel!.Color);
    }
}
