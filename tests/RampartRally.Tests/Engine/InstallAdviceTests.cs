/*
 * Joins the display and OpenGL advice for one system and searches the text for Linux package
 * names, which must appear on Linux and be absent elsewhere.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

/// <summary>A message that says what to install names what this system installs: no Debian package on Windows or macOS.</summary>
public sealed class InstallAdviceTests
{
    [Theory]
    [InlineData(SystemKind.Linux)]
    [InlineData(SystemKind.Windows)]
    [InlineData(SystemKind.MacOS)]
    public void Each_system_gets_advice_in_its_own_words(SystemKind os)
    {
        var all = InstallAdvice.Display(os) + " " + InstallAdvice.OpenGl(os);
        // Searched in the display text alone, so the flag appearing only in the OpenGL text would
        // not pass.
        Assert.Contains("--headless", InstallAdvice.Display(os), StringComparison.Ordinal);
        if (os == SystemKind.Linux)
        {
            Assert.Contains("apt-get install xvfb", all, StringComparison.Ordinal);
            Assert.Contains("libgl1-mesa-dri", all, StringComparison.Ordinal);
        }
        else
        {
            Assert.DoesNotContain("apt-get", all, StringComparison.Ordinal);
            // Ignoring case rejects Xvfb as well as xvfb.
            Assert.DoesNotContain("xvfb", all, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("Mesa", all, StringComparison.Ordinal);
        }
    }
}
