using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>
/// The interface's font, rasterised, packed and mipmapped on a worker while the window opens; the main thread
/// only uploads the finished picture. None of this touches the GPU until <see cref="Upload"/>.
/// </summary>
sealed unsafe class FontAtlas
{
    const int Size = 64, Padding = 4, Glyphs = 95;

    GlyphInfo* _glyphs;
    Rectangle* _recs;
    byte[] _chain = [];
    int _width, _height, _levels;

    /// <summary>The first of the candidate font files that loads, made on a worker; null when none does.</summary>
    public static Task<FontAtlas?> Start(IReadOnlyList<string> candidates) => Task.Run(() =>
    {
        foreach (var path in candidates)
            if (File.Exists(path) && Make(path) is { } atlas) return atlas;
        return null;
    });

    static FontAtlas? Make(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* p = data) glyphs = RL.LoadFontData(p, data.Length, Size, null, Glyphs, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = RL.GenImageFontAtlas(glyphs, &recs, Glyphs, Size, Padding, 0);
        if (image.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, Glyphs);
            return null;
        }
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var chain = MipChain.Build(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, 4, out int levels);
            return new FontAtlas { _glyphs = glyphs, _recs = recs, _chain = chain, _width = image.Width, _height = image.Height, _levels = levels };
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>On the window's thread: the font with its picture on the GPU, smoothed at every size; null when the upload fails.</summary>
    public Font? Upload()
    {
        Texture2D tex;
        fixed (byte* p = _chain)
            tex = RL.LoadTextureFromImage(new Image { Data = p, Width = _width, Height = _height, Mipmaps = _levels, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (tex.Id == 0) return null;
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Trilinear);
        return new Font { BaseSize = Size, GlyphCount = Glyphs, GlyphPadding = Padding, Texture = tex, Recs = _recs, Glyphs = _glyphs };
    }
}
