/*
 * Checks that audio headers yield format, length, rate and channels, that bytes which are no sound
 * file are refused with a reason, and that RaylibAudio copes with a missing sound device. The
 * device test drives the engine by hand: a source is started, then Frame and audio.Step alternate,
 * and the warnings collected in Logs are compared. Its outcome depends on the machine, so it
 * accepts both an open and a missing device.
 */
using System.Text;
using Engine;
using Engine.Desktop;

namespace Game.Tests;

/// <summary>Audio files read by their headers, and the desktop audio on a machine that may have no sound card.</summary>
public sealed class AudioTests : EngineTest
{
    static string SoundFile(string name) => Path.Combine(RepoPaths.SampleContent, "Res", "Sound", name);

    [Theory]
    [InlineData("click.wav", "wav", 0.08f, 22050, 1)]
    [InlineData("title.ogg", "ogg", 8.0f, 22050, 1)]
    public void A_header_gives_the_format_length_rate_and_channels(string file, string format, float seconds, int rate, int channels)
    {
        var header = AudioFileHeader.Read(File.ReadAllBytes(SoundFile(file)), file);
        Assert.Equal(format, header.Format);
        // The length may be off by a hundredth of a second, while rate and channels must match
        // exactly.
        Assert.InRange(header.LengthSeconds, seconds - 0.01f, seconds + 0.01f);
        Assert.Equal(rate, header.Frequency);
        Assert.Equal(channels, header.Channels);
    }

    [Theory]
    [InlineData("not sound at all", "neither a WAV nor an OGG")]
    [InlineData("RIFF\0\0\0\0WAVE", "no usable format chunk")]
    [InlineData("OggS\0\0\0\0", "cut short")]
    public void Bytes_that_are_no_sound_file_are_refused_with_why(string bytes, string why)
    {
        // Latin-1 turns each character into one byte, so the \0 escapes become real zero bytes in
        // the header.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(Encoding.Latin1.GetBytes(bytes), "x"));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Without_a_sound_device_one_warning_says_so_and_the_sources_keep_their_states()
    {
        var clip = AudioClip.FromFile(File.ReadAllBytes(SoundFile("click.wav")), "click");
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        using var audio = new RaylibAudio();
        // A step with nothing to play must neither open the device nor warn.
        audio.Step();
        Assert.False(audio.DeviceOpen);
        Assert.Empty(Logs.OfType(LogType.Warning));

        source.Clip = clip;
        // Looping keeps the 0.08 second clip from ending, so IsPlaying must still hold after the
        // frames below.
        source.Loop = true;
        source.Play();
        audio.Step();
        // A second sound and further steps follow the first attempt, so a warning repeated per
        // sound or per step would break the single-entry check.
        source.PlayOneShot(clip);
        for (int i = 0; i < 5; i++)
        {
            Frame();
            audio.Step();
        }
        Assert.True(source.IsPlaying);
        if (!audio.DeviceOpen)
            Assert.Equal(["No audio device could be opened: the game plays without sound."], Logs.OfType(LogType.Warning));
        else
            Assert.Empty(Logs.OfType(LogType.Warning));
    }
}
