using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

/// <summary>A message that says what to install names what this system installs: no Debian package on Windows or macOS.</summary>
public sealed class InstallAdviceTests
{
    public static IEnumerable<object[]> Cases() =>
        from os in Enum.GetValues<SystemKind>()
        from script in new[] { "Hangul", "Thai", "Arabic", "Japanese", "Chinese", "Latin" }
        select new object[] { os, script };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_system_gets_advice_in_its_own_words(SystemKind os, string script)
    {
        var fonts = InstallAdvice.Fonts(script, os);
        var all = fonts + InstallAdvice.Display(os) + InstallAdvice.OpenGl(os);
        if (os == SystemKind.Linux)
        {
            Assert.Contains(InstallAdvice.LinuxFontPackage(script), fonts, StringComparison.Ordinal);
            Assert.StartsWith("fonts-", InstallAdvice.LinuxFontPackage(script), StringComparison.Ordinal);
            Assert.Contains("apt-get", all, StringComparison.Ordinal);
        }
        else
        {
            Assert.DoesNotContain("fonts-", all, StringComparison.Ordinal);
            Assert.DoesNotContain("apt-get", all, StringComparison.Ordinal);
            Assert.DoesNotContain("xvfb", all, StringComparison.OrdinalIgnoreCase);
            Assert.Contains(script, fonts, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_hangul_fonts_are_the_reference_sets()
    {
        Assert.Equal("fonts-nanum", InstallAdvice.LinuxFontPackage("Hangul"));
        Assert.Equal("fonts-noto-ui-core", InstallAdvice.LinuxFontPackage("Thai"));
    }
}
