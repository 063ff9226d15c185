/*
 * Drives the music manager through MusicRig's headless game and checks what it leaves on the sound
 * source, in its own state and in the message log. A test calls a control method, runs game time
 * with Seconds or Frame, then reads the results, because fades and volume reach the source as
 * frames pass. MusicRig puts three 12-second clips in a known order unless told otherwise, so a
 * track number also names its clip. The expected levels rest on the manager's starting values:
 * volume 0.5, a fade-in of 0.5 s and a fade-out of 1 s.
 */
using Downhill.MusicPlayer;

namespace Downhill.Tests.Music;

public class MusicManagerTests
{
    /// <summary>
    /// One frame at 60 per second, used as the tolerance when a position is compared with elapsed
    /// game time.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>
    /// The position is saved when Pause is called, not when the fade ends, so the sound heard
    /// during the fade-out is heard again after the next Play.
    /// </summary>
    [Fact]
    public void Play_from_silence_starts_at_once_and_pause_fades_out_to_the_paused_position()
    {
        using var r = new MusicRig();
        r.M.Play();
        Assert.True(r.Src.isPlaying);
        Assert.Equal(0.5f, r.Src.volume);          // no fade-in from silence
        Assert.Equal(0f, r.M.fadeTime);
        r.Seconds(2);

        r.M.Pause();
        float paused = r.M.saveTime;
        Assert.InRange(paused, 2 - 2 * Frame, 2 + 2 * Frame);
        Assert.True(r.Src.isPlaying);               // still heard while it fades
        // Half of the 1 s fade-out leaves half of the volume: 0.5 * 0.5 = 0.25.
        r.Seconds(0.5f);
        Assert.InRange(r.Src.volume, 0.22f, 0.28f);
        // Brings the fade to 1.1 s, just past its end, where the source stops and goes back to the
        // saved position.
        r.Seconds(0.6f);
        Assert.False(r.Src.isPlaying);
        Assert.Equal(paused, r.Src.time);
        Assert.True(r.M.IsPaused());
        Assert.Equal(new[] { "Play", "Pause" }, r.Messages.Got);

        r.M.Play();
        Assert.True(r.Src.isPlaying);
        Assert.Equal(0.5f, r.Src.volume);
        Assert.Equal(paused, r.Src.time);
    }

    /// <summary>
    /// Play during a fade-out does not carry on from the volume reached: it jumps back to the saved
    /// position and fades in from 0. This differs from Play after the fade has ended, which starts
    /// at full volume.
    /// </summary>
    [Fact]
    public void Play_during_the_fade_out_restarts_at_the_paused_position_with_a_fade_in()
    {
        using var r = new MusicRig();
        r.M.Play();
        r.Seconds(2);
        r.M.Pause();
        float paused = r.M.saveTime;
        r.Seconds(0.3f);
        r.M.Play();
        Assert.Equal(paused, r.Src.time, 3);
        Assert.Equal(0f, r.Src.volume);
        Assert.Equal(r.M.fadeInTime, r.M.fadeTime);
        // Half of the 0.5 s fade-in gives 0.25, and the 0.3 s after it completes the fade at 0.5.
        r.Seconds(0.25f);
        Assert.InRange(r.Src.volume, 0.22f, 0.28f);
        r.Seconds(0.3f);
        Assert.Equal(0.5f, r.Src.volume);
        Assert.True(r.M.IsPlaying());
    }

    // Three tracks; "last" is track 2.
    [Theory]
    [InlineData("next", 2, true, true, 0, true)]
    [InlineData("next", 2, true, false, 0, true)]
    [InlineData("next", 2, false, true, 0, false)]
    [InlineData("next", 2, false, false, -1, false)]
    [InlineData("previous", 0, true, true, 2, true)]
    [InlineData("previous", 0, true, false, 0, true)]
    [InlineData("previous", 0, false, true, 2, false)]
    [InlineData("previous", 0, false, false, -1, false)]
    [InlineData("next", 0, true, true, 1, true)]
    [InlineData("previous", 2, false, false, 1, false)]
    public void Next_and_previous_at_the_ends_of_the_list(string op, int from, bool playing, bool recycle, int track, bool playsAfter)
    {
        // The recycle flag is set while the scene is built, before the manager's first frame.
        using var r = new MusicRig(3, m => m.recycle = recycle);
        // Steps from track 0 while nothing plays. No case goes past the last track here, so the
        // setup works with recycle off too.
        for (int i = 0; i < from; i++) r.M.Next();
        Assert.Equal(from, r.M.CurrentTrackNumber());
        if (playing) { r.M.Play(); r.Seconds(1); }

        if (op == "next") r.M.Next(); else r.M.Previous();

        // Track -1 means no track, and it comes up only when the list is left at an end with
        // recycle off and nothing playing. In the same place a playing manager goes to track 0 and
        // plays on.
        Assert.Equal(track, r.M.CurrentTrackNumber());
        Assert.Equal(playsAfter, r.M.IsPlaying());
        Assert.Equal(0f, r.M.saveTime);
        if (playsAfter)
        {
            Assert.Same(r.Clips[track], r.Src.clip);
            Assert.Equal(0f, r.Src.time);
            Assert.Equal(0f, r.Src.volume);          // the new start fades in
        }
    }

    [Fact]
    public void A_clip_that_ends_advances_at_once_or_pauses()
    {
        using var r = new MusicRig(2);
        r.M.Play();
        r.M.MoveForward(11.5f);
        r.Seconds(1.2f);                              // the fade-in of the move is long over; the clip ends
        Assert.Equal(1, r.M.CurrentTrackNumber());
        Assert.True(r.M.IsPlaying());
        Assert.Same(r.Clips[1], r.Src.clip);

        // Track 1 has played for about 0.7 s by now, so the next move aims at about 12.2 s, beyond
        // the 12 s clip, and the clip ends well within the wait.
        r.M.NoAutoAdvance();
        r.M.MoveForward(11.5f);
        r.Seconds(1.2f);
        Assert.Equal(1, r.M.CurrentTrackNumber());
        Assert.True(r.M.IsPaused());
        // The manager stands at the start of the clip that ended, not at its end.
        Assert.Equal(0f, r.M.saveTime);
    }

    [Fact]
    public void Rewind_announces_a_change_of_track_only_from_another_track()
    {
        using var r = new MusicRig();
        r.M.Rewind();
        Assert.DoesNotContain("ChangeTrack", r.Messages.Got);
        r.M.Next();
        // Drops what Next announced, so that the check below sees the messages of Rewind alone.
        r.Messages.Got.Clear();
        r.M.Rewind();
        Assert.Equal(new[] { "ChangeTrack", "Pause" }, r.Messages.Got);
        Assert.Equal(0, r.M.CurrentTrackNumber());
    }

    [Fact]
    public void Mute_twice_restores_the_volume_and_the_source_follows_in_the_next_frame()
    {
        using var r = new MusicRig();
        r.M.SetVolume(0.8f);
        r.M.Play();
        r.M.ToggleMute();
        Assert.Equal(0f, r.M.volume);
        // ToggleMute changes the manager's volume at once, but the source takes it over only when
        // a frame runs.
        r.Frame();
        Assert.Equal(0f, r.Src.volume);
        r.M.ToggleMute();
        Assert.Equal(0.8f, r.M.volume);
        // -1 marks that no volume is being kept for a later unmute.
        Assert.Equal(-1f, r.M.saveVolume);
        r.Frame();
        Assert.Equal(0.8f, r.Src.volume);
        Assert.Equal(new[] { "Play", "Mute", "UnMute" }, r.Messages.Got);
    }

    [Fact]
    public void Volume_is_held_within_0_and_1()
    {
        using var r = new MusicRig();
        // 0.5 + 0.7 would be 1.2 and is held at 1; taking 2 away from that is held at 0.
        r.M.VolumeUp(0.7f);
        Assert.Equal(1f, r.M.volume);
        r.M.VolumeDown(2);
        Assert.Equal(0f, r.M.volume);
        r.M.SetVolume(0.3f);
        // NaN compares false with both bounds, so it needs handling of its own: the call leaves
        // the volume as it was.
        r.M.SetVolume(float.NaN);
        Assert.Equal(0.3f, r.M.volume);
    }

    [Fact]
    public void Moves_within_a_paused_clip_stop_at_both_ends_and_play_resumes_there()
    {
        using var r = new MusicRig();
        r.M.Play();
        r.Seconds(0.2f);
        r.M.Pause();
        r.Seconds(1.1f);                              // faded out: paused with the clip on the source
        // The clip stands near 0.2 s, so moving back 1 s stops at 0. Moving on by 5 then gives
        // exactly 5; an unheld position would give about 4.2.
        r.M.MoveBackward(1);
        r.M.MoveForward(5);
        Assert.Equal(5f, r.Src.time);
        // 5 + 10 is held at the clip's length of 12, which is also what makes the later move back
        // by 7 land on 5.
        r.M.MoveForward(10);
        Assert.Equal(12f, r.Src.time);
        Assert.Equal(12f, r.M.saveTime);

        r.M.MoveBackward(7);
        Assert.Equal(5f, r.Src.time);
        r.M.MoveBackward(10);
        Assert.Equal(0f, r.Src.time);
        Assert.Equal(0f, r.M.saveTime);

        r.M.MoveForward(5);
        r.M.Play();
        Assert.Equal(5f, r.Src.time);
    }

    /// <summary>
    /// A shuffle must leave no entry where it was. With two tracks that allows only a swap, so the
    /// result is known exactly; with five it is checked place by place. Each part runs 20 times
    /// because a single random order could pass by luck.
    /// </summary>
    [Fact]
    public void Shuffle_moves_every_entry_from_its_place()
    {
        using var two = new MusicRig(2);
        for (int i = 0; i < 20; i++)
        {
            var before = two.M.playList.ToArray();
            two.M.Shuffle();
            Assert.Equal(new[] { before[1], before[0] }, two.M.playList);
        }
        // Ends the first game before the second one starts. The using declaration disposes this
        // rig again at the end of the method, so Dispose has to bear a second call.
        two.Dispose();

        using var five = new MusicRig(5);
        five.M.Play();
        for (int i = 0; i < 20; i++)
        {
            var before = five.M.playList.ToArray();
            five.M.Shuffle();
            for (int k = 0; k < before.Length; k++) Assert.NotSame(before[k], five.M.playList[k]);
            // Sorted by name, both lists must match, which shows that no clip was lost or doubled.
            Assert.Equal(before.OrderBy(c => c.name), five.M.playList.OrderBy(c => c.name));
        }
        Assert.True(five.M.IsPlaying());            // a shuffle while playing plays the new first track
        Assert.Equal(0, five.M.CurrentTrackNumber());
        Assert.Same(five.M.playList[0], five.Src.clip);
    }

    /// <summary>
    /// Fades like Pause over 1 s, but the position kept is 0 and not the 3 s reached.
    /// </summary>
    [Fact]
    public void StopClip_fades_out_then_stands_paused_at_the_start()
    {
        using var r = new MusicRig();
        r.M.Play();
        r.Seconds(3);
        r.M.StopClip();
        r.Seconds(0.5f);
        Assert.True(r.Src.isPlaying);
        r.Seconds(0.6f);
        Assert.False(r.Src.isPlaying);
        Assert.Equal(0f, r.Src.time);
        Assert.Equal(0f, r.M.saveTime);
        Assert.True(r.M.IsPaused());
    }

    /// <summary>
    /// The accepted range is 0 to 10 with both ends included, as the last calls show. The text is
    /// compared whole, so the exception must not carry a parameter name, which .NET would append to
    /// Message, and the number must be written with a decimal point.
    /// </summary>
    [Theory]
    [InlineData(10.5f, "10.5")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(float.NaN, "NaN")]
    public void Fade_times_out_of_range_are_refused_and_the_old_value_stays(float time, string shown)
    {
        using var r = new MusicRig();
        var e = Assert.ThrowsAny<ArgumentException>(() => r.M.SetFadeIn(time));
        Assert.Equal("Fade in time out of range: " + shown, e.Message);
        e = Assert.ThrowsAny<ArgumentException>(() => r.M.SetFadeOut(time));
        Assert.Equal("Fade out time out of range: " + shown, e.Message);
        Assert.Equal(0.5f, r.M.fadeInTime);
        Assert.Equal(1f, r.M.fadeOutTime);
        r.M.SetFadeIn(10);
        r.M.SetFadeOut(0);
        Assert.Equal((10f, 0f), (r.M.fadeInTime, r.M.fadeOutTime));
    }

    [Fact]
    public void A_second_manager_removes_itself_quietly_while_the_first_plays_on()
    {
        using var r = new MusicRig();
        // Kept here because each load of the scene runs Build again, which points r.M at the newly
        // made manager.
        var first = r.M;
        r.M.Play();
        r.Seconds(1);
        var lines = new List<(LogLevel Level, string Text)>();
        void Watch(LogLevel level, string line) => lines.Add((level, line));
        Log.Written += Watch;
        // Log.Written outlives this test, so the handler is taken off even when a load throws.
        try
        {
            for (int i = 0; i < 3; i++) { r.Game.Runtime.LoadNow("music"); r.Frame(); }
        }
        finally { Log.Written -= Watch; }

        // The kept-alive manager is the designed path: a debug line each time, never an error.
        Assert.Equal(3, lines.Count(l => l.Level == LogLevel.Debug && l.Text == "Duplicate singleton Music created; destroying it now"));
        Assert.DoesNotContain(lines, l => l.Level >= LogLevel.Warning);
        var managers = Component.FindObjectsOfType<YonderlyMusicManager>();
        Assert.Same(first, Assert.Single(managers));
        Assert.Same(first, YonderlyMusicManager.instance);
        Assert.True(first.IsPlaying());
        // One second of play plus three frames gives about 1.05 s; a restart by one of the loads
        // would show as a position near 0.
        Assert.InRange(first.TimeInSeconds(), 1.0f, 1.2f);
    }

    [Fact]
    public void Fades_stand_still_while_the_time_scale_is_0()
    {
        using var r = new MusicRig();
        r.M.Play();
        r.Frame();
        r.M.Pause();
        Clock.timeScale = 0;
        // Sixty frames would be enough to finish the 1 s fade if it ran on real frames instead of
        // scaled time.
        r.Game.Frames(60);
        Assert.Equal(0.5f, r.Src.volume);
        Clock.timeScale = 1;
        r.Seconds(0.5f);
        Assert.InRange(r.Src.volume, 0.22f, 0.28f);
    }

    [Fact]
    public void Control_messages_reach_ancestors_and_descendants_once_per_delivery()
    {
        // Both are assigned in the configure callback, which runs while the rig's constructor
        // loads the scene, so they are set before the first use below.
        MessageLog parentLog = null!, childLog = null!;
        using var r = new MusicRig(2, m =>
        {
            m.sendControlMessagesUpward = true;
            m.sendControlMessagesDownward = true;
            var parent = new SceneObject("Parent");
            parentLog = parent.AddComponent(new MessageLog());
            m.gameObject.SetParent(parent);
            var child = new SceneObject("Child", m.gameObject);
            childLog = child.AddComponent(new MessageLog());
        });
        // The rig's constructor empties only its own log; these two may still hold messages from
        // the start.
        parentLog.Got.Clear(); childLog.Got.Clear();
        r.M.ToggleMute();
        Assert.Equal(new[] { "Mute", "Mute", "Mute" }, r.Messages.Got);   // upward, downward, own object
        Assert.Equal(new[] { "Mute" }, parentLog.Got);
        Assert.Equal(new[] { "Mute" }, childLog.Got);
    }
}
