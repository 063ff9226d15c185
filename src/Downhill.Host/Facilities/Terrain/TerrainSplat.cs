namespace Downhill.Host;

/// <summary>The blended (splat) texture a terrain is drawn with.</summary>
public static class TerrainSplat
{
    /// <summary>Blends the layers' pictures by the weight maps into one texture covering the whole terrain.</summary>
    public static Texture BakeSplat(TerrainData d, int resolution, Texture? reuse = null)
    {
        var tex = reuse != null && reuse.width == resolution && reuse.height == resolution ? reuse : new Texture(resolution, resolution, "terrain splat");
        int L = d.alphamapLayers, A = d.alphamapResolution, R = d.heightmapResolution;
        // The drawn grid spans (R - 1) samples; pixel (px, py) covers that span evenly.
        float worldSpanX = d.size.X * (R - 1) / R, worldSpanZ = d.size.Z * (R - 1) / R;
        var px = tex.pixels;
        Parallel.For(0, resolution, py =>
        {
            Span<float> w = stackalloc float[L];
            float fz = (py + 0.5f) / resolution;
            for (int pxi = 0; pxi < resolution; pxi++)
            {
                float fx = (pxi + 0.5f) / resolution;
                // Weight sample (row, column) = grid position / R x AR, as the path painter addresses it.
                float gx = fx * (R - 1), gz = fz * (R - 1);
                d.Weights(gx / R * A, gz / R * A, w);
                float wx = fx * worldSpanX, wz = fz * worldSpanZ;
                float r = 0, g = 0, b = 0, sum = 0;
                for (int l = 0; l < L; l++)
                {
                    if (w[l] <= 0) continue;
                    var lt = d.layers[l];
                    int tx = Wrap((int)(wx / lt.tileSize * lt.texture.width), lt.texture.width);
                    int ty = Wrap((int)(wz / lt.tileSize * lt.texture.height), lt.texture.height);
                    int i = (ty * lt.texture.width + tx) * 4;
                    var lp = lt.texture.pixels;
                    r += lp[i] * w[l]; g += lp[i + 1] * w[l]; b += lp[i + 2] * w[l]; sum += w[l];
                }
                int o = (py * resolution + pxi) * 4;
                if (sum > 1e-5f) { r /= sum; g /= sum; b /= sum; }
                px[o] = (byte)Math.Clamp((int)r, 0, 255);
                px[o + 1] = (byte)Math.Clamp((int)g, 0, 255);
                px[o + 2] = (byte)Math.Clamp((int)b, 0, 255);
                px[o + 3] = 255;
            }
        });
        tex.Apply();
        return tex;
    }

    static int Wrap(int v, int n) => ((v % n) + n) % n;
}
