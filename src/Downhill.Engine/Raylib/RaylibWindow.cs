using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostColor = Downhill.Host.Color;
using HostMesh = Downhill.Host.Mesh;
using HostTexture = Downhill.Host.Texture;
using RlMaterial = Raylib_cs.Material;

namespace Downhill.Engine.Raylib;

/// <summary>
/// The desktop window: draws the scene, the screen layer and the overlays, and reads mouse, touch and keys.
/// The game's world is left-handed and Raylib's is right-handed, so everything is drawn mirrored in x.
/// </summary>
public sealed unsafe partial class RaylibWindow : IRenderer, IInputSource, IDisposable
{
    /// <summary>
    /// Turns (2, 3, 4) into (-2, 3, 4). Mirroring also reverses triangle winding, which is why the
    /// lit fragment shader flips the normal where gl_FrontFacing is true.
    /// </summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    readonly Dictionary<HostMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<HostTexture, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<ScreenElement> _screen = new();
    RenderView? _view;
    LitShader _sunLit = null!, _lightsLit = null!;
    /// <summary>The lit shader this frame draws with: the one with point lights only when the scene has some.</summary>
    LitShader _lit = null!;
    RlMaterial _material;
    Texture2D _white, _softDot;
    Font _font;
    bool _ownFont;
    string? _pendingScreenshot;
    bool _screenshotOk;
    int _targetFps = -1;
    bool _open;

    /// <summary>One form of the lit shader and where its uniforms are.</summary>
    sealed class LitShader
    {
        public readonly Shader Shader;
        public readonly int SunDir, SunColor, Ambient, ViewPos, FogColor, FogDensity, Unlit, Emission, Tiling;
        public readonly int LightCount, LightPos, LightDir, LightColor, LightRange, LightCos;

        public LitShader(bool lights)
        {
            Shader = RL.LoadShaderFromMemory(Shaders.Vertex(lights), Shaders.Fragment(lights));
            int L(string name) => RL.GetShaderLocation(Shader, name);
            SunDir = L("sunDir"); SunColor = L("sunColor"); Ambient = L("ambient"); ViewPos = L("viewPos");
            FogColor = L("fogColor"); FogDensity = L("fogDensity"); Unlit = L("unlit"); Emission = L("emission"); Tiling = L("tiling");
            LightCount = L("lightCount"); LightPos = L("lightPos"); LightDir = L("lightDir"); LightColor = L("lightColor");
            LightRange = L("lightRange"); LightCos = L("lightCos");
        }
    }

    sealed class GpuMesh
    {
        public int Version = -1;
        public int Triangles;
        public readonly List<Raylib_cs.Mesh> Parts = new();
    }

    /// <summary>Opens the window; throws when there is no display.</summary>
    public RaylibWindow(int width = 1280, int height = 720, string title = "Downhill", GameSettings? settings = null)
    {
        if (DisplayCheck.Open(out var check) is string problem) throw new InvalidOperationException(problem);
        // A stored size larger than the screen (a settings file from a bigger monitor, or edited by hand) would
        // make a window, and its frame buffers, the size of no screen: it opens at the screen's size instead.
        if (check.ScreenSize is { } screen && (width > screen.Width || height > screen.Height))
        {
            Log.Warn($"display: the stored window size {width} x {height} is larger than the screen ({screen.Width} x {screen.Height}); the window opens at the screen's size");
            width = Math.Min(width, screen.Width);
            height = Math.Min(height, screen.Height);
        }
        RaylibLog.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // The font is drawn and packed on a worker while the window opens.
        _fontAtlas = FontAtlas.Start(FontCandidates);
        bool msaa = settings?.Msaa ?? Multisample;
        RL.SetConfigFlags(OpenFlags(msaa, settings?.Vsync ?? false));
        try { RL.InitWindow(width, height, title); }
        finally { check.Close(); }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window library could not start on this display");
        _open = true;
        XErrors.Install();
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        AfterOpen(msaa, settings?.Vsync ?? false, width, height, settings?.X, settings?.Y);
        HookEvents();

        _sunLit = new LitShader(false);
        _lightsLit = new LitShader(true);
        _lit = _sunLit;
        _material = RL.LoadMaterialDefault();
        _material.Shader = _lit.Shader;

        _white = MakeTexture(1, 1, (_, _) => (255, 255, 255, 255), false);
        _softDot = MakeTexture(32, 32, (x, y) =>
        {
            float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
            float a = MathF.Max(0, 1f - MathF.Sqrt(dx * dx + dy * dy));
            return (255, 255, 255, (byte)(a * a * 255));
        }, true);

        _font = RL.GetFontDefault();
        if (_fontAtlas.GetAwaiter().GetResult()?.Upload() is { } font)
        {
            _font = font;
            _ownFont = true;
        }
        else Log.Info("no interface font could be loaded; the built-in one is used");
    }

    Task<FontAtlas?> _fontAtlas = Task.FromResult<FontAtlas?>(null);

    static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    /// <summary>
    /// Smoothed edges cost four samples a pixel, which a software renderer pays in full (it halves the frame
    /// rate there): on by default, off where Mesa is told to render in software; DOWNHILL_MSAA=0 or 1 decides.
    /// </summary>
    static bool Multisample => Environment.GetEnvironmentVariable("DOWNHILL_MSAA") switch
    {
        "0" => false,
        "1" => true,
        _ => Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is not { Length: > 0 } v || v == "0",
    };

    public Vec2 Size => _open ? new Vec2(RL.GetRenderWidth(), RL.GetRenderHeight()) : new Vec2(1280, 720);
    public bool CloseRequested
    {
        get
        {
            if (!_open) return false;
            // A window destroyed from outside is tested before Raylib is asked. The getter can be
            // polled repeatedly, so the warning is logged once while the answer stays true.
            if (XErrors.WindowLost is int code and not 0)
            {
                if (!_lostLogged) Log.Warn($"the window was destroyed from outside (X error {(code == 9 ? "BadDrawable" : "BadWindow")}); quitting");
                _lostLogged = true;
                return true;
            }
            return RL.WindowShouldClose();
        }
    }
    bool _lostLogged;

    static Raylib_cs.Color ToRl(HostColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        if (!_open) return;
        SetEventCallbacks(false);
        foreach (var g in _meshes.Values) foreach (var p in g.Parts) RL.UnloadMesh(p);
        foreach (var t in _textures.Values) RL.UnloadTexture(t.Tex);
        RL.UnloadTexture(_white);
        RL.UnloadTexture(_softDot);
        if (_ownFont) RL.UnloadFont(_font);
        RL.UnloadShader(_sunLit.Shader);
        RL.UnloadShader(_lightsLit.Shader);
        RL.CloseWindow();
        _open = false;
    }
}
