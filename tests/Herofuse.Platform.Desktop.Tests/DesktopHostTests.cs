/*
 * Checks the desktop host's decisions without opening a window: the message for a missing display,
 * the window size, the mapping of input, and the retries for a display. The environment, the
 * display's answers and the waiting are handed in as arguments, so the results do not depend on
 * the machine running the tests.
 */
using System.Numerics;
using Herofuse.Platform.Desktop;

namespace Herofuse.Platform.Desktop.Tests;

public sealed class DesktopHostTests
{
    [Theory]
    [InlineData(":0", null, true, null)]
    [InlineData(null, null, true, "--headless")]
    [InlineData("", "", true, "xvfb-run")]
    [InlineData(null, "wayland-0", true, "XWayland")]
    [InlineData(null, null, false, null)]
    public void No_display_is_one_clear_line_before_any_native_call(string? display, string? wayland, bool linux, string? expected)
    {
        // The lookup stands in for the process environment and knows two variables; the flag
        // stands in for the platform check.
        var problem = DesktopHost.DisplayProblem(name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null, linux);
        if (expected == null) Assert.Null(problem);
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(expected, problem);
            Assert.DoesNotContain('\n', problem);
        }
    }

    [Theory]
    [InlineData(1920, 1080, 486, 864)]
    [InlineData(1280, 1024, 460, 819)]
    [InlineData(800, 2400, 760, 1351)]   // tall and narrow: width-limited
    [InlineData(300, 300, 270, 480)]     // tiny: never below the minimum
    [InlineData(0, 0, 450, 800)]         // unknown monitor
    public void Window_is_portrait_at_about_80_percent_of_the_screen_height(int mw, int mh, int w, int h)
    {
        // 1080 × 0.8 = 864 high and 864 × 9/16 = 486 wide. At 800 × 2400 the width decides
        // instead: 95% of 800 is 760, and 760 × 16/9 gives 1351.
        Assert.Equal((w, h), DesktopHost.PortraitSize(mw, mh));
    }

    [Fact]
    public void Input_axes_are_raw_and_the_pointer_follows_render_pixels()
    {
        Assert.Equal(1f, DesktopInput.KeyAxis(true, false));
        Assert.Equal(-1f, DesktopInput.KeyAxis(false, true));
        Assert.Equal(0f, DesktopInput.KeyAxis(true, true));
        // Small stick values and NaN count as rest, and values beyond the range are clamped to it.
        Assert.Equal(0f, DesktopInput.Stick(0.15f));
        Assert.Equal(0f, DesktopInput.Stick(float.NaN));
        Assert.Equal(-1f, DesktopInput.Stick(-1.3f));
        // Scaled per axis: 100 × 800/400 = 200 and 150 × 1600/800 = 300. A window of zero size
        // leaves the point unscaled.
        Assert.Equal(new Vector2(200, 300), DesktopInput.ToRenderPixels(new Vector2(100, 150), new Vector2(400, 800), new Vector2(800, 1600)));
        Assert.Equal(new Vector2(5, 6), DesktopInput.ToRenderPixels(new Vector2(5, 6), Vector2.Zero, new Vector2(800, 1600)));
    }

    // A busy X server turns a connection away now and then: a few tries before "no display".
    [Theory]
    [InlineData(1, true, 0)]
    [InlineData(2, true, 1)]
    [InlineData(4, true, 3)]
    [InlineData(0, false, 3)]   // never answers: told after the last try, with no wait after it
    public void The_display_is_tried_a_few_times_before_it_counts_as_absent(int answersOnTry, bool reached, int waits)
    {
        int tries = 0, waited = 0;
        // The counter is raised before the comparison, so 0 never matches and all four tries are
        // used, with three waits between them.
        Assert.Equal(reached, DesktopHost.Reaches(() => ++tries == answersOnTry, _ => waited++));
        Assert.Equal(waits, waited);
        Assert.Equal(answersOnTry > 0 ? answersOnTry : 4, tries);
    }
}
