using Hopdown.Engine.Fonts;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>Tests that measure texts with the shipped pixel font, and leave the layouter and the language as they found them.</summary>
public abstract class PixelFontFixture : IDisposable
{
    private readonly Func<Text, TextMetrics>? m_layouter = Text.Layouter;

    protected PixelFontFixture() => TextComponentFonts.Install();

    public void Dispose()
    {
        Text.Layouter = m_layouter;
        Localization.SetLanguage(Localization.FALLBACK_CODE);
        GC.SuppressFinalize(this);
    }
}
