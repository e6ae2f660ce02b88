using Hopdown.Engine.Platform;

namespace Hopdown.Desktop.Tests;

public class MouseButtonEventsTests
{
    [Fact]
    public void AClickBetweenTwoFramesReachesTheNextFrameAsAPressAndARelease()
    {
        Input.ResetAll();
        try
        {
            // What the window library reports while the last frame is on screen: left down, left up.
            MouseButtonEvents.Record(0, 1);
            MouseButtonEvents.Record(0, 0);
            Input.BeginFrame();
            Assert.True(MouseButtonEvents.Drain());
            Assert.True(Input.GetMouseButtonDown(0));
            Assert.True(Input.GetMouseButtonUp(0));
            Assert.False(Input.GetMouseButton(0));

            // A press held over the frame line stays held, and the next frame has no new edge.
            MouseButtonEvents.Record(1, 1);
            Input.BeginFrame();
            MouseButtonEvents.Drain();
            Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButton(1));
            Input.BeginFrame();
            Assert.False(MouseButtonEvents.Drain());
            Assert.False(Input.GetMouseButtonDown(1));
            Assert.True(Input.GetMouseButton(1));
        }
        finally { Input.ResetAll(); }
    }

    [Fact]
    public void TheShippedLinuxLibraryStillNamesTheButtonCallbackSetter()
    {
        // Without these symbols the window falls back to sampling the buttons once a frame.
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), library + " is missing");
        var symbols = ElfSymbols.Read(library, "glfwSetMouseButtonCallback", "GetWindowHandle", "platform");
        Assert.Equal(3, symbols.Count);
        Assert.All(symbols.Values, v => Assert.NotEqual(0UL, v));
    }
}
