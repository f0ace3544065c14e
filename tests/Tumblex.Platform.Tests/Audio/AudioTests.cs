/*
 * Checks audio playback, the headless host's record of it, WAV encoding and the test for a sound
 * device. The playback tests build players through one helper, run 0.1 s frames and compare the
 * recorded events, which carry player, clip, action, volume and frame. The last two tests need no
 * scene: one reads encoded bytes at fixed offsets, the other lays out a temporary folder to stand
 * for the system's sound files.
 */
namespace Pellix.Platform.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.1f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The node's name becomes the player name in the recorded events, and the clip gets the same
    /// name with "-clip" added, so the two can be told apart there.
    /// </summary>
    private AudioPlayer Player(string name, float seconds, bool loop = false)
    {
        var player = _host.Scene.CreateNode(name).AddComponent<AudioPlayer>();
        player.Clip = AudioClip.Tone(name + "-clip", 440, seconds);
        player.Loop = loop;
        return player;
    }

    [Fact]
    public void The_headless_host_records_plays_and_stops_and_a_clip_plays_for_its_length()
    {
        var click = Player("click", 0.35f);
        var music = Player("music", 0.2f, loop: true);

        _host.RunFrame();
        click.Play();
        music.Play();
        _host.RunFrames(3);
        Assert.True(click.IsPlaying);
        _host.RunFrame();
        Assert.False(click.IsPlaying); // 0.4 s after the start of a 0.35 s clip
        Assert.True(music.IsPlaying); // looping
        music.Stop();
        Assert.False(music.IsPlaying);

        // One frame ran before Play and four more before Stop, hence frames 1 and 5. The click ran
        // out by itself, which records no Stop.
        Assert.Equal(
            [("click", "click-clip", AudioAction.Play, 1), ("music", "music-clip", AudioAction.Play, 1), ("music", "music-clip", AudioAction.Stop, 5)],
            _host.Audio.Events.Select(e => (e.Player, e.Clip, e.Action, e.Frame)));
    }

    /// <summary>
    /// With a 0.25 s clip, only a restart can still be sounding 0.4 s after the first start. The
    /// restart records a second Play with no Stop between, whereas deactivating the node does
    /// record one.
    /// </summary>
    [Fact]
    public void Playing_again_starts_from_the_beginning_and_switching_the_player_off_stops_it()
    {
        var cue = Player("cue", 0.25f);
        cue.Play();
        _host.RunFrames(2);
        cue.Play();
        _host.RunFrames(2);
        Assert.True(cue.IsPlaying); // 0.4 s after the first start, 0.2 s after the second

        cue.Node.SetActive(false);
        Assert.False(cue.IsPlaying);
        Assert.Equal([AudioAction.Play, AudioAction.Play, AudioAction.Stop], _host.Audio.Events.Select(e => e.Action));
        Assert.Equal(["cue-clip", "cue-clip"], _host.Audio.PlayedClips);
    }

    /// <summary>
    /// The record holds at most RecordLength events and drops the oldest. The cases cover a
    /// part-filled record, an exactly full one, one event too many, and several times round.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(AudioOutput.RecordLength)]
    [InlineData(AudioOutput.RecordLength + 1)]
    [InlineData(3 * AudioOutput.RecordLength + 17)]
    public void The_record_keeps_the_latest_plays_oldest_first_and_no_more(int plays)
    {
        var cue = Player("cue", 0.05f);
        for (var i = 0; i < plays; i++)
        {
            // The volume serves as a serial number, showing which plays were kept and in what
            // order.
            cue.Volume = i;
            cue.Play();
        }

        // With RecordLength + 1 plays, the play numbered 0 is dropped and the record starts at 1.
        // Index kept is one past the end and must throw, even when the record isn't full.
        var kept = Math.Min(plays, AudioOutput.RecordLength);
        Assert.Equal(Enumerable.Range(plays - kept, kept).Select(i => (float)i), _host.Audio.Events.Select(e => e.Volume));
        Assert.Equal(plays - 1, _host.Audio.Events[^1].Volume);
        Assert.Equal(plays - kept, _host.Audio.Events[0].Volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.Audio.Events[kept]);
    }

    [Fact]
    public void A_player_without_a_clip_stays_silent()
    {
        var empty = _host.Scene.CreateNode("empty").AddComponent<AudioPlayer>();
        empty.Play();
        empty.Stop();
        Assert.False(empty.IsPlaying);
        Assert.Empty(_host.Audio.Events);
    }

    [Fact]
    public void Clips_become_16_bit_mono_wav_files()
    {
        // The sample 3 lies outside the range -1 to 1 and must be clamped to 32767 rather than
        // wrap round in 16 bits.
        var clip = AudioClip.FromSamples("s", [0, 1, -1, 0.5f, 3], 8000);

        var wav = clip.ToWav();

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        // In the 44-byte header, byte 24 holds the sample rate and byte 40 the size of the data:
        // five samples of two bytes make 10.
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal(10, BitConverter.ToInt32(wav, 40));
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + i * 2)));
        Assert.Equal(5f / 8000, clip.Length);
    }

    /// <summary>
    /// One sign of sound is enough: a listed card, a server's socket name in the runtime folder, or
    /// a named server. A lone "pulse/cookie" doesn't count, and a "pipewire-0" outweighs a card
    /// list that reports none.
    /// </summary>
    [Theory]
    // the card list's text (null: no such file), a file in the runtime folder, a sound server named in the environment
    [InlineData(null, null, null, false)]
    [InlineData("--- no soundcards ---\n", null, null, false)]
    [InlineData("", null, null, false)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", null, null, true)]
    [InlineData(null, "pulse/native", null, true)]
    [InlineData("--- no soundcards ---\n", "pipewire-0", null, true)]
    [InlineData(null, "pulse/cookie", null, false)]
    [InlineData(null, null, "tcp:studio", true)]
    public void The_window_asks_for_a_sound_device_only_where_one_may_exist(string? cards, string? runtimeFile, string? server, bool asks)
    {
        var folder = Directory.CreateTempSubdirectory("tumblex-audio-").FullName;
        try
        {
            var cardList = Path.Combine(folder, "cards");
            if (cards is not null)
                File.WriteAllText(cardList, cards);
            // The folder is created only when a case names a file, so the other cases also cover a
            // runtime folder that doesn't exist.
            var runtime = Path.Combine(folder, "run");
            if (runtimeFile is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(runtime, runtimeFile))!);
                File.WriteAllText(Path.Combine(runtime, runtimeFile), "");
            }

            // Elsewhere the sound library is always asked.
            Assert.Equal(asks || !OperatingSystem.IsLinux(), RaylibAudio.DeviceMayExist(cardList, runtime, server));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
