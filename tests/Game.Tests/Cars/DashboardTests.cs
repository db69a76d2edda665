/*
 * Checks that a car's instrument cluster paints speed, gear, revs and lamps onto the dashboard
 * from the state of a simulated car. Driven builds the rig, hands the cluster a freshly built
 * dashboard and puts a driver in; a test then sets input or car fields, advances the rig and reads
 * the widgets back. The gear-letter cases need no rig, because they call a static function. A test
 * that takes a rig from Driven owns it and disposes it through a using variable.
 */
using RuaLivre.Engine;
using RuaLivre.Game.Cars;
using RuaLivre.Game.Core;

namespace RuaLivre.Game.Tests.Cars;

public class DashboardTests
{
    /// <summary>A car with the HUD's dashboard attached, as while somebody drives it.</summary>
    private static (CarRig rig, CarCluster cluster, CarDashboard dash) Driven()
    {
        var rig = new CarRig();
        var canvas = UiKit.NewCanvas("TestHud");
        var dash = CarDashboard.Build(canvas, canvas.Root);
        var cluster = rig.Car.GetComponent<CarCluster>()!;
        // The dashboard is attached before the driver takes over, so the first driven step already
        // has widgets to write to.
        cluster.Attach(dash);
        rig.Drive();
        return (rig, cluster, dash);
    }

    [Theory]
    [InlineData(0, 0f, "D1")]   // standing in reverse
    [InlineData(0, 2f, "D1")]
    [InlineData(0, 2.5f, "R")]  // rolling back faster than 2
    [InlineData(1, 0f, "D1")]
    [InlineData(1, 30f, "D1")]
    [InlineData(4, 80f, "D4")]
    public void GearLetterFollowsGearAndSpeed(int gear, float speed, string expected) =>
        Assert.Equal(expected, CarCluster.GearText(gear, speed));

    [Fact]
    public void TheNumberAndGearChangeAtMostEveryPointSixSecondsWhileTheNeedlesMoveEveryFrame()
    {
        var (rig, _, dash) = Driven();
        using var _r = rig;
        rig.Input.Vertical = 1f;
        string lastSpeed = dash.speedText!.Text, lastGear = dash.gearText!.Text;
        float lastNeedle = dash.speedNeedle!.Angle;
        var textChanges = new List<float>();
        int needleMoves = 0, frames = 0;
        float start = rig.Now;
        while (rig.Now - start < 6f)
        {
            rig.Steps(1);
            frames++;
            if (dash.speedText.Text != lastSpeed || dash.gearText.Text != lastGear)
            {
                // Notes the first step at which a change is visible, so the gaps between entries
                // are measured to within one step.
                textChanges.Add(rig.Now);
                lastSpeed = dash.speedText.Text;
                lastGear = dash.gearText.Text;
            }
            if (dash.speedNeedle.Angle != lastNeedle) needleMoves++;
            lastNeedle = dash.speedNeedle.Angle;
        }
        // One change per 0.6 s leaves room for about ten in 6 s. Asking for five also guarantees
        // gaps for the loop below, which would pass on an empty list.
        Assert.True(textChanges.Count >= 5, $"{textChanges.Count} changes of the number while speeding up");
        for (int i = 1; i < textChanges.Count; i++)
            Assert.True(textChanges[i] - textChanges[i - 1] >= CarCluster.TextInterval - 1e-3f, $"changed again after {textChanges[i] - textChanges[i - 1]} s");
        Assert.True(needleMoves > frames * 0.8f, $"needle moved in {needleMoves} of {frames} frames");
        // The cast drops the fraction, so 83.9 must read 83. The text may be older than the speed,
        // so this holds only while the whole part is unchanged since the last refresh.
        Assert.Equal(((int)rig.Car.speed).ToString(), dash.speedText.Text, StringComparer.Ordinal); // within 0.6 s of the truth
        Assert.StartsWith("D", dash.gearText.Text);
        Assert.NotEqual("D1", dash.gearText.Text);
    }

    [Fact]
    public void TheRevBarNeverDropsBelowTheIdleMark()
    {
        var (rig, _, dash) = Driven();
        using var _r = rig;
        rig.Steps(30);
        // The raw revs must lie under the floor here, or the equality on the fill would not show
        // the floor at work.
        Assert.True(rig.Car.motorRPMNormalized < CarCluster.MinimumRevFill);
        Assert.Equal(CarCluster.MinimumRevFill, dash.fillRpm!.Amount);
        rig.Input.Vertical = 1f;
        float least = 1f;
        for (int i = 0; i < 200; i++) { rig.Steps(1); least = MathF.Min(least, dash.fillRpm.Amount); }
        Assert.True(least >= CarCluster.MinimumRevFill);
        Assert.True(dash.fillRpm.Amount > CarCluster.MinimumRevFill, "revving fills past the idle mark");
        Assert.Equal(Mathf.Clamp01(rig.Car.motorRPMNormalized), dash.fillRpm.Amount, 4);
    }

    /// <summary>
    /// The expected angles lie on the line -120 + 240 * speed / 105: 52.5 gives 0 and 105 gives
    /// 120. A speed of 400 is held at the end stop.
    /// </summary>
    [Theory]
    [InlineData(0f, -120f)]
    [InlineData(52.5f, 0f)]
    [InlineData(105f, 120f)]
    [InlineData(400f, 120f)]
    public void TheSpeedNeedleSweepsTheCarsSpeedRange(float speed, float angle)
    {
        var (rig, cluster, dash) = Driven();
        using var _r = rig;
        Assert.Equal(rig.Model.TopSpeed, cluster.maximumSpeed);
        Assert.Equal(angle, cluster.SpeedAngle(speed), 3);
        // Speed is written by hand and painted by Refresh without a step between, since a step
        // would let the simulation set the speed again.
        rig.Car.speed = speed;
        cluster.Refresh();
        Assert.Equal(angle, dash.speedNeedle!.Angle, 3);
        // The transform turns the opposite way to the dial angle: 120 on the dial is -120 about
        // local Z.
        Assert.Equal(-angle, dash.speedNeedle.LocalZ, 3);
    }

    [Fact]
    public void TheLampsShowExactlyWhileTheirLightsAreOn()
    {
        var (rig, _, dash) = Driven();
        using var _r = rig;
        rig.Steps(1);
        Assert.False(dash.headlights!.ActiveSelf);
        Assert.False(dash.indicators!.ActiveSelf);
        rig.Car.isHeadLight = 1;
        rig.Steps(1);
        Assert.True(dash.headlights.ActiveSelf);
        Assert.False(dash.indicators.ActiveSelf);
        // One flag goes on and the other off in the same step, which shows that each lamp follows
        // its own flag.
        rig.Car.isTurning = 1;
        rig.Car.isHeadLight = 0;
        rig.Steps(1);
        Assert.False(dash.headlights.ActiveSelf);
        Assert.True(dash.indicators.ActiveSelf);
    }
}
