/*
 * Draws one frame and keeps the GPU copies of meshes and textures that drawing needs. Render opens
 * the frame and hands it to DrawFrame, which runs the 3D pass, then labels, veils and the flat
 * overlays. Draw3D sorts the renderers in view into _drawList, _veils and _overVeil; the last two
 * outlive it, because DrawVeils draws them after the labels behind the nearest veil. SetLighting
 * must run before any DrawMesh, since it picks the shader and resets the remembered uniforms.
 * GetMesh and GetTexture upload on first use and again when the host object's Version changes.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using HostColor = Downhill.Host.Color;
using HostMesh = Downhill.Host.Mesh;
using HostTexture = Downhill.Host.Texture;
using HostCamera = Downhill.Host.Camera;

namespace Downhill.Engine.Raylib;

/// <summary>The frame: 3D scene, lighting, meshes and textures on the GPU, overlays.</summary>
public sealed unsafe partial class RaylibWindow
{
    // ---- drawing ----------------------------------------------------------------------------------------

    public void Render(RenderView view)
    {
        if (!_open) return;
        _view = view;
        // The rate is passed on only when it changes. A negative one becomes 0, which raylib takes
        // as no limit.
        if (_targetFps != view.TargetFrameRate) { _targetFps = view.TargetFrameRate; RL.SetTargetFPS(Math.Max(0, _targetFps)); }
        RL.BeginDrawing();
        DrawFrame(view);
        // The capture has to sit between drawing and EndDrawing, which swaps the finished picture
        // away.
        if (_pendingScreenshot != null) Capture();
        RL.EndDrawing();
    }

    public void WarmUp(LiveComponents live)
    {
        // Uploading needs the window's GL context, so nothing is done until the window is open.
        if (!_open) return;
        foreach (var r in live.Renderers)
        {
            // The returned mesh is not needed here: the call fills the cache, so the first frame
            // that shows the mesh finds it uploaded. The detail levels below are included because
            // MeshAt may pick one of them at any distance.
            if (r.mesh != null) GetMesh(r.mesh);
            if (r.lods != null) foreach (var l in r.lods) if (l != null) GetMesh(l);
            if (r.material.texture != null) GetTexture(r.material.texture);
        }
        foreach (var s in live.ScreenElements) if (s is ScreenImage { texture: { } t }) GetTexture(t);
    }

    void DrawFrame(RenderView view)
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        var cam = HostCamera.main;
        // These two lists are emptied here and not in DrawVeils, so they are also empty in a frame
        // without a camera.
        _veils.Clear();
        _overVeil.Clear();
        // Infinity is the start value for the running minimum in Draw3D; the first veil found
        // replaces it.
        _veilDepth = float.PositiveInfinity;
        RL.ClearBackground(ToRl(cam?.clearColor ?? HostColor.Black));
        if (cam != null)
        {
            // A width of 0 is how Draw3D is told to leave the sky out.
            Draw3D(view, cam, cam.drawSky && !Off(DrawPart.Sky) ? w : 0, h);
        }
        bool labels = !Off(DrawPart.Labels);
        // With a veil in view this pass takes only the labels from its depth outward; without one
        // the lower bound is minus infinity and all depths are covered. With a veil 30 ahead, a
        // label at 50 belongs here and one at 10 to the pass after DrawVeils.
        if (labels) DrawWorldTexts(view.Live, cam, _veils.Count > 0 ? _veilDepth : float.NegativeInfinity, float.PositiveInfinity);
        if (cam != null && _veils.Count > 0)
        {
            DrawVeils(view.Stats, cam);
            if (labels) DrawWorldTexts(view.Live, cam, float.NegativeInfinity, _veilDepth);
        }
        // Switching the HUD part off also drops the spinner, the notice and the statistics below.
        if (Off(DrawPart.Hud)) return;
        DrawScreenLayer(view.Live);
        if (Busy.isSpinning) DrawSpinner(w, h);
        DrawNotice(w, h);
        DrawStatsOverlay(view.Stats, w, h);
    }

    /// <summary>
    /// Flips X on the way from the host's space to raylib's: (3, 1, 5) becomes (-3, 1, 5). Every
    /// position and direction given to raylib must pass through here, to agree with the Mirror
    /// matrix that DrawMesh applies to meshes.
    /// </summary>
    static Vector3 M(Vec3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Order is the length of the list when the entry was added, so it records the order in which
    /// renderers were met.
    /// </summary>
    readonly record struct Visible(float Distance, int Order, MeshRenderer Renderer, HostMesh Mesh);

    /// <summary>Nearest first; transparent ones (infinitely far) last, in list order.</summary>
    readonly struct NearFirst : IComparer<Visible>
    {
        public int Compare(Visible a, Visible b)
        {
            // Two infinite distances compare as equal, so transparent meshes fall through to
            // Order. The span sort is not stable, and without this second key their order could
            // change between frames.
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }

    /// <summary>
    /// Filled and used up within Draw3D, and kept as a field so its storage is reused from frame to
    /// frame.
    /// </summary>
    readonly List<Visible> _drawList = new();
    readonly List<Visible> _veils = new();
    readonly List<Visible> _overVeil = new();
    /// <summary>How far ahead of the camera the nearest veil stands; infinite with none.</summary>
    float _veilDepth;

    Camera3D ToRlCamera(HostCamera cam)
    {
        // Raylib wants a point to look at, not a direction, so the target is the position plus one
        // step forward.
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

    /// <summary>The scene from the camera; the sky (when <paramref name="skyWidth"/> is not 0) between the opaque meshes and the see-through ones.</summary>
    void Draw3D(RenderView view, HostCamera cam, int skyWidth, int skyHeight)
    {
        // A null list means that submissions are not being recorded; otherwise it holds those of
        // the latest 3D pass.
        _submitted?.Clear();
        var rlCam = ToRlCamera(cam);
        // Keeps near above zero and far at least 1 beyond it: near 0.3 with far 0.5 gives far 1.3.
        // BeginMode3D builds its projection from these planes, so they must be set first.
        Rlgl.SetClipPlanes(Math.Max(0.01, cam.nearClip), Math.Max(cam.nearClip + 1, cam.farClip));
        RL.BeginMode3D(rlCam);
        SetLighting(view.Live.Lights, cam);

        var camPos = cam.gameObject.position;
        foreach (var t in view.Live.Terrains) t.ChooseDetail(camPos, RL.GetRenderHeight(), cam.fieldOfView);
        var renderers = view.Live.Renderers;
        // The cast keeps the division from being a whole-number one, and 16:9 stands in while the
        // drawable height is 0.
        var frustum = Frustum.Of(cam, RL.GetRenderHeight() > 0 ? (float)RL.GetRenderWidth() / RL.GetRenderHeight() : 16f / 9f);
        var stats = view.Stats;
        // Mirrored, our clockwise front faces reach the GPU counter-clockwise-reversed: cull the other side.
        Rlgl.DrawRenderBatchActive();
        // The batch is flushed before this change because queued geometry is drawn with the state
        // in force at the flush, not when it was queued.
        Rlgl.SetCullFace(0);
        // Opaque ones front to back, so the depth test spares the shading of what the road, the car and the
        // trees hide; then the transparent ones in their own order.
        _drawList.Clear();
        foreach (var r in renderers)
        {
            if (!r.visible || r.mesh == null) continue;
            // The first test spares the layer lookup while no part is switched off.
            if (PartsOff != DrawPart.None && Off(PartOf(r.gameObject.layer))) continue;
            // The view volume first: most of a course lies behind or beside the camera.
            var box = r.worldBounds;
            if (!frustum.Intersects(box)) continue;
            var o = r.gameObject;
            // A result of 0 or less means no distance limit for the layer. A limit of 200 at scale
            // 0.5 drops objects whose origin is more than 100 away; squared lengths avoid the
            // root.
            float cull = cam.layerCullDistances[o.layer] * view.CullScale;
            if (cull > 0 && Vec3.DistanceSquared(o.position, camPos) > cull * cull) continue;
            float dist = box.DistanceTo(camPos);
            // The level of detail goes by the distance to the bounding box, not to the origin, so
            // a large object is judged by its nearest side. No mesh at that distance means nothing
            // to draw.
            var mesh = r.MeshAt(dist);
            if (mesh == null) continue;
            if (r.material.veil)
            {
                _veils.Add(new Visible(dist, _veils.Count, r, mesh));
                // This is depth along the view direction, not straight distance, so it can be
                // compared with the depths of labels and see-through meshes. The minimum keeps the
                // nearest veil.
                _veilDepth = MathF.Min(_veilDepth, Vec3.Dot(o.position - camPos, cam.gameObject.forward));
                continue;
            }
            _drawList.Add(new Visible(r.material.transparent ? float.PositiveInfinity : dist, _drawList.Count, r, mesh));
        }
        // The span looks straight into the list's storage, so sorting it sorts the list. Nothing
        // may be added to _drawList while the span is in use.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_drawList);
        span.Sort(default(NearFirst));
        bool sky = skyWidth > 0;
        foreach (ref readonly var v in span)
        {
            // The first infinite distance marks the end of the opaque meshes. Drawn here, the sky
            // fills only pixels they left open and lies behind the see-through ones.
            if (sky && float.IsPositiveInfinity(v.Distance)) { DrawSky(cam, skyWidth, skyHeight); sky = false; }
            // What lies over a veil waits for it: drawn first, even its clear texels would keep the veil off.
            if (_veils.Count > 0 && v.Renderer.material.transparent && Vec3.Dot(v.Renderer.gameObject.position - camPos, cam.gameObject.forward) < _veilDepth)
            {
                // Added in sorted order, so these meshes keep their order among themselves. With
                // the nearest veil at 30, one at 12 waits here and one at 40 is drawn now.
                _overVeil.Add(v);
                continue;
            }
            DrawMesh(v.Mesh, v.Renderer.material, v.Renderer.gameObject.localToWorld, stats);
        }
        // Still set only when no transparent mesh came up in the loop, so the sky is drawn exactly
        // once.
        if (sky) DrawSky(cam, skyWidth, skyHeight);
        // Back to raylib's usual culling side before the particles and editor shapes, which do not
        // go through the Mirror matrix.
        Rlgl.SetCullFace(1);
        if (!Off(DrawPart.Particles)) DrawParticles(view.Live.Emitters, rlCam);
        if (view.EditorDraw != null) DrawEditor(view.EditorDraw);
        RL.EndMode3D();
        // Dots are placed in screen pixels, so they wait until the 3D mode has ended.
        if (view.EditorDraw is { Dots.Count: > 0 } dots) DrawDots(dots, cam);
    }

    /// <summary>
    /// Veils come after the labels behind them and write no depth, so those labels are dimmed with the rest
    /// instead of failing the depth test. The see-through meshes and the labels in front of a veil follow it.
    /// </summary>
    void DrawVeils(FrameStats stats, HostCamera cam)
    {
        if (_veils.Count == 0) return;
        // The same planes and camera as in Draw3D, so the new depths can be compared with those
        // already in the depth buffer.
        Rlgl.SetClipPlanes(Math.Max(0.01, cam.nearClip), Math.Max(cam.nearClip + 1, cam.farClip));
        RL.BeginMode3D(ToRlCamera(cam));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        Rlgl.DisableDepthMask();
        // Veils are drawn in the order they were found, not by distance.
        foreach (var v in _veils) DrawMesh(v.Mesh, v.Renderer.material, v.Renderer.gameObject.localToWorld, stats);
        // Depth writing must be on again before the meshes in front, and for everything drawn
        // after this method.
        Rlgl.EnableDepthMask();
        foreach (var v in _overVeil) DrawMesh(v.Mesh, v.Renderer.material, v.Renderer.gameObject.localToWorld, stats);
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
    }

    void SetLighting(LiveList<Light> lights, HostCamera cam)
    {
        // Without a directional light the colour stays zero while the direction is still a valid
        // unit vector.
        Vec3 sunDir = Vec3.Normalize(new Vec3(0.3f, -1f, 0.4f));
        Vec3 sunColor = Vec3.Zero;
        Span<Vector3> pos = stackalloc Vector3[Shaders.MaxLights];
        Span<Vector3> dir = stackalloc Vector3[Shaders.MaxLights];
        Span<Vector3> col = stackalloc Vector3[Shaders.MaxLights];
        Span<float> range = stackalloc float[Shaders.MaxLights];
        Span<float> cos = stackalloc float[Shaders.MaxLights];
        int count = 0;
        bool sun = false;
        foreach (var l in lights)
        {
            var c = new Vec3(l.color.R, l.color.G, l.color.B) * l.intensity;
            if (l.kind == LightKind.Directional)
            {
                // Only the first directional light counts as the sun; later ones are skipped and
                // take no slot among the other lights.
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
                // The floor keeps a range of zero or less from reaching the shader.
                range[count] = Math.Max(0.1f, l.range);
                // A spot stores the cosine of half its angle: 60 degrees gives cos 30, about
                // 0.866. Other lights store -2, below any real cosine, so they cannot be taken for
                // a cone.
                cos[count] = l.kind == LightKind.Spot ? MathF.Cos(l.spotAngle * 0.5f * MathUtil.Deg2Rad) : -2f;
                count++;
            }
        }
        var amb = new Vector3(RenderSettings.ambient.R, RenderSettings.ambient.G, RenderSettings.ambient.B);
        var fog = new Vector3(RenderSettings.fogColor.R, RenderSettings.fogColor.G, RenderSettings.fogColor.B);
        // The remembered values may belong to the other shader, so the next DrawMesh has to send
        // all of its uniforms.
        _uniformsSet = false;
        // The shader with light arrays is used only when a light other than the sun exists.
        _lit = count > 0 ? _lightsLit : _sunLit;
        _material.Shader = _lit.Shader;
        var sh = _lit.Shader;
        RL.SetShaderValue(sh, _lit.SunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, _lit.SunColor, sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, _lit.Ambient, amb, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, _lit.ViewPos, M(cam.gameObject.position), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, _lit.FogColor, fog, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(sh, _lit.FogDensity, RenderSettings.fogDensity, ShaderUniformDataType.Float);
        if (count == 0) return;
        RL.SetShaderValue(sh, _lit.LightCount, count, ShaderUniformDataType.Int);
        // The arrays go up at full length, though only the first count entries were filled;
        // LightCount carries that number.
        fixed (Vector3* p = pos) RL.SetShaderValueV(sh, _lit.LightPos, p, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        fixed (Vector3* p = dir) RL.SetShaderValueV(sh, _lit.LightDir, p, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        fixed (Vector3* p = col) RL.SetShaderValueV(sh, _lit.LightColor, p, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        fixed (float* p = range) RL.SetShaderValueV(sh, _lit.LightRange, p, ShaderUniformDataType.Float, Shaders.MaxLights);
        fixed (float* p = cos) RL.SetShaderValueV(sh, _lit.LightCos, p, ShaderUniformDataType.Float, Shaders.MaxLights);
    }

    /// <summary>
    /// While this is true, the three values below are what the current _lit shader holds. It
    /// becomes true at the first mesh after SetLighting.
    /// </summary>
    bool _uniformsSet;
    float _lastUnlit;
    Vector3 _lastEmission;
    Vector2 _lastTiling;

    void DrawMesh(HostMesh mesh, Downhill.Host.Material mat, Matrix4x4 world, FrameStats stats)
    {
        var gpu = GetMesh(mesh);
        // A mesh without a usable triangle has no parts, and is neither counted nor recorded.
        if (gpu.Parts.Count == 0) return;
        stats.DrawCalls += gpu.Parts.Count;
        stats.Triangles += gpu.Triangles;
        _submitted?.Add(new Submission(mesh, mat, world));
        // A material without a texture samples the white one, leaving its own colour as the
        // result.
        var tex = mat.texture != null ? GetTexture(mat.texture) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.color);
        // Uniforms only when they change: neighbours in the draw order mostly share a material, and each set
        // costs a software renderer a state check on the next draw.
        float unlit = mat.unlit ? 1f : 0f;
        var emission = new Vector3(mat.emission.R, mat.emission.G, mat.emission.B);
        // The assignment inside the call updates the remembered value together with the shader;
        // the next two lines work alike.
        if (!_uniformsSet || unlit != _lastUnlit) RL.SetShaderValue(_lit.Shader, _lit.Unlit, _lastUnlit = unlit, ShaderUniformDataType.Float);
        if (!_uniformsSet || emission != _lastEmission) RL.SetShaderValue(_lit.Shader, _lit.Emission, _lastEmission = emission, ShaderUniformDataType.Vec3);
        if (!_uniformsSet || mat.tiling != _lastTiling) RL.SetShaderValue(_lit.Shader, _lit.Tiling, _lastTiling = mat.tiling, ShaderUniformDataType.Vec2);
        _uniformsSet = true;
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        // Raylib's matrices are column-major: the transpose of System.Numerics' row-vector matrices.
        var m = Matrix4x4.Transpose(world * Mirror);
        for (int i = 0; i < gpu.Parts.Count; i++) RL.DrawMesh(gpu.Parts[i], _material, m);
        // Culling is global state, so it is restored for the next mesh.
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    GpuMesh GetMesh(HostMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu)) _meshes[mesh] = gpu = new GpuMesh();
        // A mesh that yields no parts does not pass this test, so it goes through Upload on each
        // call, which returns early when there is nothing to build.
        if (gpu.Version == mesh.Version && gpu.Parts.Count > 0) return gpu;
        // The old parts leave the GPU before the list is cleared, as it holds the only handles to
        // them here.
        foreach (var p in gpu.Parts) RL.UnloadMesh(p);
        gpu.Parts.Clear();
        gpu.Version = mesh.Version;
        Upload(mesh, gpu.Parts);
        gpu.Triangles = 0;
        foreach (var p in gpu.Parts) gpu.Triangles += p.TriangleCount;
        return gpu;
    }

    /// <summary>Uploads a mesh, split into parts of at most 65,535 vertices (Raylib uses 16-bit indices).</summary>
    static void Upload(HostMesh mesh, List<Raylib_cs.Mesh> parts)
    {
        var v = mesh.vertices; var tri = mesh.triangles;
        if (v.Length == 0 || tri.Length < 3) return;
        // An attribute array counts only if it has one entry per vertex. Otherwise Part falls back
        // to an upward normal, a zero texture coordinate, or no colours.
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var col = mesh.colors != null && mesh.colors.Length == v.Length ? mesh.colors : null;
        // Most meshes fit one part whole, their own indices as they stand; only the rest are split.
        bool whole = v.Length <= 65535 && tri.Length % 3 == 0;
        // As unsigned, a negative index turns into a huge one, so a single comparison catches both
        // ends. One bad index sends the mesh down the splitting path, which can drop single
        // triangles.
        for (int i = 0; whole && i < tri.Length; i++) whole = (uint)tri[i] < (uint)v.Length;
        if (whole)
        {
            Part(parts, v.Length, null, tri, v, n, uv, col);
            return;
        }
        // map leads from a mesh vertex to its number in the current part, and local leads back.
        var map = new Dictionary<int, int>();
        var local = new List<int>();
        var localIdx = new List<int>();
        void Flush()
        {
            // Nothing gathered means no part, so the last call cannot add an empty one.
            if (localIdx.Count == 0) return;
            Part(parts, local.Count, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(local).ToArray(), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(localIdx), v, n, uv, col);
            map.Clear(); local.Clear(); localIdx.Clear();
        }
        // One or two indices left over at the end form no triangle and are ignored.
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            if ((uint)tri[i] >= v.Length || (uint)tri[i + 1] >= v.Length || (uint)tri[i + 2] >= v.Length) continue;
            // A triangle brings at most three new vertices: from 65,532 the part can reach 65,535
            // and no more. Above that a new part is begun first, so a triangle is never torn
            // across two.
            if (local.Count > 65535 - 3) Flush();
            for (int k = 0; k < 3; k++)
            {
                int s = tri[i + k];
                // A vertex is stored once per part. Triangles 7, 8, 9 and 9, 8, 10 become 0, 1, 2
                // and 2, 1, 3 over four vertices.
                if (!map.TryGetValue(s, out int li)) { li = local.Count; map[s] = li; local.Add(s); }
                localIdx.Add(li);
            }
        }
        Flush();
    }

    /// <summary>
    /// One part on the GPU: vertex i of the part is <paramref name="source"/>[i] of the mesh (i itself where
    /// null). A mesh without colours uploads none: the shader then reads white.
    /// </summary>
    static void Part(List<Raylib_cs.Mesh> parts, int count, int[]? source, ReadOnlySpan<int> indices, Vec3[] v, Vec3[]? n, Vec2[]? uv, HostColor[]? col)
    {
        var rm = new Raylib_cs.Mesh { VertexCount = count, TriangleCount = indices.Length / 3 };
        // The buffers come from raylib's allocator because raylib frees what is left of them in
        // UnloadMesh.
        rm.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        if (col != null) rm.Colors = (byte*)RL.MemAlloc((uint)(count * 4));
        rm.Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < count; i++)
        {
            int s = source != null ? source[i] : i;
            rm.Vertices[i * 3] = v[s].X; rm.Vertices[i * 3 + 1] = v[s].Y; rm.Vertices[i * 3 + 2] = v[s].Z;
            var nn = n != null ? n[s] : MathUtil.Up;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            var t = uv != null ? uv[s] : Vec2.Zero;
            rm.TexCoords[i * 2] = t.X; rm.TexCoords[i * 2 + 1] = t.Y;
            if (col == null) continue;
            var c = col[s];
            rm.Colors[i * 4] = B(c.R); rm.Colors[i * 4 + 1] = B(c.G); rm.Colors[i * 4 + 2] = B(c.B); rm.Colors[i * 4 + 3] = B(c.A);
        }
        // The narrowing loses nothing: both callers keep the count to 65,535, so the highest index
        // is 65,534.
        for (int i = 0; i < indices.Length; i++) rm.Indices[i] = (ushort)indices[i];
        // The call writes the GPU handles into rm, so the struct is added to the list only
        // afterwards.
        RL.UploadMesh(ref rm, false);
        // The driver holds its own copy now; ours would only double the memory of every mesh. The indices
        // stay: drawing reads their pointer to know the mesh is indexed.
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
        if (rm.Colors != null) { RL.MemFree(rm.Colors); rm.Colors = null; }
        parts.Add(rm);
    }

    /// <summary>
    /// Rounds to the nearest step, then clamps: 0.5 gives 128, 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    Texture2D GetTexture(HostTexture t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version) return e.Tex;
        // On a first request the entry is the default one with Id 0, so there is nothing to
        // unload; a stale texture is released before its replacement is made.
        if (e.Tex.Id != 0) RL.UnloadTexture(e.Tex);
        Texture2D tex;
        int levels = 1;
        byte[] data = t.filter == Downhill.Host.TextureFilter.Trilinear ? MipChain.Build(t.pixels, t.width, t.height, 4, out levels) : t.pixels;
        // The pixels need to stay pinned only during the load, which copies them to the GPU.
        fixed (byte* p = data)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(tex, t.filter switch
        {
            Downhill.Host.TextureFilter.Point => Raylib_cs.TextureFilter.Point,
            Downhill.Host.TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
            _ => Raylib_cs.TextureFilter.Trilinear,
        });
        RL.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        // Blended within the nearer mip level only: blending two levels doubles a software renderer's texel
        // reads on most of the screen, for a difference that does not show at these textures' scales.
        if (levels > 1) Rlgl.TextureParameters(tex.Id, 0x2801 /* min filter */, 0x2701 /* linear, mipmap nearest */);
        // Storing the version with the handle is what lets a later change of the host texture be
        // noticed.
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
                // Rows follow one another with four bytes a pixel: at width 4, pixel (1, 2) starts
                // at byte 36.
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

    static void DrawEditor(EditorDraw d)
    {
        // These are world positions, so this has to run inside the 3D mode.
        foreach (var l in d.Lines) RL.DrawLine3D(M(l.A), M(l.B), ToRl(l.Color));
        foreach (var s in d.Spheres) RL.DrawSphereWires(M(s.Center), s.Radius, 6, 8, ToRl(s.Color));
    }

    /// <summary>Dots are flat discs on the screen at their points, placed by the camera the scene picks with.</summary>
    static void DrawDots(EditorDraw d, HostCamera cam)
    {
        float k = Screen.scale;
        var rim = new Raylib_cs.Color(10, 12, 18, 230);
        foreach (var dot in d.Dots)
        {
            var p = cam.WorldToScreenPoint(dot.Center);
            // A point level with or behind the camera has no sensible place on the screen.
            if (p.Z <= 0) continue;
            var c = new Vector2(p.X, p.Y);
            float r = dot.Radius * k;
            // The larger dark disc goes first; the coloured one covers all but a rim 1.5 scaled
            // pixels wide.
            RL.DrawPoly(c, 12, r + 1.5f * k, 0, rim);
            RL.DrawPoly(c, 12, r, 0, ToRl(dot.Color));
        }
    }

    static void DrawSpinner(int w, int h)
    {
        // Sizes are given for a height of 720: at 1080 the scale is 1.5 and the ring runs from 39
        // to 54 pixels.
        float s = h / 720f;
        var c = new Vector2(w / 2f, h / 2f);
        RL.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(0, 0, 0, 90));
        // 300 degrees a second, a full turn in 1.2 seconds, taken from the window's clock and not
        // from a frame count.
        float a = (float)(RL.GetTime() * 300 % 360);
        RL.DrawRing(c, 26 * s, 36 * s, 0, 360, 48, new Raylib_cs.Color(255, 255, 255, 50));
        RL.DrawRing(c, 26 * s, 36 * s, a, a + 100, 24, new Raylib_cs.Color(255, 255, 255, 230));
    }
}
