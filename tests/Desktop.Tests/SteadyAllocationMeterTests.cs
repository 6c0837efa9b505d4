/*
 * Feeds the meter a running total of allocated bytes after each frame and checks that
 * BytesPerFrame averages the frames after warm-up, less whatever was passed to Exclude.
 */
using Engine.Raylib;

namespace Desktop.Tests;

public class SteadyAllocationMeterTests
{
    [Fact]
    public void Start_up_and_screenshots_are_left_out_of_the_steady_frame_figure()
    {
        var meter = new SteadyAllocationMeter(warmUpFrames: 2);
        long allocated = 0;
        meter.FrameDone(allocated += 1_000_000); // start-up: atlases, uploads
        Assert.True(double.IsNaN(meter.BytesPerFrame));
        meter.FrameDone(allocated += 500_000);
        Assert.True(double.IsNaN(meter.BytesPerFrame)); // measuring starts here

        meter.FrameDone(allocated += 100);
        const long png = 4_000_000; // the final frame written to a PNG
        meter.Exclude(png);
        meter.FrameDone(allocated += png + 300);
        // The two measured frames add 100 and 4,000,300 - 4,000,000 = 300 bytes, so the average is
        // 400 / 2 = 200.
        Assert.Equal(200, meter.BytesPerFrame);
    }

    [Fact]
    public void A_capture_during_start_up_changes_nothing()
    {
        var meter = new SteadyAllocationMeter(warmUpFrames: 2);
        // These bytes fall before measuring starts. Subtracting them later would push the result
        // below zero.
        meter.Exclude(50_000);
        meter.FrameDone(50_000);
        meter.FrameDone(60_000);
        meter.FrameDone(60_000);
        Assert.Equal(0, meter.BytesPerFrame);
    }
}
