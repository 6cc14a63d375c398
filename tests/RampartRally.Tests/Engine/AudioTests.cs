/*
 * Tests the audio mixer against a backend that makes no sound and reads its time from a lambda
 * over the local `now`, so a test moves the music on by assigning a number instead of waiting.
 * Commands go in through the mixer, and the assertions read back from the device which volume,
 * clip and position reached it. A small fake device is used where only readiness and disposal
 * matter.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Engine;

public class AudioTests
{
    /// <summary>
    /// The sample count is seconds times the rate, so 10 s gives 80000 samples. The length matters
    /// because positions wrap at it.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new short[(int)(seconds * 8000)], 8000, loop: true);

    [Fact]
    public void Muted_music_keeps_playing_silently_and_comes_back_at_its_volume()
    {
        var now = 0.0;
        var device = new SilentAudioBackend(() => now);
        var mixer = new AudioMixer(device) { musicVolume = 0.6f };
        mixer.PlayMusic(Clip("home", 10f));
        Assert.Equal(0.6f, device.musicVolume);
        now = 2;
        mixer.musicMuted = true;
        Assert.Equal(0f, device.musicVolume);
        now = 5;
        Assert.True(mixer.IsMusicPlaying);
        Assert.True(device.musicPlaying);
        Assert.Equal(5.0, device.musicPosition, 6);
        mixer.musicVolume = 0.3f; // a slider move while muted is kept for later
        Assert.Equal(0f, device.musicVolume);
        mixer.musicMuted = false;
        Assert.Equal(0.3f, device.musicVolume);
        now = 12;
        // 12 s on the clock less one pass of 10 s leaves 2 s, so the muted stretch counted as
        // playing time.
        Assert.Equal(2.0, device.musicPosition, 6); // looped round
    }

    [Fact]
    public void Pause_holds_the_music_where_it_is_and_resume_carries_on()
    {
        var now = 0.0;
        var device = new SilentAudioBackend(() => now);
        var mixer = new AudioMixer(device);
        mixer.PauseMusic(); // nothing on: no effect
        Assert.False(mixer.musicPaused);
        mixer.PlayMusic(Clip("battle", 30f));
        now = 3;
        mixer.PauseMusic();
        Assert.False(mixer.IsMusicPlaying);
        now = 20;
        Assert.Equal(3.0, device.musicPosition, 6);
        // The 17 s spent paused must not count: the position goes on from 3 and reaches 4 one
        // second later.
        mixer.ResumeMusic();
        now = 21;
        Assert.Equal(4.0, device.musicPosition, 6);
        mixer.PlayMusic(Clip("home", 30f));
        Assert.Equal(0.0, device.musicPosition, 6);
        Assert.Equal("home", mixer.musicClip!.name);
        mixer.StopMusic();
        Assert.Null(device.music);
        Assert.False(mixer.IsMusicPlaying);
    }

    /// <summary>
    /// A negative expected value means the effect must not be played. Otherwise it is the channel
    /// volume, held to at most 1, times the scale: 0.5 × 0.5 = 0.25, and 2 × 1 gives 1. A volume of
    /// zero or NaN gives no playback.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 1f)]
    [InlineData(0.5f, false, 0.5f, 0.25f)]
    [InlineData(0.5f, true, 1f, -1f)]
    [InlineData(0f, false, 1f, -1f)]
    [InlineData(2f, false, 1f, 1f)]
    [InlineData(float.NaN, false, 1f, -1f)]
    public void Effects_play_at_the_channel_volume_unless_muted(float volume, bool muted, float scale, float expected)
    {
        var device = new SilentAudioBackend(() => 0);
        var mixer = new AudioMixer(device) { effectsVolume = volume, effectsMuted = muted };
        var played = mixer.PlayEffect(Clip("button", 0.1f), scale);
        Assert.Equal(expected >= 0, played);
        Assert.Equal(played ? 1 : 0, device.effectsPlayed);
        if (played) Assert.Equal(expected, device.lastEffectVolume, 5);
    }

    private sealed class FakeDevice(bool ready) : IAudioBackend
    {
        public bool disposed;
        public bool IsReady => ready;
        public void PlayEffect(AudioClip clip, float volume) { }
        public void PlayMusic(AudioClip clip, float volume) { }
        public void SetMusicVolume(float volume) { }
        public void PauseMusic() { }
        public void ResumeMusic() { }
        public void StopMusic() { }
        public void Update() { }
        public void Dispose() => disposed = true;
    }

    /// <summary>
    /// The rejected device must be disposed by ReadyOrSilent itself, because its caller gets back
    /// only the replacement. A null device takes the same way out.
    /// </summary>
    [Fact]
    public void A_device_that_is_not_ready_is_released_and_replaced_by_the_silent_backend()
    {
        var ready = new FakeDevice(true);
        Assert.Same(ready, AudioMixer.ReadyOrSilent(ready));
        Assert.False(ready.disposed);
        var broken = new FakeDevice(false);
        Assert.IsType<SilentAudioBackend>(AudioMixer.ReadyOrSilent(broken));
        Assert.True(broken.disposed);
        Assert.IsType<SilentAudioBackend>(AudioMixer.ReadyOrSilent(null));
    }
}
