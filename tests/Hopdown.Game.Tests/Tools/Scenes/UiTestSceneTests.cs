/*
 * Plays the UI test scene's scripted finger on a 360 by 640 screen and checks its effects at set
 * points of one continuous run.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Tools.Scenes;

namespace Hopdown.Game.Tests.Tools.Scenes;

public sealed class UiTestSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the size from before it is
    /// changed, for Dispose to put back.
    /// </summary>
    private readonly int m_w = Screen.Width, m_h = Screen.Height;
    private readonly HeadlessHost m_host;

    public UiTestSceneTests()
    {
        Screen.Width = 360;
        Screen.Height = 640;
        m_host = new HeadlessHost();
    }

    public void Dispose()
    {
        m_host.Dispose();
        Screen.Width = m_w;
        Screen.Height = m_h;
    }

    [Fact]
    public void TheScriptedFingerScrollsTogglesAndOpensThePopupWithItsBurst()
    {
        var c = UiTestScene.Build(autoplay: true);
        m_host.Frames(2);
        var screen = m_host.Graphics.Passes.Last(p => p.Pass.Camera == null);
        Assert.NotEmpty(screen.Items);
        // The grid draws clipped to its viewport.
        Assert.Contains(screen.Items, i => i.Clip != null);

        // The frame counts add up: with the first two, the checks fall after 32, 62, 87, 122 and
        // 162 frames, so changing one step shifts the later ones.
        m_host.Frames(30);
        Assert.Equal("125", c.m_coins!.Value); // the tapped item paid out
        m_host.Frames(30);
        Assert.True(c.m_scroll!.Content!.AnchoredPosition.Y > 20f, "the flick scrolled the grid");
        m_host.Frames(25);
        Assert.False(c.m_toggle!.IsOn);
        Assert.Equal("SOUND: OFF", c.m_toggleLabel!.Value);
        m_host.Frames(35);
        Assert.True(c.GetIsPopupOpen());
        Assert.True(c.m_burst!.ParticleCount > 20);
        m_host.Frames(40);
        Assert.Equal(Vector2.Zero, c.m_popup!.AnchoredPosition);
    }
}
