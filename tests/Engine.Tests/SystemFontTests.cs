using Engine;

namespace Engine.Tests;

public class SystemFontTests
{
    [Fact]
    public void TheFontconfigLibraryPicksTheFilesFcMatchPicks()
    {
        // Where both are installed (Linux with fontconfig), the in-process answer is fc-match's for every pattern the
        // game asks and a few it does not; elsewhere there is nothing to compare.
        if (SystemFont.AskFcMatch("sans-serif") == null) return;
        foreach (var pattern in new[] { "sans-serif", "serif", "monospace", "Noto Color Emoji", "emoji:color=true", "no such family at all", "sans-serif:bold" })
            Assert.Equal(SystemFont.AskFcMatch(pattern), SystemFont.AskFontconfigLibrary(pattern));
        Assert.NotNull(SystemFont.SansPath);
    }
}
