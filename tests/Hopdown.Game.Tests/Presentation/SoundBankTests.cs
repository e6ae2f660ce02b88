/*
 * Checks the built-in sounds and tunes as rendered data, without listening to them. One test
 * hashes the clips and compares them with a stored table, so an unintended change to a recipe
 * shows up by name. The others hold the clips to limits on peak, length, pitch order and bar
 * length, and the last one builds the real manager on a SoundRig and checks that its cues and
 * music follow the banks' order. Definitions and types are expected in the same order throughout,
 * and the hub tune has to be the first.
 */
using System.Globalization;
using Hopdown.Engine.Audio;
using Hopdown.Game.Content.Music;
using Hopdown.Game.Content.Sounds;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Tests.Presentation;

public class SoundBankTests
{
    /// <summary>
    /// Folds the clip hashes together in FNV-1a fashion: xor, then multiply, wrapping at 64 bits.
    /// The order counts, so swapping two variations of a sound changes its fingerprint just as an
    /// altered sample does.
    /// </summary>
    private static ulong Fingerprint(IEnumerable<AudioClip> clips)
    {
        ulong h = 14695981039346656037UL;
        foreach (var clip in clips) h = (h ^ WavFile.Hash(clip.Data)) * 1099511628211UL;
        return h;
    }

    // Golden fingerprints of every rendered sound and tune (16-bit PCM). A change here must be a
    // deliberate change to a recipe, a tune or the synthesiser: listen to the export
    // ("--export-sounds DIR"), then paste the table the failure prints.
    private static readonly Dictionary<string, string> s_golden = new()
    {
        ["DEATH"] = "88cf2dbe9e9d0ddc",
        ["LAND"] = "33f6a05721ac8acf",
        ["JUMP"] = "ff8b87ec5f30279b",
        ["LAND_SOFT"] = "41f0fa6c90f5ccf4",
        ["HURT"] = "bd0298365d4c9d40",
        ["COIN"] = "5dc38a0eca8c88f7",
        ["GHOST"] = "a0e83bef155d1351",
        ["GHOST_GROW"] = "eb1670ec5277f814",
        ["MOVE"] = "aec143441231d997",
        ["GEYSER"] = "41e885bc3f6591dc",
        ["RABBIT_CATCH"] = "02221cc4fdba396b",
        ["VICTORY_STING"] = "8d89a71791192261",
        ["GHOST_POP"] = "3b21dad0d131f86d",
        ["CHEST_OPEN"] = "757e3181ae750077",
        ["RABBIT_STARTLE"] = "011dbf3fb0397908",
        ["SHOP_BOUNCE"] = "547ec8570231e9e5",
        ["LEVEL_UP_UNLOCK"] = "e44d0c604d2335b2",
        ["XP_BLIP_LOW"] = "3d8513da4c839201",
        ["XP_BLIP_MED"] = "8000bd530acda664",
        ["XP_BLIP_HIGH"] = "abcaedbd96dff044",
        ["XP_BLIP_VERY_HIGH"] = "94aeef00eb33218f",
        ["XP_BAR_WIND_FAST"] = "6385b3a4cefd08c8",
        ["XP_BAR_WIND_SLOW"] = "ef6d9d71e61f3490",
        ["XP_BAR_WIND_VERY_SLOW"] = "5d49cfd0248d3188",
        ["PUPPY_CATCH"] = "8384ac42a85101f1",
        ["PURCHASE"] = "91d33439a28fcbb8",
        ["SHEPPARD_TONE"] = "0964a422cf6bed6d",
        ["SHIFTY_HAT"] = "8cb7525d021fb091",
        ["SCORE_BLIP_LOW"] = "4362d54499826ffb",
        ["SCORE_BLIP_MED"] = "6145d084f5a76bfe",
        ["SCORE_BLIP_HIGH"] = "6da2796e1dcd3530",
        ["SCORE_BLIP_VERY_HIGH"] = "b3c65e9188777484",
        ["music:hub"] = "227268c385ee0dd8",
        ["music:meadow"] = "438abdbb73671839",
        ["music:caverns"] = "3b9c99a7857b950c",
        ["music:starlight"] = "788904888d9dc389",
    };

    [Fact]
    public void EveryRenderedSoundAndTuneMatchesItsGoldenFingerprint()
    {
        var actual = new List<(string name, string hash)>();
        // The x16 format pads to sixteen digits, so a hash with a leading zero, such as
        // RABBIT_CATCH's, still equals its table text.
        foreach (var type in SoundBank.Types)
            actual.Add((type.ToString(), Fingerprint(SoundBank.Clips[type]).ToString("x16", CultureInfo.InvariantCulture)));
        for (int i = 0; i < MusicBank.Tunes.Count; i++)
            actual.Add(("music:" + MusicBank.Tunes[i].name, Fingerprint(new[] { MusicBank.Clips[i] }).ToString("x16", CultureInfo.InvariantCulture)));

        // Catches a changed hash and a sound that has no entry yet. It cannot see an entry whose
        // sound is gone, which is why the assertion below also compares the counts; in that case
        // the list of changed names is empty.
        var wrong = actual.Where(a => !s_golden.TryGetValue(a.name, out var h) || h != a.hash).Select(a => a.name).ToList();
        Assert.True(wrong.Count == 0 && s_golden.Count == actual.Count,
            $"changed: {string.Join(", ", wrong)}\n" + string.Join("\n", actual.Select(a => $"        [\"{a.name}\"] = \"{a.hash}\",")));
    }

    [Fact]
    public void EverySoundIsShortCleanAndLeavesHeadroom()
    {
        Assert.Equal(SoundBank.Types.ToArray(), SoundBank.Definitions.Select(d => d.Type).ToArray());
        foreach (var def in SoundBank.Definitions)
        {
            var clips = SoundBank.Clips[def.Type];
            // A jingle renders to a single clip whatever its source count; other sounds have one
            // clip per source.
            Assert.Equal(def.Jingle != null ? 1 : def.SourceCount, clips.Length);
            foreach (var clip in clips)
            {
                float peak = clip.Data.Max(MathF.Abs);
                // The lower bound rejects a sound that came out almost silent, the upper one keeps
                // headroom for several playing at once.
                Assert.True(peak is > 0.1f and <= 0.8f, $"{clip.Name} peak {peak}");
                Assert.True(clip.Length is > 0.03f and < 2.5f, $"{clip.Name} lasts {clip.Length} s");
                // Starts and ends at rest: no click when it starts or stops by itself.
                Assert.True(Math.Abs(clip.Data[0]) < 0.01f && (def.Loop || Math.Abs(clip.Data[^1]) < 0.01f), $"{clip.Name} clicks");
            }
        }
        // Only the typing loops loop (their callers stop them).
        Assert.Equal(new[] { SfxType.XP_BAR_WIND_FAST, SfxType.XP_BAR_WIND_SLOW, SfxType.XP_BAR_WIND_VERY_SLOW },
            SoundBank.Definitions.Where(d => d.Loop).Select(d => d.Type).ToArray());
    }

    /// <summary>
    /// The four steps are reached by adding 0 to 3 to the lowest type, so these enum members must
    /// keep consecutive values from low to very high. Single throws if one of them is missing or
    /// defined twice.
    /// </summary>
    [Theory]
    [InlineData(SfxType.XP_BLIP_LOW)]
    [InlineData(SfxType.SCORE_BLIP_LOW)]
    public void CountingBlipsRiseInPitchStepByStep(SfxType lowest)
    {
        var pitches = Enumerable.Range(0, 4)
            .Select(step => SoundBank.Definitions.Single(d => d.Type == lowest + step).Recipe.Frequency).ToArray();
        for (int i = 1; i < pitches.Length; i++) Assert.True(pitches[i] > pitches[i - 1], string.Join(" < ", pitches));
    }

    [Fact]
    public void CoinsClimbAScale()
    {
        var coin = SoundBank.Definitions.Single(d => d.Type == SfxType.COIN);
        Assert.True(coin.Scale && coin.Clone);
        // Source i has its own recipe, and scale mode walks the sources in order, so rising
        // frequencies here are what makes quick coins climb.
        var pitches = Enumerable.Range(0, coin.SourceCount).Select(i => coin.SourceRecipe(i).Frequency).ToArray();
        Assert.True(pitches.Length >= 4);
        for (int i = 1; i < pitches.Length; i++) Assert.True(pitches[i] > pitches[i - 1]);
    }

    [Fact]
    public void TunesAreWholeBarsOnTheSeventyBpmGrid()
    {
        Assert.True(MusicBank.Tunes.Count >= 4);
        // The first tune is the one the template starts playing, so its place in the list matters.
        Assert.Equal("hub", MusicBank.Tunes[0].name);
        const int barFrames = 151200; // 60 / 70 × 4 s at 44.1 kHz
        for (int i = 0; i < MusicBank.Tunes.Count; i++)
        {
            var (name, tune) = MusicBank.Tunes[i];
            Assert.Equal(70f, tune.Bpm);
            // A remainder would make the loop point fall inside a bar. Four bars are 604,800
            // samples, about 13.7 s.
            Assert.Equal(0, MusicBank.Clips[i].Samples % barFrames);
            Assert.True(MusicBank.Clips[i].Samples / barFrames >= 4, $"{name} is shorter than four bars");
            float peak = MusicBank.Clips[i].Data.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 0.5f); // under the sound effects
        }
    }

    [Fact]
    public void TheTemplateBuildsOneManagerWithACuePerSoundAndTheHubTunePlaying()
    {
        using var rig = new SoundRig();
        var m = AudioPrefabs.CreateManager();
        // A second call has to hand back the existing manager and not build another.
        Assert.Same(m, AudioPrefabs.CreateManager());
        rig.Host.Frame();
        Assert.Equal(SoundBank.Types.ToArray(), m.m_cues.Select(c => c.m_sfxType).ToArray());
        Assert.True(m.m_music[0].m_musicSource!.IsPlaying);
        Assert.All(m.m_music.Skip(1), t => Assert.False(t.m_musicSource!.IsPlaying));
        Assert.Equal(0, m.PlaySfx(SfxType.COIN, false));
        // The first coin is still sounding, as no frame has passed, yet a second one plays.
        Assert.Equal(1, m.PlaySfx(SfxType.COIN, false));
        Assert.Equal(32, m.m_sounds.Count);
        // The list starts at enum value 1, so a type sits at its value less one.
        Assert.Equal("COIN", m.m_sounds[(int)SfxType.COIN - 1].m_name);
    }
}
