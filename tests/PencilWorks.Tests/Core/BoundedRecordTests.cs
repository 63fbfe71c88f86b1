/*
 * Checks that the records of a long run stop growing at their capacity while still counting
 * everything added. RecentLog is tested directly for order, indexing and allocation, then through
 * RecordingAudioBackend, which exposes such a record as Played.
 */
using PencilWorks.Platform.App;
using PencilWorks.Platform.Audio;

namespace PencilWorks.Tests.Core;

/// <summary>What the headless host and the player remember of a long run stays a fixed size.</summary>
public class BoundedRecordTests
{
    /// <summary>
    /// Covers an empty, part-filled, just full and overflowing log. With capacity 3 and four
    /// entries added, 1 is dropped and 2, 3, 4 remain.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new int[0])]
    [InlineData(3, 2, new[] { 1, 2 })]
    [InlineData(3, 3, new[] { 1, 2, 3 })]
    [InlineData(3, 4, new[] { 2, 3, 4 })]
    [InlineData(3, 10, new[] { 8, 9, 10 })]
    [InlineData(1, 5, new[] { 5 })]
    public void The_log_keeps_the_latest_entries_oldest_first_and_counts_them_all(int capacity, int added, int[] kept)
    {
        var log = new RecentLog<int>(capacity);
        for (var i = 1; i <= added; i++) log.Add(i);
        Assert.Equal(kept, log);
        Assert.Equal(kept.Length, log.Count);
        Assert.Equal(added, log.Total);
        for (var i = 0; i < kept.Length; i++) Assert.Equal(kept[i], log[i]);
        // The limit is the number of entries held, not the capacity: with two entries in a log of
        // three, index 2 must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => log[kept.Length]);
    }

    [Fact]
    public void A_full_log_takes_more_entries_without_allocating()
    {
        var log = new RecentLog<(string, bool)>(64);
        // Fills the log first, so any growth happens before the measurement.
        for (var i = 0; i < 64; i++) log.Add(("warm", false));
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) log.Add(("clip", true));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(64, log.Count);
    }

    [Fact]
    public void The_recording_backend_remembers_a_bounded_window_of_the_sounds_it_played()
    {
        var backend = new RecordingAudioBackend(() => 0);
        var clip = new AudioClip("pop", 1000, new float[10]);
        backend.Prepare(clip);
        // Each sound is stopped at once, so none stay playing and only the record could grow.
        for (var i = 0; i < 100_000; i++) backend.Stop(backend.Play(clip, 1, false));
        Assert.Equal(backend.Played.Capacity, backend.Played.Count);
        Assert.Equal(100_000, backend.Played.Total);
        Assert.Equal(("pop", false), backend.Played[^1]);
    }
}
