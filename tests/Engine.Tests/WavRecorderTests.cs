/*
 * Plays clips through the audio service at known frames, closes the recorder, then reads the WAV
 * file back as raw bytes. Frames of 1/60 s are the clock, so each run of 30 puts the next sound
 * half a second later. The finally block resets the world and deletes the temporary file even when
 * an assertion fails.
 */
using Plat;
using Xunit;

namespace Engine.Tests;

public class WavRecorderTests
{
    [Fact]
    public void The_file_holds_each_sound_at_its_moment_and_volume_and_counts_clipping()
    {
        World.Reset();
        var path = Path.Combine(Path.GetTempPath(), $"cf-rec-{Guid.NewGuid():N}.wav");
        try
        {
            var rec = WavRecorder.Start(path);
            Assert.Same(rec, Services.Audio);
            var tone = new AudioClip("half", Enumerable.Repeat(0.5f, 2205).ToArray(), 22050);   // 0.1 s at 0.5
            var loud = new AudioClip("loud", Enumerable.Repeat(0.9f, 2205).ToArray(), 22050);
            var source = new SceneObject("S").AddComponent<AudioSource>();
            App.RunFrames(30, 1f / 60f);                     // 0.5 s of silence
            source.Volume = 0.5f;
            source.PlayOneShot(tone);
            App.RunFrames(30, 1f / 60f);
            source.Volume = 1f;
            source.PlayOneShot(loud); source.PlayOneShot(loud);   // 1.8: clipped
            App.RunFrames(30, 1f / 60f);
            World.Reset();                                   // the recorder stays the service across a reset
            Assert.Same(rec, Services.Audio);
            rec.Dispose();

            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // The data size stands at byte 40 of a 44-byte header; samples are 16-bit mono, so 1.5
            // s is 66150 bytes.
            int dataBytes = BitConverter.ToInt32(bytes, 40);
            Assert.Equal(bytes.Length - 44, dataBytes);
            Assert.InRange(dataBytes / 2 / 22050f, 1.45f, 1.55f);
            short At(float seconds) => BitConverter.ToInt16(bytes, 44 + 2 * (int)(seconds * 22050));
            Assert.Equal(0, At(0.25f));
            // The tone fills 0.5 to 0.6 s: sample 0.5 times volume 0.5 gives 0.25.
            Assert.InRange(At(0.55f) / 32767f, 0.24f, 0.26f);
            Assert.Equal(0, At(0.8f));
            Assert.Equal(32767, At(1.05f));
            // Two overlapping clips count once per mixed sample: about 2205, not 4410.
            Assert.InRange(rec.ClippedSamples, 2000, 2300);
            Assert.Null(WavRecorder.Active);
        }
        finally
        {
            World.Reset();
            if (File.Exists(path)) File.Delete(path);
        }
    }
}
