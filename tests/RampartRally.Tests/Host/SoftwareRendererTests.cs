/*
 * Checks how the software renderer is foreseen, how many threads it gets and what the log reports.
 * The tests pass environment lookups, device checks and plans in as plain values, so no window
 * opens and the machine's own graphics setup does not matter. The operating system is the one real
 * input: software drawing is foreseen only on Linux and FreeBSD, so the expected value is combined
 * with that check.
 */
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Host;

/// <summary>The software renderer's thread count: when it is chosen, for what size, and what the log says.</summary>
public class SoftwareRendererTests
{
    /// <summary>
    /// Size and cores both limit the count: 540 by 960 gives 5 threads with 15 cores but 2 with 2
    /// cores. Four times those pixels gives 8, neither 20 nor all 15 cores.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 15, 5)]
    [InlineData(540, 960, 2, 2)]
    [InlineData(180, 320, 15, 1)]
    [InlineData(1080, 1920, 15, 8)]
    [InlineData(720, 1560, 4, 4)]
    public void Threads_follow_the_window_size_within_the_cores(int w, int h, int cores, int expected) =>
        Assert.Equal(expected, SoftwareRenderer.ThreadsFor(w, h, cores));

    public static IEnumerable<object?[]> Environments()
    {
        // variables, devices present, software expected
        yield return [new Dictionary<string, string>(), Array.Empty<string>(), true];
        yield return [new Dictionary<string, string>(), new[] { "/dev/dri/renderD128" }, false];
        yield return [new Dictionary<string, string>(), new[] { "/dev/nvidia0" }, false];
        // The variable wins over a device that is present.
        yield return [new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" }, new[] { "/dev/dri/renderD128" }, true];
        // A value of "0" does not count as a request for software drawing.
        yield return [new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "0" }, new[] { "/dev/dri/card0" }, false];
        yield return [new Dictionary<string, string> { ["GALLIUM_DRIVER"] = "llvmpipe" }, new[] { "/dev/dri/renderD128" }, true];
        // No device is present here either, but naming another driver turns the answer of the
        // first row around.
        yield return [new Dictionary<string, string> { ["GALLIUM_DRIVER"] = "softpipe" }, Array.Empty<string>(), false];
    }

    [Theory]
    [MemberData(nameof(Environments))]
    public void Llvmpipe_is_foreseen_from_the_system_before_the_window_opens(Dictionary<string, string> env, string[] devices, bool expected)
    {
        // A name missing from the dictionary comes back as null, just as an unset variable does.
        var (software, reason) = SoftwareRenderer.ExpectSoftware(n => env.GetValueOrDefault(n), devices.Contains);
        // only the systems Mesa's software renderer runs on are ever given the setting
        Assert.Equal(expected && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()), software);
        Assert.False(string.IsNullOrWhiteSpace(reason));
    }

    [Fact]
    public void The_log_names_the_renderer_and_whether_the_setting_applied()
    {
        var applied = SoftwareRenderer.Describe("llvmpipe (LLVM 15.0.6, 256 bits)", true, new SoftwareRenderer.Plan(true, "no graphics device", 5, false), 540, 960);
        Assert.Contains("GL renderer llvmpipe", applied);
        Assert.Contains("LP_NUM_THREADS=5 applied for the 540×960 window", applied);

        // Here llvmpipe draws although the plan did not foresee it.
        var unforeseen = SoftwareRenderer.Describe("llvmpipe", true, new SoftwareRenderer.Plan(false, "a graphics device is present", null, false), 540, 960);
        Assert.Contains("not applied", unforeseen);

        var user = SoftwareRenderer.Describe("llvmpipe", true, new SoftwareRenderer.Plan(true, "no graphics device", 3, true), 540, 960);
        Assert.Contains("set by the user", user);

        var hardware = SoftwareRenderer.Describe("Mesa Intel(R) UHD Graphics", false, new SoftwareRenderer.Plan(false, "a graphics device is present", null, false), 540, 960);
        Assert.Contains("not llvmpipe: nothing set", hardware);
        Assert.DoesNotContain("applied", hardware);
    }

    [Fact]
    public void Nothing_is_set_when_a_graphics_device_will_draw()
    {
        // the decision that sets the variable is the foreseen one; with a device and no Mesa override it is "no"
        var (software, _) = SoftwareRenderer.ExpectSoftware(_ => null, p => p == "/dev/dri/card0");
        Assert.False(software);
    }
}
