namespace Hoverkin.Engine.Audio;

/// <summary>Frequency magnitudes of recorded sound, for diagnostics and tests (allocates; never on the frame path).</summary>
public static class SoundFrequencies
{
    /// <summary>
    /// Magnitudes of the first <paramref name="size"/> / 2 frequency bins of <paramref name="samples"/> from
    /// <paramref name="start"/> (Hann window; <paramref name="size"/> a power of two). Bin k is k x rate / size Hz.
    /// </summary>
    public static float[] Magnitudes(ReadOnlySpan<float> samples, int start, int size)
    {
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "The window must be a power of two.");
        }

        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < size; i++)
        {
            int j = start + i;
            double x = j >= 0 && j < samples.Length ? samples[j] : 0.0;
            re[i] = x * (0.5 - 0.5 * Math.Cos(2.0 * Math.PI * i / (size - 1)));
        }

        Fft(re, im);
        var mags = new float[size / 2];
        for (int k = 0; k < mags.Length; k++)
        {
            mags[k] = (float)Math.Sqrt(re[k] * re[k] + im[k] * im[k]) * 2f / size;
        }

        return mags;
    }

    /// <summary>The frequency (Hz) of the strongest bin between <paramref name="minHz"/> and <paramref name="maxHz"/>, refined between neighbouring bins.</summary>
    public static float PeakFrequency(ReadOnlySpan<float> magnitudes, int sampleRate, int size, float minHz, float maxHz)
    {
        double binHz = sampleRate / (double)size;
        int lo = Math.Max(1, (int)Math.Floor(minHz / binHz));
        int hi = Math.Min(magnitudes.Length - 2, (int)Math.Ceiling(maxHz / binHz));
        int best = lo;
        for (int k = lo; k <= hi; k++)
        {
            if (magnitudes[k] > magnitudes[best])
            {
                best = k;
            }
        }

        // A parabola through the peak and its neighbours places it between bins.
        double a = magnitudes[best - 1], b = magnitudes[best], c = magnitudes[best + 1];
        double denominator = a - 2 * b + c;
        double offset = Math.Abs(denominator) < 1e-12 ? 0.0 : 0.5 * (a - c) / denominator;
        return (float)((best + Math.Clamp(offset, -0.5, 0.5)) * binHz);
    }

    /// <summary>Root mean square of a stretch of samples.</summary>
    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0)
        {
            return 0f;
        }

        double sum = 0;
        foreach (float s in samples)
        {
            sum += s * (double)s;
        }

        return (float)Math.Sqrt(sum / samples.Length);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2.0 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1.0, ci = 0.0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci;
                    double ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
