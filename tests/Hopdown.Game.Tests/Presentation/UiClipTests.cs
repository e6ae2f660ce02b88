/*
 * Checks the interface clips listed by UiClips, first as data and then on a live Animator. The
 * theory takes its cases from the clip names and evaluates each clip's tracks without a host; the
 * last test registers three clips as states and plays one on a headless host.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Game.Content.Animations;

namespace Hopdown.Game.Tests.Presentation;

public class UiClipTests
{
    public static TheoryData<string> Clips => new(UiClips.All().Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsEndAtRestAndLoopsJoinUp(string name)
    {
        var clip = UiClips.All().Single(c => c.Name == name);
        // A clip of no length is a pose: one key per track.
        Assert.True(clip.Length > 0f || clip.Tracks.All(t => t.Keys.Length == 1), "a zero-length clip holds one pose");
        // A clip that fades its object out may leave it any size.
        bool fadesOut = clip.Tracks.Any(t => t.Property == TrackProperty.ALPHA && t.Evaluate(clip.Length).X == 0f);
        foreach (var track in clip.Tracks)
        {
            Assert.All(track.Keys, k => Assert.InRange(k.Time, 0f, clip.Length));
            var end = track.Evaluate(clip.Length);
            // A loop must end on the value it started with, or it would jump at the seam. Other
            // clips must leave scale at 1 and rotation at 0, since an object keeps the last pose.
            if (clip.Loop) Assert.Equal(track.Evaluate(0f), end);
            else if (track.Property == TrackProperty.SCALE && !fadesOut) Assert.Equal(new Vector4(1, 1, 1, 0), end);
            else if (track.Property == TrackProperty.ROTATION_Z) Assert.Equal(0f, end.X);
        }
    }

    [Fact]
    public void NamedClipsAreRegisteredForAnimators()
    {
        using var host = new HeadlessHost();
        var anim = UiClips.AddStates(new GameObject("Button").AddComponent<Animator>(), "ButtonBounce", "PopInClip", "FallDown");
        foreach (var name in new[] { "ButtonBounce", "PopInClip", "FallDown" }) Assert.True(anim.HasState(name));
        anim.Play("ButtonBounce");
        host.Seconds(0.1);
        // Shortly after the start the bounce is clearly enlarged; 0.4 s in, it must be back at
        // exactly 1.
        Assert.True(anim.Transform.LocalScale.X > 1.1f);
        host.Seconds(0.3);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
    }
}
