namespace IronConvoy.Engine.Testing;

/// <summary>
/// Measures of rendered sound for tests and tools: level, the strongest frequency, how fast the level falls, and
/// whether a loop's seam clicks. Kept beside the scene-test kit because the engine's and the game's tests both hear
/// sounds through it.
/// </summary>
public static class Signal
{
    /// <summary>Root-mean-square level of <paramref name="count"/> samples from <paramref name="start"/>.</summary>
    public static float Rms(ReadOnlySpan<float> s, int start = 0, int count = -1)
    {
        if (count < 0)
        {
            count = s.Length - start;
        }
        count = Math.Min(count, s.Length - start);
        if (count <= 0)
        {
            return 0f;
        }
        double sum = 0;
        for (int i = start; i < start + count; i++)
        {
            sum += s[i] * (double)s[i];
        }
        return (float)Math.Sqrt(sum / count);
    }

    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0f;
        foreach (float v in s)
        {
            p = MathF.Max(p, MathF.Abs(v));
        }
        return p;
    }

    /// <summary>The frequency with the most energy in a Hann-windowed FFT of the samples from <paramref name="start"/> (a power of two long).</summary>
    public static float PeakFrequency(ReadOnlySpan<float> s, int sampleRate, int start = 0, int size = 8192)
    {
        double[] power = PowerSpectrum(s, start, size);
        int best = 1;
        for (int k = 2; k < power.Length; k++)
        {
            if (power[k] > power[best])
            {
                best = k;
            }
        }
        return best * sampleRate / (float)size;
    }

    /// <summary>The share of the spectrum's energy above <paramref name="hz"/>.</summary>
    public static float EnergyAbove(ReadOnlySpan<float> s, int sampleRate, float hz, int start = 0, int size = 4096)
    {
        double[] power = PowerSpectrum(s, start, size);
        double total = 0, above = 0;
        for (int k = 1; k < power.Length; k++)
        {
            total += power[k];
            if (k * sampleRate / (double)size > hz)
            {
                above += power[k];
            }
        }
        return total <= 0 ? 0f : (float)(above / total);
    }

    /// <summary>Sign changes per second: high for hiss and squeal, low for rumble and thump.</summary>
    public static float ZeroCrossingRate(ReadOnlySpan<float> s, int sampleRate, int start = 0, int count = -1)
    {
        if (count < 0)
        {
            count = s.Length - start;
        }
        int crossings = 0;
        for (int i = start + 1; i < start + count && i < s.Length; i++)
        {
            crossings += (s[i - 1] < 0f) != (s[i] < 0f) ? 1 : 0;
        }
        return crossings * sampleRate / (float)Math.Max(1, count);
    }

    /// <summary>
    /// How much a loop clicks as it wraps: the high-frequency energy (second differences) in a few milliseconds
    /// around the seam of the clip played twice, over the same measure at the loud end (95th percentile) of the rest of the clip. At most
    /// about 1 is seamless; a cut wave or a jump in level gives many times that.
    /// </summary>
    public static float SeamClick(ReadOnlySpan<float> loop, int sampleRate, float windowSeconds = 0.003f)
    {
        int n = loop.Length;
        int w = Math.Max(4, (int)(windowSeconds * sampleRate));
        float seam = SecondDifferenceEnergy(loop, 0, w);
        var elsewhere = new List<float>();
        for (int at = 4 * w; at < n - 4 * w; at += Math.Max(w, n / 200))
        {
            elsewhere.Add(SecondDifferenceEnergy(loop, at, w));
        }
        elsewhere.Sort();
        // Against the loud end of the rest, so a sparse clip (a hit, then silence) is measured by its hits.
        float loud = elsewhere.Count == 0 ? 0f : elsewhere[(int)(elsewhere.Count * 0.95f)];
        return loud <= 1e-12f ? (seam <= 1e-12f ? 1f : float.PositiveInfinity) : seam / loud;
    }

    /// <summary>The first time after the peak that the level (in windows of 5 ms) falls under <paramref name="share"/> of the peak window's.</summary>
    public static float DecayTime(ReadOnlySpan<float> s, int sampleRate, float share)
    {
        int w = sampleRate / 200;
        int windows = s.Length / w;
        float peak = 0f;
        int peakAt = 0;
        for (int k = 0; k < windows; k++)
        {
            float r = Rms(s, k * w, w);
            if (r > peak)
            {
                peak = r;
                peakAt = k;
            }
        }
        for (int k = peakAt; k < windows; k++)
        {
            if (Rms(s, k * w, w) < peak * share)
            {
                return k * w / (float)sampleRate;
            }
        }
        return s.Length / (float)sampleRate;
    }

    /// <summary>
    /// Roughness at <paramref name="at"/>: the mean squared second difference over <paramref name="w"/> samples either
    /// side, wrapping round the clip's ends. A click is a burst of it.
    /// </summary>
    public static float SecondDifferenceEnergy(ReadOnlySpan<float> loop, int at, int w)
    {
        int n = loop.Length;
        double sum = 0;
        for (int i = at - w; i < at + w; i++)
        {
            float a = loop[Mod(i - 1, n)], b = loop[Mod(i, n)], c = loop[Mod(i + 1, n)];
            float d2 = a - 2f * b + c;
            sum += d2 * (double)d2;
        }
        return (float)(sum / (2 * w));
    }

    private static int Mod(int i, int n) => ((i % n) + n) % n;

    private static double[] PowerSpectrum(ReadOnlySpan<float> s, int start, int size)
    {
        var re = new double[size];
        var im = new double[size];
        for (int i = 0; i < size; i++)
        {
            int at = start + i;
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
            re[i] = at < s.Length ? s[at] * hann : 0;
        }
        Fft(re, im);
        var power = new double[size / 2];
        for (int k = 0; k < power.Length; k++)
        {
            power[k] = re[k] * re[k] + im[k] * im[k];
        }
        return power;
    }

    /// <summary>In-place radix-2 FFT; the length must be a power of two.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        if ((n & (n - 1)) != 0)
        {
            throw new ArgumentException("the FFT size must be a power of two", nameof(re));
        }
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
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + len / 2;
                    double tr = re[b] * cr - im[b] * ci;
                    double ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
