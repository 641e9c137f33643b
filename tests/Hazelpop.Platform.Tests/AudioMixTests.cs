/*
 * Checks how a played clip reaches the audio device, which started clips are remembered, and what
 * a steady run of sounds allocates. Sounds start from an AudioSource on a GameObject, and
 * engine.Tick then carries them forward. Only the first test supplies a device, whose queue it
 * reads sample by sample; the other two look at engine.Audio.PlayedClips. Each test works in a
 * randomly named data directory and deletes it in a finally block.
 */
namespace Hazelpop.Platform.Tests;

/// <summary>The mixer against a sound card that keeps a queue of what it was given and not yet played.</summary>
[Collection("engine")]
public class AudioMixTests
{
    /// <summary>Takes up to a quarter second; nothing is ever played, so the queue stays as mixed.</summary>
    sealed class QueueDevice : IAudioDevice
    {
        public readonly List<float> Queue = new();
        public int SampleRate => 44100;
        /// <summary>
        /// A quarter second at 44100 Hz is 11025 frames. Submitted frames are not removed, so after
        /// one full fill this is 0 and a later sound can get into the queue only through Unplayed.
        /// </summary>
        public int FramesWanted => Math.Max(0, 11025 - Queue.Count);
        public void Submit(ReadOnlySpan<float> mono) => Queue.AddRange(mono.ToArray());
        /// <summary>
        /// A view of the list's own storage, so writes through the span change the queue in place.
        /// The list must not grow while a span is in use, since growth moves the samples to a new
        /// array.
        /// </summary>
        public Span<float> Unplayed => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Queue);
    }

    [Fact]
    public void A_sound_started_joins_what_is_queued_instead_of_waiting_behind_it()
    {
        var device = new QueueDevice();
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-mix-" + Guid.NewGuid().ToString("N")[..8]);
        var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = dir, AudioDevice = device });
        try
        {
            engine.Tick();
            Assert.Equal(11025, device.Queue.Count); // a quarter second of silence waiting
            Assert.All(device.Queue, s => Assert.Equal(0f, s));

            // 300 samples last about 7 ms, far less than the queued silence, so a single tick can
            // mix the whole clip and leave the source stopped.
            var clip = new AudioClip("tone", Enumerable.Repeat(0.5f, 300).ToArray());
            var src = new GameObject("player").AddComponent<AudioSource>();
            src.Clip = clip;
            src.Play();
            engine.Tick();

            // heard from the front of the queue, whole and once
            Assert.Equal(MathF.Tanh(0.5f), device.Queue[0], 5);
            // tanh(0.5) is about 0.462: the mix goes through a tanh curve, which keeps sums
            // between -1 and 1. Index 299 is the clip's last sample.
            Assert.Equal(MathF.Tanh(0.5f), device.Queue[299], 5);
            Assert.Equal(300, device.Queue.Count(s => s != 0));
            Assert.False(src.IsPlaying);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_long_session_keeps_only_the_newest_clip_names()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-mix-" + Guid.NewGuid().ToString("N")[..8]);
        var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = dir });
        try
        {
            var src = new GameObject("player").AddComponent<AudioSource>();
            var clips = Enumerable.Range(0, 20).Select(i => new AudioClip("c" + i, new float[100])).ToArray();
            const int played = 10_000;
            for (int i = 0; i < played; i++)
            {
                src.PlayOneShot(clips[i % clips.Length]);
                if (i % 50 == 0) engine.Tick();
            }
            var names = engine.Audio.PlayedClips;
            Assert.Equal(played, names.Started);
            Assert.Equal(RecentClips.Kept, names.Count);
            // The last Kept plays, oldest first. Play i used clip i % 20, so the final one, i =
            // 9999, is "c19".
            var newest = Enumerable.Range(played - RecentClips.Kept, RecentClips.Kept).Select(i => "c" + i % clips.Length);
            Assert.Equal(newest, names);
            Assert.Equal("c" + (played - 1) % clips.Length, names[^1]);

            names.Clear();
            // The name is listed by the play itself, with no tick in between.
            src.PlayOneShot(clips[3]);
            Assert.Equal(["c3"], names);
        }
        finally { engine.Shutdown(); try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Sounds_played_one_after_another_all_session_allocate_nothing_once_the_first_have_finished()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hazelpop-mix-" + Guid.NewGuid().ToString("N")[..8]);
        var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = dir, Log = new Log { WriteToConsole = false } });
        try
        {
            var src = new GameObject("player").AddComponent<AudioSource>();
            var pop = new AudioClip("pop", new float[441]); // 10 ms: over within a tick
            void Play(int n) { for (int i = 0; i < n; i++) { src.PlayOneShot(pop); src.PlayOneShot(pop, 0.5f); engine.Tick(); } }
            // Warm-up, so that one-time allocations fall before the first reading.
            Play(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play(1000);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Two plays a round over 30 + 1000 rounds make 2060.
            Assert.Equal(2060, engine.Audio.PlayedClips.Started);
        }
        finally { engine.Shutdown(); try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
