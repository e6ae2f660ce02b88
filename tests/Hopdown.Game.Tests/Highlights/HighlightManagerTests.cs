/*
 * Checks the highlight recorder in a headless game: which runs may record, what ends a recording,
 * which of two recordings is kept, and how the kept one reaches the polaroid, the GIF file and the
 * share sheet. Every test but the score comparison boots a RunFixture through Game, which writes
 * the preferences before boot, and then drives the one HighlightManager instance while stepping
 * frames itself. A highlight goes from m_currentHighlight while recording to m_pastHighlight if it
 * is kept, so tests hold a reference to it before ending it. Static state that outlives a fixture,
 * the graphics tier and the share sheet, is put back in a finally block.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Sharing;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Presentation.Highlights;
using Hopdown.Game.Tests.Run;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Highlights;

public sealed class HighlightManagerTests
{
    /// <summary>The real game scene with its camera, past the first run, on a graphics tier above 0.</summary>
    private static RunFixture Game(int highlightsDisabled = 0, bool firstRun = false) =>
        new(withLook: true, beforeBoot: () =>
        {
            // A first run is simulated by leaving both keys unwritten: no completed worlds and no
            // user ID.
            if (!firstRun)
            {
                Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 3);
                Preferences.SetString(ReplayManager.USER_ID_KEY,
                    ReplayManager.CreateUserID("U", new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), 7, SplitTestID.CONTROL));
            }
            // Written in either case, so the first-run rows differ from the others only by the two
            // keys above.
            Preferences.SetInt(HighlightManager.HIGHLIGHTS_DISABLED_KEY, highlightsDisabled);
        });

    /// <summary>
    /// Looked up again at each use, so it follows the fixture in force; it may be read only once
    /// Game has booted one.
    /// </summary>
    private static HighlightManager Highlights => HighlightManager.Instance!;

    private static HighlightObject H(float score, float dt) => new() { m_score = score, m_highlightDt = dt };

    [Theory]
    [InlineData(10f, 5f, 30f, 20f, true)]  // 2 per second beats 1.5
    [InlineData(30f, 20f, 10f, 5f, false)]
    [InlineData(4f, 0f, 3f, 2f, true)]     // no duration counts as 2 s: 2 against 1.5
    [InlineData(3f, 2f, 3f, 2f, false)]    // a tie keeps the second, the kept one
    public void PickBetterHighlightComparesScorePerSecond(float s1, float t1, float s2, float t2, bool firstWins)
    {
        // A bare host is enough here, because the comparison needs only the two highlights and no
        // running game.
        using var host = new HeadlessHost();
        var manager = new GameObject("H").AddComponent<HighlightManager>();
        var one = H(s1, t1);
        var two = H(s2, t2);
        Assert.Same(firstWins ? one : two, manager.PickBetterHighlight(one, two));
        // The 2 s stand in the highlight itself after the call: the comparison writes the missing
        // duration back instead of using it only for its own sum.
        if (t1 == 0f) Assert.Equal(2f, one.m_highlightDt);
        // A missing highlight loses to a present one on either side, and two missing ones give
        // null rather than an exception.
        Assert.Same(two, manager.PickBetterHighlight(null, two));
        Assert.Same(one, manager.PickBetterHighlight(one, null));
        Assert.Null(manager.PickBetterHighlight(null, null));
    }

    /// <summary>
    /// Each of the first five rows changes one condition of the sixth, which records, so a failure
    /// points at the condition that was ignored. The last two rows show that race and challenge
    /// runs need no ghost chasing.
    /// </summary>
    [Theory]
    // tier, "HighlightsDisabled", first run, mode, ghost chasing -> records
    [InlineData(0, 0, false, GameMode.LAND, true, false)]
    [InlineData(1, 1, false, GameMode.LAND, true, false)]
    [InlineData(1, 0, true, GameMode.LAND, true, false)]
    [InlineData(1, 0, false, GameMode.PUZZLE, true, false)]
    [InlineData(1, 0, false, GameMode.LAND, false, false)]
    [InlineData(1, 0, false, GameMode.LAND, true, true)]
    [InlineData(2, 0, false, GameMode.RACE, false, true)]
    [InlineData(2, 0, false, GameMode.CHALLENGE, false, true)]
    public void RecordingStartsOnlyWhereHighlightsAreAllowed(int tier, int disabled, bool firstRun, GameMode mode, bool ghost, bool records)
    {
        // The tier is static and would leak into later tests, so the old value is kept for the
        // finally block.
        int previousTier = Graphics.Tier;
        try
        {
            using var f = Game(disabled, firstRun);
            // A fresh engine loop starts on the top tier: the lower ones come through the switch.
            Graphics.Tier = tier;
            // The tier 0 row asks for recording to be on and still expects the DISABLED recorder:
            // the tier overrules the switch.
            if (tier < 2) Highlights.SetRecordingState(disabled == 0);
            f.Run.SetGameMode(mode);
            f.Run.SetIsPlaying(true);
            // The static gate is asked first and StartRecording is called only if it agrees, so a
            // refusal by either one passes as not recording.
            if (HighlightManager.GetShouldStartRecording(f.Run.GetIsPlaying(), mode, ghost)) Highlights.StartRecording();
            Assert.Equal(records, Highlights.m_recording);
            // The first-run, puzzle and no-ghost rows still expect a GIF recorder: those
            // conditions hold back the recording, not the choice of recorder.
            Assert.Equal(tier == 0 || disabled > 0 ? RecorderType.DISABLED : RecorderType.GIF, Highlights.GetRecorderType());
            if (!records) return;
            f.Host.Frames(30);
            // An active flag alone would not prove capture, so half a second of frames must also
            // have left something in the buffer.
            Assert.NotEmpty(Highlights.m_currentHighlight!.m_recorder!.GetFrames());
        }
        finally { Graphics.Tier = previousTier; }
    }

    [Fact]
    public void TheSettingsSwitchStopsARecordingAndKeepsNewOnesFromStarting()
    {
        using var f = Game();
        var m = Highlights;
        m.StartRecording();
        f.Host.Frames(10);
        var recorder = m.m_currentHighlight!.m_recorder!;
        // Goes through the service the screens use, while the asserts read the manager, which
        // shows that the switch reaches the same object.
        ScreenServices.Highlights.SetRecordingState(false);
        Assert.False(m.m_recording);
        Assert.Equal(RecorderState.Paused, recorder.State);
        Assert.False(recorder.Enabled);
        // Starting while switched off must do nothing and must not throw; the same call works
        // again once the switch is back on.
        m.StartRecording();
        Assert.False(m.m_recording);
        ScreenServices.Highlights.SetRecordingState(true);
        m.StartRecording();
        Assert.True(m.m_recording);
    }

    [Fact]
    public void TheRunEndsHighlightsAtANewBestAndAtAWorldsEndAndForgetsThemWhenANewRunStarts()
    {
        using var f = Game();
        var m = Highlights;
        f.StartRunAndWaitForWorld();
        m.StartRecording();
        var first = m.m_currentHighlight!;
        // Adding 50 to the stored best gives a new best whatever that best was.
        f.Coins.AddScore(f.Coins.GetHighscore() + 50, ConditionType.GHOST, false);
        Assert.True(f.Until(() => !m.m_recording, 5), "a new best did not end the highlight");
        Assert.Equal(ShareReason.HIGH_SCORE, first.m_shareReason);

        m.StartRecording();
        var second = m.m_currentHighlight!;
        // Putting the actor one unit below the level trigger brings on the world's end without
        // playing the world through.
        f.Actor.Transform.Position = f.Run.m_newLevelTrigger!.GameObject.Transform.Position - System.Numerics.Vector3.UnitY;
        Assert.True(f.Until(() => !m.m_recording, 10), "the world's end did not end the highlight");
        Assert.Equal(ShareReason.UNDECIDED, second.m_shareReason);
        // Which of the two highlights won depends on their score per second, so only the presence
        // of a kept one is checked.
        Assert.NotNull(m.m_pastHighlight);

        f.Run.StartGame();
        Assert.Null(m.m_pastHighlight);
    }

    /// <summary>Plays the experience screen to its end state, closing each reward as it shows.</summary>
    private static LevelUpPanel PlayExperienceScreen(RunFixture f)
    {
        var panel = ScreenManager.Instance!.GetScreen<LevelUpPanel>()!;
        panel.OnFocus();
        // The frame limit turns a screen that never finishes into a failure with a message instead
        // of a test that hangs.
        for (int frame = 0; frame < 20000 && !panel.m_finished; frame++)
        {
            f.Host.Frame();
            if (panel.m_unlockableDisplayPanel!.GameObject.ActiveSelf) panel.m_unlockableDisplayPanel.OnLoseFocus();
        }
        Assert.True(panel.m_finished, "the experience screen never reached its end state");
        return panel;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheExperienceScreenShowsAKeptHighlightOnceItsCountingIsDone(bool recorded)
    {
        using var f = Game();
        var m = Highlights;
        if (recorded)
        {
            m.StartRecording();
            f.Host.Frames(20);
            m.EndRecording(ShareReason.UNDECIDED);
        }
        var polaroid = m.m_polaroidController!;
        var panel = ScreenManager.Instance!.GetScreen<LevelUpPanel>()!;
        // PlayExperienceScreen gives focus again below; this earlier focus is only for the check
        // that five frames in, with counting still going on, the polaroid is hidden.
        panel.OnFocus();
        f.Host.Frames(5);
        Assert.False(polaroid.GameObject.ActiveInHierarchy, "the polaroid came before the counting was done");
        PlayExperienceScreen(f);
        // Without a recording the screen must reach the same end state with the polaroid still
        // hidden.
        Assert.Equal(recorded, polaroid.GameObject.ActiveInHierarchy);
        if (!recorded) return;
        // On the experience screen itself, clear of its level badge.
        Assert.True(polaroid.Transform.IsChildOf(panel.Transform), "the polaroid is not on the experience screen");
        var badge = ScreenFind.In("LevelUpPanel", "LevelBadge").Rect().WorldBounds;
        Assert.False(polaroid.GameObject.Rect().WorldBounds.Overlaps(badge), "the polaroid covers the level badge");
        f.Host.Frames(10);
        Assert.True(polaroid.GetShownFrameCount() > 1, "the polaroid does not play the frames");
    }

    [Fact]
    public void WithHighlightsOffNothingRecordsAndNoPolaroidShows()
    {
        using var f = Game(highlightsDisabled: 1);
        // Called directly, past the GetShouldStartRecording gate, so the manager itself has to
        // refuse. DisplayPolaroid below is likewise forced with nothing to show.
        Highlights.StartRecording();
        f.Host.Frames(10);
        Highlights.DisplayPolaroid();
        Assert.False(Highlights.m_recording);
        Assert.False(Highlights.m_polaroidController!.GetIsShowing());
    }

    /// <summary>
    /// In the first row the second ask would end at 0.1 + 0.25 = 0.35 s, so the earlier 0.5 s
    /// stands. In the second row it moves the end from 0.25 s to 0.1 + 0.5 = 0.6 s. The reason
    /// stays that of the first ask in both.
    /// </summary>
    [Theory]
    // first ask, second ask 0.1 s later -> reason, seconds from the first ask to the end
    [InlineData(ShareReason.HIGH_SCORE, 0.5f, ShareReason.GHOST_KILL, 0.25f, 0.5f)]
    [InlineData(ShareReason.GHOST_KILL, 0.25f, ShareReason.HIGH_SCORE, 0.5f, 0.6f)]
    public void EndWaitsEndOnceWithTheFirstReasonAfterTheLongestWait(ShareReason first, float firstWait, ShareReason second, float secondWait, float endsAfter)
    {
        using var f = Game();
        Highlights.StartRecording();
        f.Host.Frames(5);
        var highlight = Highlights.m_currentHighlight!;
        Highlights.EndRecordingWait(first, firstWait);
        int frame = 0;
        int? endedAt = null;
        // Runs the full two seconds instead of stopping at the end of the recording, so a second
        // ending that changed the reason or the kept highlight would show in the asserts below.
        for (; frame < 120; frame++)
        {
            if (frame == 6) Highlights.EndRecordingWait(second, secondWait); // 0.1 s at 60 frames a second
            f.Host.Frame();
            // The frame just stepped counts as elapsed, hence the plus one: an end seen at index
            // 29 is 30 frames, or 0.5 s.
            if (endedAt == null && !Highlights.m_recording) endedAt = frame + 1;
        }
        Assert.NotNull(endedAt);
        // The tolerance of 0.02 s is slightly more than one frame of 1/60 s, which allows for
        // rounding to whole frames.
        Assert.InRange(endedAt!.Value / 60f, endsAfter - 0.02f, endsAfter + 0.02f);
        Assert.Equal(first, highlight.m_shareReason);
        Assert.Same(highlight, Highlights.m_pastHighlight);
    }

    [Fact]
    public void RecordersAndFileNamesAlternateAndALoserIsFreedAtOnce()
    {
        using var f = Game();
        var m = Highlights;
        m.StartRecording();
        var first = m.m_currentHighlight!;
        Assert.Equal(HighlightManager.MEDIA_NAME_ONE, first.m_path);
        Assert.Same(m.m_recorderOne, first.m_recorder);
        f.Host.Frames(20);
        // The score is set by hand so that the outcome is certain: the three recordings run for 20
        // frames each, and the scores alone decide between them.
        first.m_score = 100f;
        m.EndRecording(ShareReason.UNDECIDED);
        Assert.Same(first, m.m_pastHighlight);

        // The next one takes the other recorder and name; it loses and its frames go at once.
        m.StartRecording();
        var second = m.m_currentHighlight!;
        Assert.Equal(HighlightManager.MEDIA_NAME_TWO, second.m_path);
        Assert.Same(m.m_recorderTwo, second.m_recorder);
        f.Host.Frames(20);
        Assert.NotEmpty(second.m_recorder!.GetFrames());
        m.EndRecording(ShareReason.UNDECIDED);
        Assert.Empty(second.m_recorder.GetFrames());
        // Freeing the loser must not touch the other buffer, which still holds the kept
        // highlight's frames.
        Assert.NotEmpty(first.m_recorder!.GetFrames());
        Assert.Same(first, m.m_pastHighlight);

        // A winner frees the kept one's frames instead and becomes the kept one.
        m.StartRecording();
        var third = m.m_currentHighlight!;
        // Recorder two is used twice running, because recorder one still holds the kept highlight:
        // the next recording takes the recorder that is free, not strictly the other one in turn.
        Assert.Same(m.m_recorderTwo, third.m_recorder);
        f.Host.Frames(20);
        third.m_score = 10000f;
        m.EndRecording(ShareReason.UNDECIDED);
        Assert.Empty(first.m_recorder.GetFrames());
        Assert.Same(third, m.m_pastHighlight);
        // With the kept highlight now in recorder two, the first recorder and the first name are
        // the free pair again.
        m.StartRecording();
        Assert.Equal(HighlightManager.MEDIA_NAME_ONE, m.m_currentHighlight!.m_path);
        Assert.Same(m.m_recorderOne, m.m_currentHighlight.m_recorder);

        // A new run forgets both.
        m.ClearCurrentHighlights();
        Assert.Null(m.m_pastHighlight);
        Assert.Null(m.m_currentHighlight);
        Assert.False(m.m_recording);
    }

    [Fact]
    public void TheHighScoreShareTextCarriesTheRunScoreAndTheHashtag()
    {
        using var f = Game();
        f.Coins.AddScore(123, ConditionType.GHOST, false);
        Assert.Equal(123, f.Coins.GetScore());
        string expected = Localization.GetTerm("ShareReason_HighScore").SafeFormat("123") + " " + Localization.GetTerm("GameTitle_HashTag") + " ";
        // Guards the comparison below: if the term had no place for the score, both sides could
        // match without it.
        Assert.Contains("123", expected);
        Assert.Equal(expected, Highlights.GetShareText(ShareReason.HIGH_SCORE));
        // An undecided reason adds no sentence, but the separating space stays, so the text begins
        // with a blank.
        Assert.Equal(" " + Localization.GetTerm("GameTitle_HashTag") + " ", Highlights.GetShareText(ShareReason.UNDECIDED));
    }

    [Fact]
    public void ASaveThatCannotStartSaysSoAndDoesNotBlockRecording()
    {
        using var f = Game();
        var m = Highlights;
        m.StartRecording();
        m.EndRecording(ShareReason.UNDECIDED); // nothing captured yet: an empty buffer
        Assert.False(m.StartSavingGif());
        // A failed start must not leave the saving flag set; the failure is reported through
        // GetSaveFailed instead.
        Assert.False(m.m_savingFile);
        Assert.True(m.GetSaveFailed());
        m.StartRecording();
        Assert.True(m.m_recording);
    }

    [Fact]
    public void ATapOnThePolaroidWritesTheKeptHighlightAndSharingPassesItsFileAndText()
    {
        var share = new FakeShareSheet();
        var previous = PlatformServices.ShareSheet;
        // The fake is installed before the game boots and records the requests, so nothing is
        // handed to a real share sheet.
        PlatformServices.ShareSheet = share;
        try
        {
            using var f = Game();
            var m = Highlights;
            m.StartRecording();
            f.Host.Frames(40);
            // Counted before the recording ends, as the number of frames the written GIF must
            // decode to.
            int frames = m.m_currentHighlight!.m_recorder!.GetFrames().Count;
            m.EndRecording(ShareReason.GHOST_KILL);
            PlayExperienceScreen(f);
            var polaroid = m.m_polaroidController!;
            Assert.True(polaroid.GetIsShowing());
            f.Host.Frames(10);
            Assert.True(polaroid.GetShownFrameCount() > 1, "the polaroid does not play the frames");

            string? saved = null;
            // Subscribed before the tap so that the event cannot be missed.
            m.OnHighlightSaved += p => saved = p;
            ScreenFind.Press(ScreenFind.In("Polaroid", "Tap"));
            // Waits for the event and for the saving flag to clear, so the file is read only when
            // the save is over.
            Assert.True(f.Until(() => saved != null && !m.m_savingFile), "the GIF was never written");
            // The first recording of a fresh game takes the first media name, which fixes the
            // path.
            string path = Path.Combine(Application.PersistentDataPath, HighlightManager.MEDIA_NAME_ONE + ".gif");
            Assert.Equal(path, saved);
            Assert.Equal(frames, GifFixtures.Decode(File.ReadAllBytes(path)).frames.Count);
            f.Host.Frames(40);
            Assert.True(ScreenFind.In("Polaroid", "ShareButton").ActiveSelf);

            m.ShareHighlight();
            var request = Assert.Single(share.Requests);
            Assert.Equal(path, request.FilePath);
            Assert.Equal(m.GetShareText(ShareReason.GHOST_KILL), request.Text);
        }
        finally { PlatformServices.ShareSheet = previous; }
    }
}
