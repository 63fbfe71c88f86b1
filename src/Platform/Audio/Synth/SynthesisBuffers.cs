namespace PencilWorks.Platform.Audio.Synth;

/// <summary>
/// The working buffers of synthesis, kept from one clip to the next: they grow to the longest clip made
/// with them and are dropped with them. One thread uses a set at a time.
/// </summary>
public sealed class SynthesisBuffers
{
    private float[] _mix = Array.Empty<float>();
    private float[] _scratch = Array.Empty<float>();
    private float[] _output = Array.Empty<float>();

    /// <summary>The buffer layers are mixed into, <paramref name="length"/> samples (its contents are left over).</summary>
    internal Span<float> Mix(int length) => Grown(ref _mix, length);

    /// <summary>The buffer one layer is rendered into, <paramref name="length"/> samples (its contents are left over).</summary>
    internal Span<float> Scratch(int length) => Grown(ref _scratch, length);

    /// <summary>The buffer a clip's samples are finished in, <paramref name="length"/> samples (its contents are left over).</summary>
    internal Span<float> Output(int length) => Grown(ref _output, length);

    private static Span<float> Grown(ref float[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new float[length];
        return buffer.AsSpan(0, length);
    }
}
