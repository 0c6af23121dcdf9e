/*
 * Checks the game's synthesised clips, and the component that plays them, inside a test session.
 * The clip test needs no session: it registers the sounds in a fresh library and inspects samples
 * and WAV bytes. The other tests go through Started, which creates the session, runs the caller's
 * set-up, then adds the manager and steps frames. Stored values that should affect start-up
 * therefore have to be written in that callback. The session comes back with the manager, and the
 * test disposes it.
 */
using Engine.Core;
using Game.audio;
using Game.model;
using TestKit;

namespace Game.Tests.audio;

public class SoundsManagerTests
{
    [Fact]
    public void Every_game_clip_is_synthesised_audible_and_its_wav_is_well_formed()
    {
        var library = new Engine.Audio.ClipLibrary();
        GameSounds.Register(library);
        // Both sides are sorted, so registration order is free, but a missing, extra or doubled
        // name fails.
        Assert.Equal(ClipNames.All.Order(), library.Names.Order());
        foreach (var name in ClipNames.All)
        {
            var clip = library.Get(name)!;
            // Widened to int first, because Math.Abs on a 16-bit value throws for -32768. 8000 is
            // about a quarter of full scale.
            Assert.True(clip.Samples.Max(v => Math.Abs((int)v)) > 8000, $"{name} is near silent");
            var wav = clip.ToWav();
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // The RIFF size at byte 4 leaves out itself and the tag before it, hence 8 less than
            // the whole.
            Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
            // Byte 40 holds the data length in a 44-byte header, at two bytes a sample: 1000
            // samples give 2000.
            Assert.Equal(clip.Samples.Length * 2, BitConverter.ToInt32(wav, 40));
        }
    }

    private static (TestSession, SoundsManager) Started(Action<TestSession>? before = null)
    {
        var s = TestSession.Create(Game.content.ContentSetup.Install); // the game's sound list
        // Must run before the manager is added, or the manager could start on the store's old
        // values.
        before?.Invoke(s);
        var manager = SceneObject.Create("SoundsManager").AddComponent<SoundsManager>();
        s.StepFrames(2);
        return (s, manager);
    }

    [Fact]
    public void Without_consent_both_volumes_start_at_1_and_are_stored()
    {
        var (s, m) = Started(s => { s.Store.SetFloat(ProfileKeys.MusicVolume, 0.3f); s.Store.SetFloat(ProfileKeys.SoundVolume, 0.2f); });
        using var _ = s;
        Assert.Equal((1f, 1f), (m.musicSource!.Volume, m.soundSource!.Volume));
        Assert.Equal((1f, 1f), (s.Store.GetFloat(ProfileKeys.MusicVolume), s.Store.GetFloat(ProfileKeys.SoundVolume)));
        Assert.True(m.SceneObject.Scene == s.Runtime.Scenes.KeptScene);
    }

    [Fact]
    public void With_consent_the_stored_volumes_apply()
    {
        var (s, m) = Started(s => { s.Store.SetInt(ProfileKeys.ConsentAd, 1); s.Store.SetFloat(ProfileKeys.MusicVolume, 0.4f); s.Store.SetFloat(ProfileKeys.SoundVolume, 0.7f); });
        using var _ = s;
        Assert.Equal(0.4f, m.musicSource!.Volume, 4);
        Assert.Equal(0.7f, m.soundSource!.Volume, 4);
        Assert.Equal(0.4f, m.defaultMusicSourceVolume, 4);
    }

    [Fact]
    public void A_new_game_track_replaces_the_playing_one_and_the_setters_store_and_clamp()
    {
        var (s, m) = Started();
        using var _ = s;
        m.PlayMusic_Game(0);
        m.PlayMusic_Game(2);
        Assert.Same(m.gameBG[2], m.musicSource!.Clip);
        Assert.True(m.musicSource.IsPlaying);
        // Silent: the tracks play for their length without their samples ever being made.
        Assert.All(m.gameBG.Append(m.menuBG!), track => Assert.False(track.SamplesMade, track.Name));
        Assert.True(m.gameBG[2].LengthSeconds > 5f);
        m.PlayMusic_Game(7); // no such track: logged, nothing changes
        Assert.Same(m.gameBG[2], m.musicSource.Clip);
        // NaN passes through an ordinary clamp, since its comparisons are false, so it needs its
        // own case; 0 is expected.
        m.Set_SoundVolume(float.NaN);
        Assert.Equal(0f, s.Store.GetFloat(ProfileKeys.SoundVolume));
        m.Set_MusicVolume(3f);
        Assert.Equal(1f, s.Store.GetFloat(ProfileKeys.MusicVolume));
        m.Pause();
        Assert.False(m.musicSource.IsPlaying);
        m.UnPause();
        Assert.True(m.musicSource.IsPlaying);
        m.Stop_PlayingMusic();
        Assert.False(m.musicSource.IsPlaying);
    }

    [Fact]
    public void A_second_manager_is_discarded_and_every_clip_slot_has_a_synthesised_clip()
    {
        var (s, m) = Started();
        using var _ = s;
        var second = SceneObject.Create("Another").AddComponent<SoundsManager>();
        // The duplicate is checked after a frame has passed, not straight after AddComponent.
        s.StepFrames(1);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(m, SoundsManager.Instance);
        Assert.All(new[] { m.menuBG, m.buttonPress, m.GameUIclicks, m.levelComplete, m.levelFail, m.GetReady, m.CoinscollectSound, m.Savepointclip }, Assert.NotNull);
    }
}
