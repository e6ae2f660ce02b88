/*
 * Tests the pixelating camera effect: which registered material is used, what values its shader
 * receives, and how the hub passes the picture on to subscribers. Materials are registered with
 * Initialize and dropped with RemoveReference; the effect is enabled while any registration
 * remains and uses the latest. ApplyPostEffect registers a copy of its material for as long as its
 * object lives. The tests draw through a HeadlessHost and then read its recorded blits, the
 * material's values or the components' own state.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Tests.Presentation;

public class PostEffectTests
{
    /// <summary>
    /// The effect starts disabled, so a test that finds it enabled knows a registration switched it
    /// on.
    /// </summary>
    private static (Camera cam, PostEffect effect) CameraWithEffect(float size = 9f)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MAIN_CAMERA_TAG };
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        var effect = go.AddComponent<PostEffect>();
        effect.Enabled = false;
        return (cam, effect);
    }

    /// <summary>
    /// Takes the first recorded blit that has a material; null means the picture was only copied
    /// plainly.
    /// </summary>
    private static Material? LastBlitMaterial(HeadlessHost host) =>
        host.Graphics.Blits.Select(b => b.Material).FirstOrDefault(m => m != null);

    /// <summary>
    /// Registrations are counted, not merged: first goes in twice, so after one removal it is still
    /// there for the effect to fall back to when second leaves.
    /// </summary>
    [Fact]
    public void LatestRegistrationDecidesAndTheEffectIsOnWhileAnyRemain()
    {
        using var host = new HeadlessHost();
        var (_, effect) = CameraWithEffect();
        var first = PostEffect.CreateMaterial();
        var second = PostEffect.CreateMaterial();

        effect.Initialize(null);
        Assert.False(effect.Enabled);
        effect.Initialize(first);
        effect.Initialize(first);
        effect.RemoveReference(first);
        Assert.True(effect.Enabled);          // twice registered, once removed: still on

        effect.Initialize(second);
        host.Frame();
        Assert.Same(second, LastBlitMaterial(host));
        effect.RemoveReference(second);
        host.Frame();
        Assert.Same(first, LastBlitMaterial(host)); // falls back to the earlier one

        effect.RemoveReference(first);
        Assert.False(effect.Enabled);
        host.Frame();
        Assert.Null(LastBlitMaterial(host));
    }

    [Fact]
    public void AFailingEffectShowsThePictureAndSaysSoOnce()
    {
        using var host = new HeadlessHost();
        // Without an engine camera on its object the effect cannot size its blocks.
        var effect = new GameObject("Effect").AddComponent<PostEffect>();
        effect.Initialize(PostEffect.CreateMaterial());
        var source = new RenderTexture(4, 4, "source");
        var destination = new RenderTexture(4, 4, "destination");
        using var log = new Online.LogCapture(LogType.Error);
        // Each call must still copy the picture, while the repeated failure is logged a single
        // time.
        for (int i = 0; i < 3; i++) effect.RenderImage(source, destination);
        Assert.Single(log.Lines);
        Assert.Equal(3, host.Graphics.Blits.Count(b => b.Material == null)); // passed on unpixelated
    }

    [Fact]
    public void ShaderGetsBlockSizeAndWorldLockedOffset()
    {
        using var host = new HeadlessHost();
        var (cam, effect) = CameraWithEffect(size: 9f);
        cam.Aspect = 0.5625f;
        cam.Transform.Position = new System.Numerics.Vector3(-3.3f, 7.1f, -10f);
        var mat = PostEffect.CreateMaterial();
        effect.Initialize(mat);
        host.Frame();

        // A block is 0.05 / 9 = 0.005556 of the picture wide and, times the aspect, 0.003125 high.
        float x = 0.05f / 9f, y = 0.5625f * 0.05f / 9f;
        Assert.Equal(x, mat.GetFloat(PostEffect.X_SCALE), 6);
        Assert.Equal(y, mat.GetFloat(PostEffect.Y_SCALE), 6);
        var corner = cam.ViewportToWorldPoint(System.Numerics.Vector3.Zero);
        var offset = mat.GetVector(PostEffect.OFFSET);
        // C#'s % keeps the sign of the left operand as fmod does, so a camera this far left gives
        // an offset between -x and 0.
        Assert.Equal(corner.X / x % x, offset.X, 5);
        Assert.True(offset.X <= 0, "fmod keeps the sign of a negative corner");
        Assert.Equal(corner.Y / y % y, offset.Y, 5);

        // The blocks the shader draws keep to the world: moving the camera by a third of a block
        // moves the block grid by a third of a block in the picture.
        var before = mat.GetVector(PostEffect.WORLD_OFFSET);
        // The picture is 2 × 9 = 18 world units high, so a block covers 0.003125 × 18 = 0.05625
        // units and the camera moves a third of that, 0.01875.
        float blockWorldHeight = y * 2f * 9f;
        cam.Transform.Position += new System.Numerics.Vector3(0, blockWorldHeight / 3f, 0);
        host.Frame();
        float moved = mat.GetVector(PostEffect.WORLD_OFFSET).Y - before.Y;
        // The offset wraps within a block, so the difference may come out negative; the double
        // remainder brings it into the range from 0 to y. A move of -2y/3, for instance, counts as
        // y/3.
        Assert.Equal(y / 3f, ((moved % y) + y) % y, 5);
    }

    [Fact]
    public void ApplyPostEffectHoldsOneReferenceToItsOwnCopy()
    {
        using var host = new HeadlessHost();
        var (_, effect) = CameraWithEffect();
        var look = PostEffect.CreateMaterial();
        var a = new GameObject("a").AddComponent<ApplyPostEffect>();
        a.m_material = look;
        host.Frame();
        Assert.True(effect.Enabled);
        Assert.NotSame(look, a.m_mat);
        Assert.Same(a.m_mat, Assert.Single(effect.m_materials));

        EngineObject.Destroy(a.GameObject);
        host.Frame();
        Assert.Empty(effect.m_materials);
        Assert.False(effect.Enabled);
    }

    /// <summary>
    /// Logs its name and passes the picture on, so the next subscriber still has something to work
    /// with.
    /// </summary>
    private sealed class Subscriber(string name, List<string> log) : IPostEffect
    {
        public void RenderImage(RenderTexture source, RenderTexture? destination)
        {
            log.Add(name);
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void FrameHubForwardsEveryImageAndReusesSwitchers()
    {
        using var host = new HeadlessHost();
        var (cam, _) = CameraWithEffect();
        var hub = cam.GameObject.AddComponent<PostEffectManager>();
        var log = new List<string>();
        var one = new Subscriber("one", log);
        var two = new Subscriber("two", log);

        hub.Unsubscribe(one);                 // not subscribed: nothing happens
        hub.Subscribe(one);
        hub.Subscribe(two);
        hub.Subscribe(one);                   // already subscribed: not twice
        host.Frames(2);
        Assert.Equal(new[] { "one", "two", "one", "two" }, log);

        // Fetched before Unsubscribe, which moves the switcher from the active table to the pool.
        var switcherOfTwo = hub.m_activeSwitchers[two];
        hub.Unsubscribe(two);
        Assert.False(switcherOfTwo.Enabled);
        Assert.Same(switcherOfTwo, Assert.Single(hub.m_pooledSwitchers));
        log.Clear();
        host.Frame();
        Assert.Equal(new[] { "one" }, log);

        var three = new Subscriber("three", log);
        hub.Subscribe(three);                 // takes the idle switcher back
        Assert.Same(switcherOfTwo, hub.m_activeSwitchers[three]);
        Assert.Empty(hub.m_pooledSwitchers);
        // Three subscribers needed just two switcher components, because the idle one was reused.
        Assert.Equal(2, cam.GameObject.GetComponents<PostEffectSwitcher>().Count);
    }
}
