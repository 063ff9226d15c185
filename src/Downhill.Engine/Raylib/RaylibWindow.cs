using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostColor = Downhill.Host.Color;
using HostMesh = Downhill.Host.Mesh;
using HostTexture = Downhill.Host.Texture;
using HostCamera = Downhill.Host.Camera;
using RlMaterial = Raylib_cs.Material;

namespace Downhill.Engine.Raylib;

/// <summary>
/// The desktop window: draws the scene, the screen layer and the overlays, and reads mouse, touch and keys.
/// The game's world is left-handed and Raylib's is right-handed, so everything is drawn mirrored in x.
/// </summary>
public sealed unsafe class RaylibWindow : IRenderer, IInputSource, IDisposable
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    readonly Dictionary<HostMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<HostTexture, (Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> _renderers = new();
    readonly List<ScreenElement> _screen = new();
    readonly List<WorldText> _worldTexts = new();
    readonly List<Emitter> _emitters = new();
    readonly List<Light> _lights = new();
    Shader _lit;
    RlMaterial _material;
    Texture2D _white, _softDot;
    Font _font;
    bool _ownFont;
    string? _pendingScreenshot;
    bool _screenshotOk;
    int _targetFps = -1;
    bool _open;

    // shader locations
    int _locSunDir, _locSunColor, _locAmbient, _locViewPos, _locFogColor, _locFogDensity, _locUnlit, _locEmission, _locTiling;
    int _locLightCount, _locLightPos, _locLightDir, _locLightColor, _locLightRange, _locLightCos;

    sealed class GpuMesh
    {
        public int Version = -1;
        public readonly List<Raylib_cs.Mesh> Parts = new();
    }

    /// <summary>Opens the window; throws when there is no display.</summary>
    public RaylibWindow(int width = 1280, int height = 720, string title = "Downhill")
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("cannot open a window (is there a display?)");
        _open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);

        _lit = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _locSunDir = RL.GetShaderLocation(_lit, "sunDir");
        _locSunColor = RL.GetShaderLocation(_lit, "sunColor");
        _locAmbient = RL.GetShaderLocation(_lit, "ambient");
        _locViewPos = RL.GetShaderLocation(_lit, "viewPos");
        _locFogColor = RL.GetShaderLocation(_lit, "fogColor");
        _locFogDensity = RL.GetShaderLocation(_lit, "fogDensity");
        _locUnlit = RL.GetShaderLocation(_lit, "unlit");
        _locEmission = RL.GetShaderLocation(_lit, "emission");
        _locTiling = RL.GetShaderLocation(_lit, "tiling");
        _locLightCount = RL.GetShaderLocation(_lit, "lightCount");
        _locLightPos = RL.GetShaderLocation(_lit, "lightPos");
        _locLightDir = RL.GetShaderLocation(_lit, "lightDir");
        _locLightColor = RL.GetShaderLocation(_lit, "lightColor");
        _locLightRange = RL.GetShaderLocation(_lit, "lightRange");
        _locLightCos = RL.GetShaderLocation(_lit, "lightCos");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _lit;

        _white = MakeTexture(1, 1, (_, _) => (255, 255, 255, 255), false);
        _softDot = MakeTexture(32, 32, (x, y) =>
        {
            float dx = (x + 0.5f) / 16f - 1f, dy = (y + 0.5f) / 16f - 1f;
            float a = MathF.Max(0, 1f - MathF.Sqrt(dx * dx + dy * dy));
            return (255, 255, 255, (byte)(a * a * 255));
        }, true);

        _font = RL.GetFontDefault();
        foreach (var path in FontCandidates)
        {
            if (!File.Exists(path)) continue;
            var f = RL.LoadFontEx(path, 64, null!, 0);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                _font = f;
                _ownFont = true;
                RL.GenTextureMipmaps(ref _font.Texture);
                RL.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Trilinear);
                break;
            }
        }
    }

    static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    };

    public Vec2 Size => _open ? new Vec2(RL.GetRenderWidth(), RL.GetRenderHeight()) : new Vec2(1280, 720);
    public bool CloseRequested => _open && RL.WindowShouldClose();

    // ---- input ----------------------------------------------------------------------------------------

    static readonly (Key Key, KeyboardKey Rl)[] KeyMap = BuildKeyMap();

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Plus, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus), (Key.Period, KeyboardKey.Period), (Key.Comma, KeyboardKey.Comma),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Num0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }

    Vec2 _lastMouse;
    bool _mouseDown;

    public void Poll(InputState state, Runtime rt)
    {
        state.ClearTouches();
        var mouse = RL.GetMousePosition();
        // Window coordinates to drawable pixels (they differ on high-density screens).
        var scale = new Vec2(RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth()), RL.GetRenderHeight() / (float)Math.Max(1, RL.GetScreenHeight()));
        mouse *= scale;
        state.MousePosition = mouse;
        state.MouseWheel = RL.GetMouseWheelMove();
        if (RL.IsMouseButtonPressed(MouseButton.Left)) { state.AddTouch(new Touch(0, mouse, TouchPhase.Began)); _mouseDown = true; }
        else if (RL.IsMouseButtonReleased(MouseButton.Left)) { state.AddTouch(new Touch(0, mouse, TouchPhase.Ended)); _mouseDown = false; }
        else if (_mouseDown && RL.IsMouseButtonDown(MouseButton.Left))
            state.AddTouch(new Touch(0, mouse, mouse == _lastMouse ? TouchPhase.Stationary : TouchPhase.Moved));
        _lastMouse = mouse;
        // Real touch points beyond the first (the first one is the mouse on desktops).
        int n = RL.GetTouchPointCount();
        for (int i = 1; i < n; i++)
            state.AddTouch(new Touch(RL.GetTouchPointId(i) + 1, RL.GetTouchPosition(i) * scale, TouchPhase.Moved));

        foreach (var (k, rlk) in KeyMap)
        {
            if (RL.IsKeyPressed(rlk)) state.KeyDown(k);
            if (RL.IsKeyReleased(rlk)) state.KeyUp(k);
        }
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
            state.Type(char.ConvertFromUtf32(ch));
    }

    // ---- drawing ----------------------------------------------------------------------------------------

    public void Render(Runtime rt)
    {
        if (!_open) return;
        if (_targetFps != rt.TargetFrameRate) { _targetFps = rt.TargetFrameRate; RL.SetTargetFPS(Math.Max(0, _targetFps)); }
        RL.BeginDrawing();
        DrawFrame(rt);
        if (_pendingScreenshot != null) Capture();
        RL.EndDrawing();
    }

    public bool SaveScreenshot(string path)
    {
        if (!_open || !Runtime.HasCurrent) return false;
        _pendingScreenshot = path;
        _screenshotOk = false;
        // Draw the current state once more and read it back before the buffers swap.
        RL.BeginDrawing();
        DrawFrame(Runtime.Current);
        Capture();
        RL.EndDrawing();
        return _screenshotOk;
    }

    void Capture()
    {
        var path = _pendingScreenshot!;
        _pendingScreenshot = null;
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            _screenshotOk = RL.ExportImage(img, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write screenshot {path}: {e.Message}");
            _screenshotOk = false;
        }
        finally { RL.UnloadImage(img); }
    }

    public void WarmUp(Runtime rt)
    {
        if (!_open) return;
        rt.CollectComponents(_renderers);
        foreach (var r in _renderers)
        {
            if (r.mesh != null) GetMesh(r.mesh);
            if (r.material.texture != null) GetTexture(r.material.texture);
        }
        rt.CollectComponents(_screen);
        foreach (var s in _screen) if (s is ScreenImage { texture: { } t }) GetTexture(t);
    }

    void DrawFrame(Runtime rt)
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        var cam = HostCamera.main;
        RL.ClearBackground(ToRl(cam?.clearColor ?? HostColor.Black));
        if (cam != null)
        {
            if (cam.drawSky) RL.DrawRectangleGradientV(0, 0, w, h, ToRl(RenderSettings.skyTop), ToRl(RenderSettings.skyHorizon));
            Draw3D(rt, cam);
        }
        DrawWorldTexts(rt, cam);
        DrawScreenLayer(rt);
        if (Busy.isSpinning) DrawSpinner(w, h);
    }

    static Vector3 M(Vec3 v) => new(-v.X, v.Y, v.Z);

    Camera3D ToRlCamera(HostCamera cam)
    {
        var o = cam.gameObject;
        var p = o.position;
        return new Camera3D
        {
            Position = M(p),
            Target = M(p + o.forward),
            Up = M(o.up),
            FovY = cam.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
    }

    void Draw3D(Runtime rt, HostCamera cam)
    {
        var rlCam = ToRlCamera(cam);
        Rlgl.SetClipPlanes(Math.Max(0.01, cam.nearClip), Math.Max(cam.nearClip + 1, cam.farClip));
        RL.BeginMode3D(rlCam);
        SetLighting(rt, cam);

        var camPos = cam.gameObject.position;
        rt.CollectComponents(_renderers);
        // Mirrored, our clockwise front faces reach the GPU counter-clockwise-reversed: cull the other side.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        // Opaque first, then transparent ones.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var r in _renderers)
            {
                if (!r.visible || r.mesh == null || r.material.transparent != (pass == 1)) continue;
                var o = r.gameObject;
                float cull = cam.layerCullDistances[o.layer];
                if (cull > 0 && Vec3.DistanceSquared(o.position, camPos) > cull * cull) continue;
                DrawMesh(r.mesh, r.material, o.localToWorld);
            }
        }
        Rlgl.SetCullFace(1);
        DrawParticles(rt, rlCam);
        if (rt.EditorDrawing) DrawEditor(rt.EditorDraw);
        RL.EndMode3D();
    }

    void SetLighting(Runtime rt, HostCamera cam)
    {
        rt.CollectComponents(_lights);
        Vec3 sunDir = Vec3.Normalize(new Vec3(0.3f, -1f, 0.4f));
        Vec3 sunColor = Vec3.Zero;
        Span<Vector3> pos = stackalloc Vector3[Shaders.MaxLights];
        Span<Vector3> dir = stackalloc Vector3[Shaders.MaxLights];
        Span<Vector3> col = stackalloc Vector3[Shaders.MaxLights];
        Span<float> range = stackalloc float[Shaders.MaxLights];
        Span<float> cos = stackalloc float[Shaders.MaxLights];
        int count = 0;
        bool sun = false;
        foreach (var l in _lights)
        {
            var c = new Vec3(l.color.R, l.color.G, l.color.B) * l.intensity;
            if (l.kind == LightKind.Directional)
            {
                if (sun) continue;
                sun = true;
                sunDir = M(l.gameObject.forward);
                sunColor = c;
            }
            else if (count < Shaders.MaxLights)
            {
                pos[count] = M(l.gameObject.position);
                dir[count] = M(l.gameObject.forward);
                col[count] = c;
                range[count] = Math.Max(0.1f, l.range);
                cos[count] = l.kind == LightKind.Spot ? MathF.Cos(l.spotAngle * 0.5f * MathUtil.Deg2Rad) : -2f;
                count++;
            }
        }
        var amb = new Vector3(RenderSettings.ambient.R, RenderSettings.ambient.G, RenderSettings.ambient.B);
        var fog = new Vector3(RenderSettings.fogColor.R, RenderSettings.fogColor.G, RenderSettings.fogColor.B);
        RL.SetShaderValue(_lit, _locSunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locSunColor, sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locAmbient, amb, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locViewPos, M(cam.gameObject.position), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locFogColor, fog, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locFogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);
        RL.SetShaderValue(_lit, _locLightCount, count, ShaderUniformDataType.Int);
        fixed (Vector3* p = pos) RL.SetShaderValueV(_lit, _locLightPos, p, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        fixed (Vector3* p = dir) RL.SetShaderValueV(_lit, _locLightDir, p, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        fixed (Vector3* p = col) RL.SetShaderValueV(_lit, _locLightColor, p, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        fixed (float* p = range) RL.SetShaderValueV(_lit, _locLightRange, p, ShaderUniformDataType.Float, Shaders.MaxLights);
        fixed (float* p = cos) RL.SetShaderValueV(_lit, _locLightCos, p, ShaderUniformDataType.Float, Shaders.MaxLights);
    }

    void DrawMesh(HostMesh mesh, Downhill.Host.Material mat, Matrix4x4 world)
    {
        var gpu = GetMesh(mesh);
        if (gpu.Parts.Count == 0) return;
        var tex = mat.texture != null ? GetTexture(mat.texture) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        RL.SetShaderValue(_lit, _locUnlit, mat.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        RL.SetShaderValue(_lit, _locEmission, new Vector3(mat.emission.R, mat.emission.G, mat.emission.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_lit, _locTiling, mat.tiling, ShaderUniformDataType.Vec2);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        // Raylib's matrices are column-major: the transpose of System.Numerics' row-vector matrices.
        var m = Matrix4x4.Transpose(world * Mirror);
        foreach (var part in gpu.Parts) RL.DrawMesh(part, _material, m);
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    GpuMesh GetMesh(HostMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu)) _meshes[mesh] = gpu = new GpuMesh();
        if (gpu.Version == mesh.Version && gpu.Parts.Count > 0) return gpu;
        foreach (var p in gpu.Parts) RL.UnloadMesh(p);
        gpu.Parts.Clear();
        gpu.Version = mesh.Version;
        Upload(mesh, gpu.Parts);
        return gpu;
    }

    /// <summary>Uploads a mesh, split into parts of at most 65,535 vertices (Raylib uses 16-bit indices).</summary>
    static void Upload(HostMesh mesh, List<Raylib_cs.Mesh> parts)
    {
        var v = mesh.vertices; var tri = mesh.triangles;
        if (v.Length == 0 || tri.Length < 3) return;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var col = mesh.colors != null && mesh.colors.Length == v.Length ? mesh.colors : null;
        var map = new Dictionary<int, int>();
        var local = new List<int>();
        var localIdx = new List<ushort>();
        void Flush()
        {
            if (localIdx.Count == 0) return;
            var rm = new Raylib_cs.Mesh { VertexCount = local.Count, TriangleCount = localIdx.Count / 3 };
            rm.Vertices = (float*)RL.MemAlloc((uint)(local.Count * 3 * sizeof(float)));
            rm.Normals = (float*)RL.MemAlloc((uint)(local.Count * 3 * sizeof(float)));
            rm.TexCoords = (float*)RL.MemAlloc((uint)(local.Count * 2 * sizeof(float)));
            rm.Colors = (byte*)RL.MemAlloc((uint)(local.Count * 4));
            rm.Indices = (ushort*)RL.MemAlloc((uint)(localIdx.Count * sizeof(ushort)));
            for (int i = 0; i < local.Count; i++)
            {
                int s = local[i];
                rm.Vertices[i * 3] = v[s].X; rm.Vertices[i * 3 + 1] = v[s].Y; rm.Vertices[i * 3 + 2] = v[s].Z;
                var nn = n != null ? n[s] : MathUtil.Up;
                rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
                var t = uv != null ? uv[s] : Vec2.Zero;
                rm.TexCoords[i * 2] = t.X; rm.TexCoords[i * 2 + 1] = t.Y;
                var c = col != null ? col[s] : HostColor.White;
                rm.Colors[i * 4] = B(c.R); rm.Colors[i * 4 + 1] = B(c.G); rm.Colors[i * 4 + 2] = B(c.B); rm.Colors[i * 4 + 3] = B(c.A);
            }
            for (int i = 0; i < localIdx.Count; i++) rm.Indices[i] = localIdx[i];
            RL.UploadMesh(ref rm, false);
            parts.Add(rm);
            map.Clear(); local.Clear(); localIdx.Clear();
        }
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            if ((uint)tri[i] >= v.Length || (uint)tri[i + 1] >= v.Length || (uint)tri[i + 2] >= v.Length) continue;
            if (local.Count > 65535 - 3) Flush();
            for (int k = 0; k < 3; k++)
            {
                int s = tri[i + k];
                if (!map.TryGetValue(s, out int li)) { li = local.Count; map[s] = li; local.Add(s); }
                localIdx.Add((ushort)li);
            }
        }
        Flush();
    }

    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    Texture2D GetTexture(HostTexture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex;
        if (e.Tex.Id != 0) RL.UnloadTexture(e.Tex);
        Texture2D tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        if (t.filter == Downhill.Host.TextureFilter.Trilinear) RL.GenTextureMipmaps(ref tex);
        RL.SetTextureFilter(tex, t.filter switch
        {
            Downhill.Host.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Downhill.Host.TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Trilinear,
        });
        RL.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    static Texture2D MakeTexture(int w, int h, Func<int, int, (byte, byte, byte, byte)> f, bool smooth)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = f(x, y);
                int i = (y * w + x) * 4;
                data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = a;
            }
        fixed (byte* p = data)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(tex, smooth ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
            return tex;
        }
    }

    void DrawParticles(Runtime rt, Camera3D rlCam)
    {
        rt.CollectComponents(_emitters);
        if (_emitters.Count == 0) return;
        Rlgl.DisableDepthMask();
        foreach (var e in _emitters)
        {
            var tex = e.texture != null ? GetTexture(e.texture) : _softDot;
            foreach (ref readonly var p in e.particles)
                RL.DrawBillboard(rlCam, tex, M(p.position), p.size, ToRl(p.color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void DrawEditor(EditorDraw d)
    {
        foreach (var l in d.Lines) RL.DrawLine3D(M(l.A), M(l.B), ToRl(l.Color));
        foreach (var s in d.Spheres) RL.DrawSphereWires(M(s.Center), s.Radius, 6, 8, ToRl(s.Color));
    }

    void DrawWorldTexts(Runtime rt, HostCamera? cam)
    {
        if (cam == null) return;
        rt.CollectComponents(_worldTexts);
        float focal = RL.GetRenderHeight() * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        foreach (var t in _worldTexts)
        {
            if (string.IsNullOrEmpty(t.text)) continue;
            var sp = cam.WorldToScreenPoint(t.gameObject.position);
            if (sp.Z <= cam.nearClip) continue;
            float size = t.size * focal / sp.Z;
            if (size < 4) continue;
            var m = RL.MeasureTextEx(_font, t.text, size, size * 0.05f);
            DrawOutlined(t.text, new Vector2(sp.X - m.X / 2, sp.Y - m.Y / 2), size, t.color, true);
        }
    }

    static readonly Comparison<ScreenElement> ByOrder = (a, b) => a.order.CompareTo(b.order);

    void DrawScreenLayer(Runtime rt)
    {
        rt.CollectComponents(_screen);
        // Stable by order: insertion sort keeps creation order among equals and allocates nothing.
        for (int i = 1; i < _screen.Count; i++)
        {
            var x = _screen[i]; int j = i - 1;
            while (j >= 0 && ByOrder(_screen[j], x) > 0) { _screen[j + 1] = _screen[j]; j--; }
            _screen[j + 1] = x;
        }
        float s = Screen.scale;
        foreach (var e in _screen)
        {
            var r = e.screenRect;
            switch (e)
            {
                case ScreenImage img:
                {
                    var tint = img.isHeld ? new HostColor(img.color.R * img.heldTint.R, img.color.G * img.heldTint.G, img.color.B * img.heldTint.B, img.color.A) : img.color;
                    if (img.texture == null) { RL.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), ToRl(tint)); break; }
                    var tex = GetTexture(img.texture);
                    RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0, ToRl(tint));
                    break;
                }
                case ScreenText txt when !string.IsNullOrEmpty(txt.text):
                {
                    float size = txt.fontSize * s;
                    float y = r.Y;
                    foreach (var line in Lines(txt, size, r.Width))
                    {
                        var m = RL.MeasureTextEx(_font, line, size, size * 0.05f);
                        float x = txt.align switch { TextAlign.Center => r.X + (r.Width - m.X) / 2, TextAlign.Right => r.XMax - m.X, _ => r.X };
                        DrawOutlined(line, new Vector2(x, y), size, txt.color, txt.outline);
                        y += size * 1.15f;
                    }
                    break;
                }
            }
        }
    }

    readonly List<string> _lines = new();

    /// <summary>The text's lines; wrapped at spaces to the width when the element asks for it.</summary>
    List<string> Lines(ScreenText txt, float size, float width)
    {
        _lines.Clear();
        if (!txt.wrap && txt.text.IndexOf('\n') < 0) { _lines.Add(txt.text); return _lines; }
        foreach (var para in txt.text.Split('\n'))
        {
            if (!txt.wrap || RL.MeasureTextEx(_font, para, size, size * 0.05f).X <= width) { _lines.Add(para); continue; }
            var words = para.Split(' ');
            string cur = "";
            foreach (var w in words)
            {
                string next = cur.Length == 0 ? w : cur + " " + w;
                if (cur.Length > 0 && RL.MeasureTextEx(_font, next, size, size * 0.05f).X > width) { _lines.Add(cur); cur = w; }
                else cur = next;
            }
            if (cur.Length > 0) _lines.Add(cur);
        }
        return _lines;
    }

    void DrawOutlined(string text, Vector2 at, float size, HostColor color, bool outline)
    {
        float spacing = size * 0.05f;
        if (outline)
        {
            float o = MathF.Max(1f, size / 18f);
            var shadow = new Raylib_cs.Color(0, 0, 0, (int)(color.A * 200));
            RL.DrawTextEx(_font, text, at + new Vector2(o, o), size, spacing, shadow);
            RL.DrawTextEx(_font, text, at + new Vector2(-o * 0.5f, o * 0.5f), size, spacing, shadow);
        }
        RL.DrawTextEx(_font, text, at, size, spacing, ToRl(color));
    }

    static void DrawSpinner(int w, int h)
    {
        float s = h / 720f;
        var c = new Vector2(w / 2f, h / 2f);
        RL.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, 90));
        float a = (float)(RL.GetTime() * 300 % 360);
        RL.DrawRing(c, 26 * s, 36 * s, 0, 360, 48, new Raylib_cs.Color(255, 255, 255, 50));
        RL.DrawRing(c, 26 * s, 36 * s, a, a + 100, 24, new Raylib_cs.Color(255, 255, 255, 230));
    }

    static Raylib_cs.Color ToRl(HostColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        if (!_open) return;
        foreach (var g in _meshes.Values) foreach (var p in g.Parts) RL.UnloadMesh(p);
        foreach (var t in _textures.Values) RL.UnloadTexture(t.Tex);
        RL.UnloadTexture(_white);
        RL.UnloadTexture(_softDot);
        if (_ownFont) RL.UnloadFont(_font);
        RL.UnloadShader(_lit);
        RL.CloseWindow();
        _open = false;
    }
}
