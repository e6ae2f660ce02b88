using Hopdown.Engine.Audio;

namespace Hopdown.Engine.Tests.Audio;

public class SequencerTests
{
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.6256)]
    [InlineData("F#3", 184.9972)]
    [InlineData("Bb2", 116.5409)]
    [InlineData("C0", 16.3516)]
    public void NoteNames(string note, double hz)
    {
        Assert.True(MusicSequence.TryNote(note, out float f));
        Assert.Equal(hz, f, 2);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C9")]
    [InlineData("x4")]
    public void NotNotes(string token) => Assert.False(MusicSequence.TryNote(token, out _));

    private const string TUNE = @"
bpm 70
steps_per_beat 4
instrument bass
  wave triangle
  attack 0.01
  decay 0.3
  volume 0.5
  gate 1
instrument hat
  wave noise
  freq 8000
  sustain 0
  decay 0.05
  gate 0
pattern A
  bass C3 - - - . . . . G2 - - - | . . . .
  hat  x . x . x . x . x . x . x . x .
pattern B
  bass F#2 - - - - - - - - - - - - - - -   # held all bar
song A B A B
";

    [Fact]
    public void ASongIsAWholeNumberOfBarsOnTheGridAndLoopsSeamlessly()
    {
        var seq = MusicSequence.Parse(TUNE);
        Assert.Equal(4, seq.Song.Count);
        Assert.Equal(64, seq.TotalSteps);
        Assert.Equal(60.0 / 70 * 4, seq.BarSeconds, 12);
        var samples = seq.Render();
        Assert.Equal(4 * 151200, samples.Length); // 70 bpm: 9450 frames a step at 44.1 kHz
        Assert.Equal(samples, MusicSequence.Parse(TUNE).Render());
        // The F#2 held through the last bar rings past the loop's end: its release wraps round
        // into the first sample, where every note of the first bar is still silent.
        Assert.NotEqual(0f, samples[0]);

        // Played once (a jingle), the last note rings on past the end instead.
        var once = seq.Render(loop: false);
        Assert.InRange(once.Length, samples.Length + 1, samples.Length + (int)(0.32 * AudioSystem.SAMPLE_RATE));
        Assert.Equal(0f, once[0]);
    }

    [Fact]
    public void HeldNotesLastLongerThanShortOnes()
    {
        var seq = MusicSequence.Parse(TUNE);
        var bass = seq.Patterns[0].Rows[0].notes;
        Assert.Equal(new[] { 4, 4 }, bass.Select(n => n.Length).ToArray());
        Assert.Equal(new[] { 0, 8 }, bass.Select(n => n.Step).ToArray());
        Assert.Equal(16, seq.Patterns[1].Rows[0].notes[0].Length);
        Assert.Equal(92.4986f, seq.Patterns[1].Rows[0].notes[0].Frequency, 2); // "#" in a note is not a comment
    }
}
