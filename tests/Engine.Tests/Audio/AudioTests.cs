/*
 * Checks sound file parsing, playback timing, 3D roll-off and pan, mixer groups and clip
 * unloading. Sounds are made in memory: Wav.Tone gives WAV data, Ogg and Page assemble just enough
 * of an Ogg Vorbis stream for its headers to be read, and Spoilt damages a header field. Playback
 * tests build a Listener and a Source and move time on with Frames. Playback goes through the
 * shared AudioSystem.Backend, which one test swaps for a real device and then puts back.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using SoundMaker;

namespace Engine.Tests;

public class AudioTests : EngineTestBase
{
    static AudioClip Clip(float seconds, string name = "tone") => new(Wav.Tone(seconds, sampleRate: 1000), "wav") { name = name };

    static AudioSource Source(AudioClip clip, Vector3 at = default)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.transform.position = at;
        // Cleared before any frame runs, so that playback begins with the test's own call to Play.
        source.playOnAwake = false;
        source.clip = clip;
        return source;
    }

    static void Listener() => new GameObject("ears").AddComponent<AudioListener>();

    /// <summary>An Ogg Vorbis stream's pages: the identification header, then audio pages ending at <paramref name="frames"/>.</summary>
    static byte[] Ogg(int channels, int rate, long frames, bool breakChecksum = false)
    {
        // A Vorbis identification header: packet type 1, the word "vorbis", the channel count at
        // byte 11, the sample rate at byte 12 and the closing framing bit in byte 29. The fields
        // left at 0 include the version.
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[29] = 1;
        var pages = new List<byte>();
        pages.AddRange(Page(0, 0, id));
        // This page's position is half the total, so a reader that stopped here would report half
        // the length; the right one comes from the last page.
        pages.AddRange(Page(1, frames / 2, new byte[40]));
        var last = Page(2, frames, new byte[40]);
        // Changed after Page has stored the checksum, so the two no longer agree.
        if (breakChecksum) last[^1] ^= 0xFF;
        pages.AddRange(last);
        return pages.ToArray();
    }

    /// <summary>
    /// Builds one page: 27 fixed bytes, a segment table with one entry, then the body. The body's
    /// length has to fit in that single entry and stay below 255; the callers pass 30 and 40 bytes.
    /// </summary>
    static byte[] Page(uint sequence, long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        Encoding.ASCII.GetBytes("OggS").CopyTo(page, 0);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        // The stream's serial number. It is the same on each page, which marks them as parts of
        // one stream.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), 7);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(18), sequence);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        // Has to be the last write: the checksum covers the whole page and is computed while its
        // own four bytes are still 0.
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), AudioClipReader.OggCrc(page));
        return page;
    }

    [Fact]
    public void Clip_lengths_come_from_wav_and_ogg_headers()
    {
        var wav = new AudioClip(Wav.Tone(1.5f, sampleRate: 8000), "wav");
        // 1.5 s at 8000 samples a second make 12000 samples.
        Assert.Equal((12000, 1, 8000, 1.5f), (wav.samples, wav.channels, wav.frequency, wav.length));
        var ogg = new AudioClip(Ogg(2, 44100, 88200), "ogg");
        // The length is the last page's position divided by the rate: 88200 / 44100 = 2 s.
        Assert.Equal((88200, 2, 44100, 2f), (ogg.samples, ogg.channels, ogg.frequency, ogg.length));
    }

    [Theory]
    [InlineData("wav", "cut")]
    [InlineData("wav", "text")]
    [InlineData("wav", "frame size")]
    [InlineData("wav", "bit depth")]
    [InlineData("ogg", "checksum")]
    [InlineData("ogg", "text")]
    [InlineData("mp3", "text")]
    public void A_sound_file_that_cannot_be_read_is_a_clear_error_and_no_asset(string format, string fault)
    {
        // "text" has no arm of its own and falls to the last one, which is tried with all three
        // formats.
        var bytes = fault switch
        {
            "cut" => Wav.Tone(1)[..100],
            "checksum" => Ogg(1, 8000, 8000, breakChecksum: true),
            // Mono 16-bit PCM saying its frames are 4 bytes (a length of half the samples), or that its samples are 12 bits.
            "frame size" => Spoilt(Wav.Tone(1), at: 32, value: 4),
            "bit depth" => Spoilt(Wav.Tone(1), at: 34, value: 12),
            _ => Encoding.UTF8.GetBytes("not a sound at all, only text"),
        };
        // The constructor throws, whereas loading the same bytes through Resources below returns
        // null and logs an error. Both paths are checked.
        Assert.Throws<InvalidDataException>(() => new AudioClip(bytes, format));

        using var state = new EngineState();
        state.AddToStore("Audio/bad." + format, bytes);
        Resources.StoreRoot = state.StoreFolder;
        Assert.Null(Resources.Load<AudioClip>("Audio/bad"));
        Assert.Contains(state.Log, l => l.type == LogType.Error && l.message.StartsWith("The resource file") && l.message.Contains("not a sound that can be read"));
    }

    /// <summary>
    /// Overwrites two bytes in the given array and returns that same array, so it should be given a
    /// file made for the purpose.
    /// </summary>
    static byte[] Spoilt(byte[] file, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(at), value);
        return file;
    }

    [Fact]
    public void A_played_clip_advances_on_real_time_and_ends_at_its_length_also_while_the_game_is_paused()
    {
        Listener();
        var source = Source(Clip(1));
        Time.timeScale = 0;
        source.Play();
        // Playback moves on in the first frame already: 15 * 0.05 = 0.75 s, although the time
        // scale is 0.
        Frames(15, 0.05f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.75f, source.time, 3);

        source.Pause();
        Frames(10, 0.05f);
        Assert.Equal(0.75f, source.time, 3);
        source.UnPause();
        // Four frames bring the clip to 0.95 s, just short of its end; two more pass 1 s, which
        // stops the source and puts its time back to 0.
        Frames(4, 0.05f);
        Assert.True(source.isPlaying);
        Frames(2, 0.05f);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_pitch_speeds_its_time()
    {
        Listener();
        var source = Source(Clip(1));
        source.loop = true;
        source.pitch = 2;
        source.Play();
        Frames(6, 0.1f);
        Assert.True(source.isPlaying);
        // Six frames of 0.1 s at double pitch make 1.2 s of sound, which wraps round the 1 s clip
        // to 0.2.
        Assert.Equal(0.2f, source.time, 3);
    }

    [Fact]
    public void A_device_where_one_opens_keeps_the_same_time_and_end()
    {
        var device = RaylibAudio.TryOpen();
        if (device is null) return;   // no sound device on this machine: the silent one is tested above
        using (device)
        {
            AudioSystem.Backend = device;
            try
            {
                Listener();
                var source = Source(Clip(0.5f));
                source.Play();
                Frames(5, 0.05f);
                Assert.True(source.isPlaying);
                Assert.Equal(0.25f, source.time, 3);
                // Eleven frames make 0.55 s, past the clip's 0.5 s.
                Frames(6, 0.05f);
                Assert.False(source.isPlaying);
                // Removed at once, while the device it plays on is still the backend.
                Object.DestroyImmediate(source.gameObject);
            }
            finally
            {
                // The backend is shared by the whole process. The finally block runs before the
                // using block disposes the device, so later tests do not meet a closed one, even
                // when an assertion fails.
                AudioSystem.Backend = new SilentAudio();
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]          // 2D: no roll-off, no pan
    [InlineData(1f, 0f, 1f, 0f)]          // at the listener
    [InlineData(1f, 50f, 0.5f, 1f)]       // half way to the linear roll-off's end, on the right
    [InlineData(1f, -100f, 0f, -1f)]      // at its end, on the left
    public void A_3d_source_rolls_off_linearly_with_distance_and_pans_by_the_listener_side(float blend, float x, float volume, float pan)
    {
        Listener();
        var source = Source(Clip(5), new Vector3(x, 0, 0));
        source.spatialBlend = blend;
        source.rolloffMode = AudioRolloffMode.Linear;
        // With a minimum of 0 and a maximum of 100, linear roll-off leaves 1 - distance / 100, so
        // half the volume at 50 and none at 100.
        source.minDistance = 0;
        source.maxDistance = 100;
        source.volume = 0.8f;
        source.Play();
        Frames(1);
        // The roll-off multiplies the source's own volume: at distance 50 that is 0.8 * 0.5 = 0.4.
        Assert.Equal(0.8f * volume, source.heardVolume, 3);
        Assert.Equal(pan, source.heardPan, 3);
    }

    [Fact]
    public void Mixer_groups_match_whole_path_parts_and_their_volumes_multiply()
    {
        var mixer = AudioMixer.Parse(Encoding.UTF8.GetBytes("""
            { "groups": [ { "path": "Master", "volume": 0.5 }, { "path": "Master/BG" }, { "path": "Master/BG/A", "volume": 0.4 },
                          { "path": "Master/BGM" }, { "path": "Master/EAX" } ] }
            """), "AudioInfo");
        // "BG" must equal a whole part of the path, so Master/BGM is left out although it starts
        // the same way. In the same way "A" does not find Master/EAX.
        Assert.Equal(new[] { "Master/BG", "Master/BG/A" }, mixer.FindMatchingGroups("BG").Select(g => g.path));
        Assert.Equal("A", mixer.FindMatchingGroups("A").Single().name);

        Listener();
        var source = Source(Clip(5));
        source.outputAudioMixerGroup = mixer.FindMatchingGroups("A")[0];
        source.Play();
        Frames(1);
        // The volumes multiply down the path: 0.5 * 1 * 0.4 = 0.2, where Master/BG gives no volume
        // and counts as 1. The listener's 0.5 then halves that to 0.1.
        Assert.Equal(0.2f, source.heardVolume, 3);
        AudioListener.volume = 0.5f;
        Frames(1);
        Assert.Equal(0.1f, source.heardVolume, 3);
    }

    /// <summary>
    /// A group's parent has to be listed before it, a volume of 2 is out of range, and a misspelt
    /// "groups" key is an error instead of an empty mixer.
    /// </summary>
    [Theory]
    [InlineData("""{ "groups": [ { "path": "Master/BG" } ] }""", "before its parent")]
    [InlineData("""{ "groups": [ { "path": "Master", "volume": 2 } ] }""", "volume")]
    [InlineData("""{ "group": [] }""", "\"groups\" array")]
    [InlineData("""{ "groups": [ """, "not valid JSON")]
    public void A_mixer_file_that_is_wrong_says_what_is_wrong(string json, string says)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioMixer.Parse(Encoding.UTF8.GetBytes(json), "AudioInfo"));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void Unloading_a_clip_stops_its_sources_and_a_later_play_loads_it_again()
    {
        Listener();
        var clip = Clip(2);
        var a = Source(clip);
        a.Play();
        Frames(2);
        clip.UnloadAudioData();
        Assert.False(a.isPlaying);
        Assert.Equal(AudioDataLoadState.Unloaded, clip.loadState);
        // Play loads the clip's data again by itself, with no separate load call, and the source
        // is playing before another frame has run.
        a.Play();
        Assert.True(a.isPlaying);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
    }
}
