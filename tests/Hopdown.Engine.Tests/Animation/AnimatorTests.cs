/*
 * Drives an Animator on a headless host and checks when clip events fire, what pose the clip gives
 * and how states follow one another. Most tests get a host, an animator and a Receiver from Rig;
 * events named in the clip call the Receiver's methods, which log the clip time. Time moves either
 * through host frames or through a direct call to Advance, so a test can choose an exact step.
 * Each test owns its host and disposes it at the end.
 */
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.UI;

namespace Hopdown.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Records animation events by name with the clip time they fired at.</summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Log = new();
        private Animator Anim => GetComponent<Animator>()!;
        /// <summary>
        /// Time is read while the event runs and cut to three decimals in the invariant culture, so
        /// 1/60 logs as 0.017 on any machine.
        /// </summary>
        private void Mark(string what) => Log.Add(FormattableString.Invariant($"{what}@{Anim.Time:0.###}"));
        public void Early() => Mark("early");
        public void Middle() => Mark("middle");
        public void Finished() => Mark("end");
        /// <summary>
        /// Component already has a Start hook, so the event at time zero needs a method of another
        /// name.
        /// </summary>
        public void Start0() => Mark("start");
    }

    /// <summary>
    /// The receiver must sit on the animator's own object to get its events. Nothing is played
    /// here: the state added first starts by itself on the first frame unless a test calls Play.
    /// The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, Animator anim, Receiver rx) Rig(AnimationClip clip)
    {
        var host = new HeadlessHost();
        var go = new GameObject("Anim");
        var rx = go.AddComponent<Receiver>();
        var anim = go.AddComponent<Animator>();
        anim.AddState(clip);
        return (host, anim, rx);
    }

    private static AnimationClip Marked(bool loop = false) =>
        new AnimationClip("Marked", 1f, loop)
            .Event(0f, "Start0").Event(0.25f, "Early").Event(0.5f, "Middle").AtEnd("Finished");

    [Theory]
    [InlineData(1 / 60.0, new[] { "start@0.017", "early@0.25", "middle@0.5", "end@1" })]
    [InlineData(0.075, new[] { "start@0.075", "early@0.3", "middle@0.525", "end@1" })] // events fire at the frame that passes them
    [InlineData(0.0625, new[] { "start@0.063", "early@0.25", "middle@0.5", "end@1" })]  // frames landing exactly on event times
    public void EventsFireOnceAtTheirTimes(double frameSeconds, string[] expected)
    {
        var (host, anim, rx) = Rig(Marked());
        using var _ = host;
        host.FrameSeconds = frameSeconds;
        host.Frames(200);
        Assert.Equal(expected, rx.Log);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1f, anim.NormalizedTime);
    }

    [Fact]
    public void AFrameThatSkipsPastSeveralEventsFiresEachOnceInOrder()
    {
        var (host, anim, rx) = Rig(Marked());
        using var _ = host;
        host.FrameSeconds = 0.1;
        host.Frame();
        // Both events log 0.95, the time after the whole step, not their own times. The end event
        // at 1 waits for the next frames.
        anim.Advance(0.85f); // one long hitch from 0.1 to 0.95
        host.Frames(5);
        Assert.Equal(new[] { "start@0.1", "early@0.95", "middle@0.95", "end@1" }, rx.Log);
    }

    [Fact]
    public void LoopsFireEveryPassAndPlayFromANormalisedTimeSkipsEarlierEvents()
    {
        var (host, anim, rx) = Rig(Marked(loop: true));
        using var _ = host;
        anim.Play("Marked");
        // Two passes give four events each; the third reaches 0.6 and adds start, early and
        // middle, eleven in all.
        anim.Advance(2.6f); // 0 → 2.6: two whole passes and a bit
        Assert.Equal(new[] { "start", "early", "middle", "end", "start", "early", "middle", "end", "start", "early", "middle" },
            rx.Log.Select(s => s[..s.IndexOf('@')]));

        rx.Log.Clear();
        // The clip lasts 1 s, so 0.4 normalised is 0.4 s. Start and early lie behind that point
        // and stay silent; 0.4 + 0.3 = 0.7 passes only middle.
        anim.Play("Marked", 0.4f);
        anim.Advance(0.3f);
        Assert.Equal(new[] { "middle@0.7" }, rx.Log);
    }

    [Fact]
    public void SpeedDisablingAndPlayingAStateShowTheRightPose()
    {
        var clip = new AnimationClip("Grow", 1f).Scale("", (0f, 0f, Ease.LINEAR), (1f, 2f, Ease.LINEAR))
            .Alpha("Child", (0f, 1f, Ease.LINEAR), (1f, 0f, Ease.LINEAR))
            .Active("Child", (0f, true), (0.9f, false));
        var (host, anim, _) = Rig(clip);
        using var __ = host;
        // The child is made after the clip was added but before Play, so the clip has to find it
        // by name later than AddState.
        var child = new GameObject("Child", anim.Transform);
        var img = child.AddComponent<Image>();
        anim.Speed = 2f;
        anim.Play("Grow");
        Assert.Equal(0f, anim.Transform.LocalScale.X); // posed at once
        host.Frames(15); // 0.25 s at double speed = half the clip
        // Halfway, scale 0 to 2 reads 1 and alpha 1 to 0 reads 0.5.
        Assert.Equal(1f, anim.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, img.Alpha, 3);
        anim.Enabled = false;
        host.Frames(30);
        Assert.Equal(1f, anim.Transform.LocalScale.X, 3);
        anim.Enabled = true; // back to the default state from its start
        Assert.Equal(0f, anim.Transform.LocalScale.X);
        // 30 frames are 0.5 s, or the whole clip at double speed, which passes the 0.9 s key that
        // turns the child off.
        host.Frames(30);
        Assert.False(child.ActiveSelf);
        Assert.True(anim.HasState("Grow"));
        Assert.False(anim.HasState("Shrink"));
        anim.Play("Shrink"); // unknown: logged, the pose stays
        Assert.Equal("Grow", anim.CurrentStateName);
    }

    [Fact]
    public void AnEventThatSwitchesStateStopsTheRestAndNextStatesChain()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Anim");
        var anim = go.AddComponent<Animator>();
        var log = new List<string>();
        anim.AddState(new AnimationClip("In", 0.5f).Event(0.2f, a => { log.Add("in"); a.Play("Idle"); }).Event(0.3f, _ => log.Add("never")));
        anim.AddState(new AnimationClip("Idle", 0.5f, loop: true).Event(0.1f, _ => log.Add("idle")));
        anim.AddState(new AnimationClip("Pop", 0.2f).AtEnd(""), next: "Idle");
        anim.Play("In");
        // The step passes both 0.2 and 0.3, but the first event leaves the state, so the second
        // must not run.
        anim.Advance(0.4f);
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.Play("Pop");
        anim.Advance(0.25f);
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.Advance(0.15f);
        // The single "idle" comes from the last step. Had the 0.2 s left over when In was cut
        // short been spent in Idle, its 0.1 s event would show up twice.
        Assert.Equal(new[] { "in", "idle" }, log);
        // A float that was never set reads as 0.
        Assert.Equal(1f, anim.GetFloat("missing") + 1f);
        anim.SetFloat("Closeness", 0.4f);
        Assert.Equal(0.4f, anim.GetFloat("Closeness"));
    }
}
