namespace PencilWorks.Platform.Audio;

/// <summary>16-bit samples, the form a sound device plays.</summary>
public static class Pcm16
{
    /// <summary>Float samples (-1..1) to 16-bit, clipped at full scale; NaN becomes silence.</summary>
    public static void FromFloat(ReadOnlySpan<float> source, Span<short> target)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var v = source[i];
            if (float.IsNaN(v)) v = 0;
            v = Math.Clamp(v, -1f, 1f);
            target[i] = (short)MathF.Round(v * 32767f);
        }
    }
}
