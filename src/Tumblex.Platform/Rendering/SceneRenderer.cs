/*
 * Draws one frame's 3D view from a scene when Draw is called. It clears the screen, paints the
 * sky, swaps in the camera's matrices, and lets Sort split the visible components into lists that
 * the opaque, see-through and particle passes then use in that order. Merged cube meshes stay on
 * the GPU between frames and are uploaded again when the batcher reports a new build. Rlgl's state
 * is global and its quads are queued, so the queue is flushed before matrices, blending or depth
 * settings change. ResetState cleans up after a frame that threw before Draw could restore them.
 */
using Raylib_cs;

namespace Pellix.Platform;

/// <summary>
/// Draws the 3D scene through the main camera: a sky gradient, then the opaque meshes (standing cubes
/// merged per material, moving ones instanced, other meshes one by one), then see-through meshes,
/// sprites and world text from far to near, then particles, one batch per material.
/// </summary>
internal sealed unsafe class SceneRenderer(GpuResources gpu) : IDisposable
{
    /// <summary>
    /// Face numbers as Rlgl.SetCullFace takes them; back is the setting put back once the 3D pass
    /// ends.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    private readonly BrickBatcher _batcher = new();
    /// <summary>
    /// Keyed by object identity, so two materials with equal values keep separate meshes. The
    /// meshes are owned here and must go through ReleaseMerged before their entries are dropped.
    /// </summary>
    private readonly Dictionary<Material, List<Mesh>> _merged = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _cubes = [];
    private readonly List<MeshRenderer> _singles = [];
    /// <summary>
    /// Depth is measured along the camera's forward axis, not as a straight-line distance to the
    /// eye.
    /// </summary>
    private readonly List<(float Depth, Component Item)> _blended = [];
    private readonly List<MeshRenderer> _meshRenderers = [];
    private readonly List<SpriteRenderer> _sprites = [];
    private readonly List<WorldText> _texts = [];
    private readonly Dictionary<Material, List<ParticleEmitter>> _particles = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list that holds the keys to drop until the loop over _particles has ended.
    /// </summary>
    private readonly List<Material> _unusedMaterials = [];
    private ParticleBatch? _particleBatch;
    /// <summary>
    /// Reused by each instanced draw and only ever grown, so the entries past the current count are
    /// leftovers.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[256];
    /// <summary>
    /// The batcher build that _merged was made from, set only once an upload has finished.
    /// </summary>
    private int _uploadedBuild;

    /// <summary>Off: one draw call per cube, the way to measure what the batching saves.</summary>
    public bool BatchCubes { get; set; } = true;

    /// <summary>Draw calls of the last frame's 3D pass.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(Scene scene)
    {
        DrawCalls = 0;
        var camera = Camera.MainOf(scene);
        var sky = camera?.BackgroundColor ?? new Rgba(0.62f, 0.78f, 0.93f);
        Raylib.ClearBackground(ToColor(sky));
        DrawSky(sky);
        // Without a main camera the frame ends here, showing the default sky and no scene.
        if (camera is null)
            return;

        // Queued vertices are drawn with the matrices in force at the flush, so the queue is
        // emptied before they are replaced.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // The engine's matrices are laid out the other way round from Raylib's, hence the
        // transpose here and wherever a placement is handed over.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.View));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront); // our view is a mirror of OpenGL's, which turns every winding round

        Sort(scene, camera);
        DrawOpaque();
        DrawBlended();
        DrawParticles(scene, camera);

        // Sprites or text still queued need the camera's matrices, so this flush comes before the
        // old ones return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>Puts back the drawing state that a frame which threw half-way through drawing left behind.</summary>
    public static void ResetState()
    {
        // Comes first, so that vertices left by the broken frame do not linger in the queue and
        // mix with the next one's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        // Also the screen's own projection and view, which the 3D pass replaced.
        Raylib.EndTextureMode();
    }

    /// <summary>A vertical gradient over the whole screen, drawn in clip space without blending (the cheapest fill).</summary>
    private static void DrawSky(Rgba horizon)
    {
        // The top moves 35% towards a deeper blue and the bottom 45% towards white. With the
        // default sky, red 0.62 becomes about 0.53 above and 0.79 below.
        var top = ToColor(Rgba.Lerp(horizon, new Rgba(0.35f, 0.55f, 0.85f), 0.35f));
        var bottom = ToColor(Rgba.Lerp(horizon, Rgba.White, 0.45f));
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var view = Rlgl.GetMatrixModelview();
        // With both matrices at identity, the corners at -1 and 1 are already clip coordinates and
        // span the whole view.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex2f(-1, 1);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex2f(-1, -1);
        Rlgl.Vertex2f(1, -1);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex2f(1, 1);
        Rlgl.End();
        // The quad is only queued until now; flushing later would draw it with blending on and the
        // wrong matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>
    /// Refills the three draw lists from the active components, leaving out whatever would be
    /// invisible: no material, zero alpha or empty text.
    /// </summary>
    private void Sort(Scene scene, Camera camera)
    {
        _cubes.Clear();
        _singles.Clear();
        _blended.Clear();
        var eye = camera.Node.Position;
        var forward = camera.Node.Forward;
        scene.FindAll(_meshRenderers);
        foreach (var r in _meshRenderers)
        {
            if (!r.IsActiveAndEnabled || r.Material is not { } material)
                continue;
            // The gradient's fragment shader writes alpha 1 whatever _Color holds, so such a
            // material counts as opaque.
            var alpha = material.ShaderName == Shaders.Gradient ? 1f : material.Color.A;
            if (alpha <= 0)
                continue;
            // Any alpha below 1 needs the sorted pass, cubes included. An opaque cube goes to the
            // batcher unless BatchCubes is off, when it is drawn alone like the other meshes.
            if (alpha < 1)
                _blended.Add((Vec3.Dot(r.Node.Position - eye, forward), r));
            else if (r.Mesh == MeshKind.Cube && BatchCubes)
                _cubes.Add(r);
            else
                _singles.Add(r);
        }
        scene.FindAll(_sprites);
        foreach (var s in _sprites)
            if (s.IsActiveAndEnabled && s.Tint.A > 0)
                _blended.Add((Vec3.Dot(s.Node.Position - eye, forward), s));
        scene.FindAll(_texts);
        foreach (var t in _texts)
            if (t.IsActiveAndEnabled && t.Color.A > 0 && t.Text.Length > 0)
                _blended.Add((Vec3.Dot(t.Node.Position - eye, forward), t));
        // Comparing b with a puts the farthest first. The sort is not stable, so items at equal
        // depth have no fixed order.
        _blended.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
    }

    private void DrawOpaque()
    {
        // The second test repeats an upload that threw: _uploadedBuild is still the old number
        // then, even if Update reports nothing new.
        if (_batcher.Update(_cubes) || _batcher.Build != _uploadedBuild)
            UploadMerged();
        foreach (var (material, meshes) in _merged)
        {
            var program = gpu.ProgramFor(material, instanced: false);
            program.Apply(material);
            foreach (var mesh in meshes)
            {
                // Merged vertices already stand in world space, so no placement is applied.
                Raylib.DrawMesh(mesh, program.Material, Matrix4x4.Identity);
                DrawCalls++;
            }
        }
        foreach (var (material, worlds) in _batcher.Moving)
        {
            if (worlds.Count == 0)
                continue;
            // Grows to at least double: from 256, a need of 300 gives 512 and a need of 600 gives
            // 600.
            if (_instances.Length < worlds.Count)
                _instances = new Matrix4x4[Math.Max(worlds.Count, _instances.Length * 2)];
            for (var i = 0; i < worlds.Count; i++)
                _instances[i] = Matrix4x4.Transpose(worlds[i]);
            var program = gpu.ProgramFor(material, instanced: true);
            program.Apply(material);
            // The array may be longer than the list, so the count is passed separately.
            Raylib.DrawMeshInstanced(gpu.Mesh(MeshKind.Cube), program.Material, _instances, worlds.Count);
            DrawCalls++;
        }
        foreach (var r in _singles)
            DrawSingle(r);
    }

    private void UploadMerged()
    {
        // The old meshes must be unloaded before the dictionary is refilled, or their GPU buffers
        // would lose their last reference here.
        ReleaseMerged();
        foreach (var (material, chunks) in _batcher.Merged)
            _merged[material] = chunks.Select(GpuResources.Upload).ToList();
        _uploadedBuild = _batcher.Build;
    }

    /// <summary>
    /// Serves opaque and see-through meshes alike. Sort has already skipped renderers without a
    /// material, which is what the null-forgiving marks rely on.
    /// </summary>
    private void DrawSingle(MeshRenderer r)
    {
        var program = gpu.ProgramFor(r.Material!, instanced: false);
        program.Apply(r.Material!, r.OwnColor);
        Raylib.DrawMesh(gpu.Mesh(r.Mesh), program.Material, Matrix4x4.Transpose(r.Node.WorldMatrix));
        DrawCalls++;
    }

    private void DrawBlended()
    {
        if (_blended.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        // See-through items are still tested against the opaque depth but write none, so they
        // cannot hide one another.
        Rlgl.DisableDepthMask();
        foreach (var (_, item) in _blended)
        {
            switch (item)
            {
                case MeshRenderer r:
                    DrawSingle(r);
                    break;
                case SpriteRenderer s:
                    DrawSprite(s);
                    break;
                case WorldText t:
                    DrawText(t);
                    break;
            }
        }
        // Flushes queued quads while depth writes and culling are still off. DrawSprite and
        // DrawText leave culling off, so it is turned on again below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The particles of the emitters sharing a material in one batch: one blend mode, one draw call (up to 16,384 of them).</summary>
    private void DrawParticles(Scene scene, Camera camera)
    {
        // Materials no emitter drew with last frame are let go, so a cleared level's materials do not stay.
        foreach (var (material, list) in _particles)
            if (list.Count == 0)
                _unusedMaterials.Add(material);
            else
                list.Clear();
        foreach (var material in _unusedMaterials)
            _particles.Remove(material);
        _unusedMaterials.Clear();
        foreach (var e in scene.Emitters)
        {
            if (e.ParticleCount == 0)
                continue;
            if (!_particles.TryGetValue(e.Material, out var list))
                _particles[e.Material] = list = [];
            list.Add(e);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var (material, emitters) in _particles)
        {
            // A list emptied this frame stays for one more. An emitter that last drew in frame 1
            // has its list cleared in frame 2 and its material removed in frame 3.
            if (emitters.Count == 0)
                continue;
            Rlgl.SetBlendMode(material.ShaderName == ParticleEmitter.AdditiveShader ? BlendMode.Additive : BlendMode.Alpha);
            _particleBatch ??= new ParticleBatch();
            DrawCalls += _particleBatch.Draw(emitters, camera.Node.Right, camera.Node.Up, material.Color);
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSprite(SpriteRenderer s)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        // Rlgl applies this matrix to each vertex as it is given, so popping it before the batch
        // is flushed does no harm.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(s.Node.WorldMatrix));
        Rlgl.SetTexture(gpu.Sprite(s.Kind).Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(s.Tint.R, s.Tint.G, s.Tint.B, s.Tint.A);
        // Texture v runs downwards while local y runs up, so the lower corners take v = 1.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(-0.5f, -0.5f, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(0.5f, -0.5f, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(0.5f, 0.5f, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(-0.5f, 0.5f, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        DrawCalls++;
    }

    private void DrawText(WorldText t)
    {
        var font = gpu.Font;
        // Layout below is in font pixels; this turns them into local units, so a line is Size
        // high.
        var scale = t.Size / font.BaseSize;
        var lines = t.Lines;
        var factors = t.Alignment.Factors();
        var pad = font.GlyphPadding;

        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(t.Node.WorldMatrix));
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(t.Color.R, t.Color.G, t.Color.B, t.Color.A);
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        // Local units: x right, y up; the block's alignment point sits at the origin.
        var top = factors.Y * lines.Length * font.BaseSize;
        // For two centred lines with a base size of 32, top is 32: the first line spans 32 to 0
        // and the second 0 to -32.
        for (var l = 0; l < lines.Length; l++)
        {
            var width = 0f;
            foreach (var ch in lines[l])
                width += Advance(font, ch);
            // The whole line is measured first because its start depends on its width: 100 pixels
            // wide and centred, it starts at -50.
            var pen = -factors.X * width;
            var lineTop = top - l * font.BaseSize;
            foreach (var ch in lines[l])
            {
                var index = Raylib.GetGlyphIndex(font, ch);
                var rec = font.Recs[index];
                var glyph = font.Glyphs[index];
                // Quad and atlas rectangle are widened by the same padding, which keeps the
                // glyph's scale. A glyph 20 wide at atlas x 10 with padding 4 is read from 6 to 34
                // and drawn 28 wide.
                var x0 = pen + glyph.OffsetX - pad;
                var y0 = lineTop - glyph.OffsetY + pad;
                var w = rec.Width + 2 * pad;
                var h = rec.Height + 2 * pad;
                var u0 = (rec.X - pad) / tw;
                var v0 = (rec.Y - pad) / th;
                var u1 = (rec.X - pad + w) / tw;
                var v1 = (rec.Y - pad + h) / th;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0 * scale, y0 * scale, 0);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0 * scale, (y0 - h) * scale, 0);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f((x0 + w) * scale, (y0 - h) * scale, 0);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f((x0 + w) * scale, y0 * scale, 0);
                pen += Advance(font, ch);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
        DrawCalls++;
    }

    /// <summary>
    /// A glyph with no advance moves the pen by its rectangle's width. Measuring and drawing both
    /// use this method, so alignment matches what is drawn.
    /// </summary>
    private static float Advance(Font font, char ch)
    {
        var index = Raylib.GetGlyphIndex(font, ch);
        return font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.62 gives 158, and 1.2 gives 255 instead of wrapping
    /// round.
    /// </summary>
    internal static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    /// <summary>
    /// Clearing after the unload keeps a later call from freeing the same meshes twice.
    /// </summary>
    private void ReleaseMerged()
    {
        foreach (var meshes in _merged.Values)
            foreach (var mesh in meshes)
                Raylib.UnloadMesh(mesh);
        _merged.Clear();
    }

    /// <summary>
    /// The GpuResources were passed in and are not disposed here.
    /// </summary>
    public void Dispose()
    {
        ReleaseMerged();
        _particleBatch?.Dispose();
    }
}
