namespace Downhill.Engine.Raylib;

/// <summary>
/// A texture's whole mip chain made on the CPU, each level the 2 x 2 average of the one above, laid out one
/// level after another as the texture upload reads them. Asking the driver for mipmaps instead costs a
/// software renderer a tenth of a second on the first texture; this costs a few milliseconds.
/// </summary>
public static class MipChain
{
    /// <summary>Levels down to 1 x 1, each side halved (rounded down, at least 1), as OpenGL counts them.</summary>
    public static int Levels(int width, int height)
    {
        int n = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) n++;
        return n;
    }

    /// <summary>The base image followed by every smaller level; <paramref name="channels"/> bytes a pixel.</summary>
    public static byte[] Build(ReadOnlySpan<byte> image, int width, int height, int channels, out int levels)
    {
        levels = Levels(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w >> 1), h = Math.Max(1, h >> 1)) total += (long)w * h * channels;
        var chain = new byte[total];
        image[..(width * height * channels)].CopyTo(chain);
        int from = 0, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw >> 1), dh = Math.Max(1, sh >> 1), to = from + sw * sh * channels;
            if (dw * dh >= 1 << 16) HalveParallel(chain, from, sw, sh, to, dw, dh, channels);
            else Halve(chain.AsSpan(from, sw * sh * channels), sw, sh, chain.AsSpan(to, dw * dh * channels), dw, dh, channels);
            from = to; sw = dw; sh = dh;
        }
        return chain;
    }

    static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        for (int y = 0; y < dh; y++) HalveRow(src, sw, sh, dst, dw, channels, y);
    }

    /// <summary>The large levels (a course's ground picture) are halved a band of rows per core.</summary>
    static void HalveParallel(byte[] chain, int from, int sw, int sh, int to, int dw, int dh, int channels)
    {
        Parallel.For(0, (dh + 63) / 64, band =>
        {
            var src = new ReadOnlySpan<byte>(chain, from, sw * sh * channels);
            var dst = new Span<byte>(chain, to, dw * dh * channels);
            for (int y = band * 64, end = Math.Min(dh, y + 64); y < end; y++) HalveRow(src, sw, sh, dst, dw, channels, y);
        });
    }

    static void HalveRow(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int channels, int y)
    {
        // A side of one pixel stays one pixel: its neighbour is itself.
        int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
        int r0 = y0 * sw * channels, r1 = y1 * sw * channels, d = y * dw * channels;
        for (int x = 0; x < dw; x++)
        {
            int x0 = Math.Min(2 * x, sw - 1) * channels, x1 = Math.Min(2 * x + 1, sw - 1) * channels;
            for (int c = 0; c < channels; c++)
                dst[d + x * channels + c] = (byte)((src[r0 + x0 + c] + src[r0 + x1 + c] + src[r1 + x0 + c] + src[r1 + x1 + c] + 2) >> 2);
        }
    }
}
