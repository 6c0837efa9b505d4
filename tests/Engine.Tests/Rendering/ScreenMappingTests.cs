/*
 * Checks the conversions between world, the 800x480 reference screen and window pixels.
 * ScreenMapping handles reference to window through an instance made for a window size, and world
 * to reference through static methods that take a CameraView. Points are compared with worked
 * numbers, and also through the inverse and the matrix form, which must agree with the direct
 * methods. ScreenInfo is then checked to report reference and window sizes side by side.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ScreenMappingTests
{
    [Theory]
    // window, reference point, expected window pixel
    [InlineData(800, 480, 0, 480, 0, 0)]          // top-left corner, no bars
    [InlineData(1280, 768, 400, 240, 640, 384)]   // 5:3 window, centre
    [InlineData(1280, 960, 0, 0, 0, 864)]         // taller window: bars top and bottom (96 px each)
    [InlineData(1600, 480, 0, 480, 400, 0)]       // wider window: bars left and right (400 px each)
    public void Reference_screen_is_letterboxed_into_the_window(float ww, float wh, float rx, float ry, float px, float py)
    {
        // The scale is the smaller of ww / 800 and wh / 480. For 1280x960 that is 1.6, so the
        // picture is 768 high with 96 px bars. Reference y grows upwards and window y downwards,
        // so y = 0 lands at 960 - 96 = 864.
        var m = new ScreenMapping(ww, wh);
        var w = m.ReferenceToWindow(new Vector2(rx, ry));
        Assert.Equal(px, w.X, 3);
        Assert.Equal(py, w.Y, 3);
        var back = m.WindowToReference(w);
        Assert.Equal(rx, back.X, 3);
        Assert.Equal(ry, back.Y, 3);
        var viaMatrix = Vector2.Transform(new Vector2(rx, ry), m.ReferenceToWindowMatrix());
        Assert.Equal(px, viaMatrix.X, 3);
        Assert.Equal(py, viaMatrix.Y, 3);
    }

    [Fact]
    public void Camera_of_size_240_at_the_frame_centre_shows_the_frame_exactly_and_zoom_scales_about_its_position()
    {
        var full = CameraView.Default;
        Assert.Equal(new Vector2(800, 480), ScreenMapping.WorldToReference(full, new Vector2(800, 480)));
        // Size is half the visible height, so 120 against the frame's 240 magnifies by 2.
        var zoomed = new CameraView(new Vector2(240, 360), 120);
        // Half the size doubles the magnification around the camera position.
        Assert.Equal(new Vector2(400, 240), ScreenMapping.WorldToReference(zoomed, new Vector2(240, 360)));
        // 100 units right of the camera become 200, added to the frame centre: 400 + 200 = 600.
        Assert.Equal(new Vector2(600, 240), ScreenMapping.WorldToReference(zoomed, new Vector2(340, 360)));
        Assert.Equal(new Vector2(340, 360), ScreenMapping.ReferenceToWorld(zoomed, new Vector2(600, 240)));
        var viaMatrix = Vector2.Transform(new Vector2(340, 360), ScreenMapping.WorldToReferenceMatrix(zoomed));
        Assert.Equal(600, viaMatrix.X, 3);
    }

    [Fact]
    public void Minimised_window_maps_without_failing()
    {
        // A scale of 0 cannot be inverted; the result must be zero and not infinity or NaN.
        var m = new ScreenMapping(0, 0);
        Assert.Equal(0, m.Scale);
        Assert.Equal(Vector2.Zero, m.WindowToReference(new Vector2(10, 10)));
    }
}

public class ScreenInfoTests
{
    [Fact]
    public void Game_code_sees_the_reference_frame_and_the_window_pixels_separately()
    {
        using var tw = new Engine.Testing.TestWorld();
        // The window size given to the input queue is the one ScreenInfo must report.
        Engine.UI.UISystem.Install(tw.World, new Engine.Input.InputQueue(1600, 768));
        var s = ScreenInfo.For(tw.World);
        Assert.Equal((800, 480, 1600, 768), (s.Width, s.Height, s.WindowWidth, s.WindowHeight));
    }
}
