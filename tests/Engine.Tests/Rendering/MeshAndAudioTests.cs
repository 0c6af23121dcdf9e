/*
 * Checks the conventions and lazy work that rendering and audio callers lean on: triangle winding,
 * the camera's axes, clips and pixels made on first read, and playback over time. The mesh test
 * takes each name from MeshNames and builds it with Make, while the others stand alone. Counters
 * inside the factory delegates show when and how often the work runs, so those assertions depend
 * on their order relative to the first read. The camera and playback tests open a TestSession
 * first, and playback is advanced through that session.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshAndAudioTests
{
    public static TheoryData<string> MeshNames => new() { "box", "cylinder", "sphere", "plane", "terrain" };

    /// <summary>
    /// The last arm catches any name not listed, so a name added to MeshNames without an arm of its
    /// own would test the terrain again.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 1, 3)),
        "cylinder" => MeshFactory.Cylinder(1, 2, 10),
        "sphere" => MeshFactory.Sphere(1, 6, 8),
        "plane" => MeshFactory.Plane(4, 4, 3),
        _ => MeshFactory.TerrainChunk((x, z) => MathF.Sin(x) * 0.3f, 0, 0, 8, 8),
    };

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Every_triangle_winds_counter_clockwise_seen_from_where_its_normal_points(string name)
    {
        var mesh = Make(name);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var cross = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            if (cross.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
            // The sign follows from x right, y up and z ahead. Seen by a viewer looking along +z,
            // (0,0,0), (1,0,0), (0,1,0) run counter-clockwise and their cross product is +z, away
            // from the viewer, while the normal towards the viewer is -z: the dot product is
            // negative.
            Assert.True(Vector3.Dot(cross, normal) < 0, $"{name} triangle {t / 3} faces away from its normal");
        }
    }

    [Fact]
    public void A_camera_looking_along_plus_z_sees_plus_x_on_the_right()
    {
        using var s = TestKit.TestSession.Create();
        var cam = Engine.Core.SceneObject.Create("Cam").AddComponent<Camera>();
        var size = new Vector2(1280, 720);
        var (right, inFront) = cam.WorldToScreenPoint(new Vector3(3, 0, 10), size);
        Assert.True(inFront);
        Assert.True(right.X > 640);
        var (up, _) = cam.WorldToScreenPoint(new Vector3(0, 3, 10), size);
        // Screen y grows downwards, so a point above the axis lands in the upper half, below 360.
        Assert.True(up.Y < 360);
        Assert.Equal(Vector3.UnitZ, cam.ScreenPointToRay(size / 2, size).Direction);
    }

    [Fact]
    public void A_registered_clip_is_made_once_on_first_use_and_an_unknown_one_is_null()
    {
        var library = new ClipLibrary();
        var made = 0;
        library.Register("beep", () => { made++; return SoundSynth.Notes("beep", SoundSynth.Wave.Sine, 0.5f, (440f, 0.1f)); });
        Assert.Same(library.Get("beep"), library.Get("beep"));
        Assert.Equal(1, made);
        Assert.Equal(["beep"], library.Names);
        Assert.Null(library.Get("no_such_clip"));
    }

    [Fact]
    public void A_music_clip_knows_its_length_before_its_samples_and_makes_them_once_on_first_read()
    {
        var clip = SoundSynth.Music("tune", 120, [48, 55], minor: false);
        // Has to come before the first read of Samples, which is what makes them.
        Assert.False(clip.SamplesMade);
        Assert.Equal(4f, clip.LengthSeconds, 2); // two bars of four beats at 120 bpm
        var samples = clip.Samples;
        Assert.Equal(clip.SampleCount, samples.Length);
        Assert.Same(samples, clip.Samples);
        // A second clip from the same arguments must match sample by sample, so the synthesis may
        // not depend on chance or earlier calls.
        Assert.Equal(samples, SoundSynth.Music("tune", 120, [48, 55], minor: false).Samples);
        // Guards against silence. The cast to int matters because Math.Abs on a short throws for
        // -32768.
        Assert.True(samples.Max(v => Math.Abs((int)v)) > 8000);

        // Declares 100 samples but makes 99. The length comes from the declared count, so the
        // mismatch only surfaces when the samples are read.
        var liar = new AudioClip("liar", 22_050, 100, () => new short[99]);
        Assert.Equal(100f / 22_050, liar.LengthSeconds);
        Assert.Contains("100 samples but made 99", Assert.Throws<InvalidOperationException>(() => liar.Samples).Message);
    }

    [Fact]
    public void A_generated_texture_draws_its_pixels_once_when_they_are_first_read_row_by_row()
    {
        var calls = 0;
        var texture = PixelTexture.Generate(3, 2, (x, y) => { calls++; return new Engine.UI.UiColor(x / 2f, y, 0f, 1f); });
        Assert.Equal((3, 2, 0), (texture.Width, texture.Height, calls));
        var pixels = texture.Pixels;
        Assert.Equal(6, calls);
        Assert.Same(pixels, texture.Pixels);
        Assert.Equal(6, calls);
        // Pixels lie at y * width + x: index 2 is (2, 0), giving red 2 / 2 = 1, and index 4 is (1,
        // 1), giving red 0.5 and green 1.
        Assert.Equal(new Engine.UI.UiColor(1f, 0f, 0f, 1f), pixels[2]);
        Assert.Equal(new Engine.UI.UiColor(0.5f, 1f, 0f, 1f), pixels[4]);
        // The size is checked in Generate itself, without waiting for a read of the pixels.
        Assert.Throws<ArgumentOutOfRangeException>(() => PixelTexture.Generate(0, 4, (_, _) => default));
    }

    [Fact]
    public void A_source_plays_for_its_clip_length_and_a_loop_until_stopped_on_the_null_backend()
    {
        using var s = TestKit.TestSession.Create();
        var audio = AudioSystem.Of(s.Runtime);
        audio.Clips.Register("coin", () => SoundSynth.Notes("coin", SoundSynth.Wave.Square, 0.35f, (SoundSynth.Note(83), 0.07f), (SoundSynth.Note(88), 0.28f)));
        audio.Clips.Register("engine_loop", () => SoundSynth.EngineLoop("engine_loop"));
        var source = Engine.Core.SceneObject.Create("Speaker").AddComponent<AudioSource>();
        source.SetClip("coin");
        source.Play();
        Assert.True(source.IsPlaying);
        // The extra 0.1 s carries the clock clearly past the clip's end.
        s.AdvanceSeconds(source.Clip!.LengthSeconds + 0.1f);
        Assert.False(source.IsPlaying);

        source.Clip = audio.Clips.Get("engine_loop");
        source.Loop = true;
        source.Play();
        s.AdvanceSeconds(3f);
        Assert.True(source.IsPlaying);
        source.Pause();
        Assert.False(source.IsPlaying);
        // Resuming first means Stop is tried on a source that is no longer paused.
        source.Resume();
        source.Stop();
        Assert.False(source.IsPlaying);
        // Two entries for two Play calls: neither looping nor Resume counts as a new start. The
        // cast also requires the session to run on the null backend.
        Assert.Equal(new[] { "coin", "engine_loop" }, ((NullAudioBackend)audio.Backend).Started);
    }
}
