/*
 * Expands live particles into camera-facing quads in CPU arrays, then uploads and draws them in
 * batches. The constructor fills in what stays fixed, the texture coordinates and indices; Draw
 * rewrites corners and colours from the start of the arrays, and Flush sends the filled part to
 * the GPU. SceneRenderer creates one instance on demand, sets blending, depth and culling before
 * calling Draw, and disposes it.
 */
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Pellix.Platform;

/// <summary>
/// Draws particles as quads facing the camera from one mesh whose corners and colours are rewritten each
/// frame: one upload and one draw call per batch of up to <see cref="Capacity"/> particles.
/// </summary>
internal sealed unsafe class ParticleBatch : IDisposable
{
    /// <summary>Quads per draw call: their corners still fit 16-bit indices.</summary>
    public const int Capacity = 16_384;

    private const int PositionBuffer = 0, ColorBuffer = 3;

    private readonly Mesh _mesh;
    private readonly RlMaterial _material;

    public ParticleBatch()
    {
        // Four corners per quad make 65,536 vertices, so the highest index is 65,535, the largest
        // a ushort holds. The arrays come from raylib's allocator because UnloadMesh frees them
        // with it.
        var mesh = new Mesh { VertexCount = Capacity * 4, TriangleCount = Capacity * 2 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(Capacity * 4 * 4));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(Capacity * 4 * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Capacity * 6 * sizeof(ushort)));
        ReadOnlySpan<float> corners = [0, 1, 1, 1, 1, 0, 0, 0];
        for (var q = 0; q < Capacity; q++)
        {
            corners.CopyTo(new Span<float>(mesh.TexCoords + q * 8, 8));
            var v = (ushort)(q * 4);
            var i = mesh.Indices + q * 6;
            i[0] = v; i[1] = (ushort)(v + 1); i[2] = (ushort)(v + 2);
            i[3] = v; i[4] = (ushort)(v + 2); i[5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        _mesh = mesh;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
    }

    /// <summary>Draws every particle of the emitters, tinted; returns the draw calls it took.</summary>
    public int Draw(List<ParticleEmitter> emitters, Vec3 right, Vec3 up, Rgba tint)
    {
        var n = 0;
        var calls = 0;
        foreach (var e in emitters)
        {
            foreach (ref readonly var p in e.Particles)
            {
                // Tested before writing, so a full batch is sent only when another particle
                // follows: 20,000 particles go out as 16,384 and 3,616, two calls.
                if (n == Capacity)
                {
                    Flush(n);
                    calls++;
                    n = 0;
                }
                var c = e.ColorOf(p);
                var half = e.SizeOf(p) * 0.5f;
                var at = e.WorldPosition(p);
                var r = right * half;
                var u = up * half;
                // Twelve floats per quad, in the same corner order as the texture coordinates:
                // lower left, lower right, upper right, upper left.
                var v = new Span<Vec3>(_mesh.Vertices + n * 12, 4);
                v[0] = at - r - u;
                v[1] = at + r - u;
                v[2] = at + r + u;
                v[3] = at - r + u;
                var color = SceneRenderer.ToColor(new Rgba(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
                new Span<Color>(_mesh.Colors + n * 16, 4).Fill(color);
                n++;
            }
        }
        if (n > 0)
        {
            Flush(n);
            calls++;
        }
        return calls;
    }

    private void Flush(int quads)
    {
        Raylib.UpdateMeshBuffer(_mesh, PositionBuffer, _mesh.Vertices, quads * 4 * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, ColorBuffer, _mesh.Colors, quads * 4 * 4, 0);
        // Mesh is a struct, so narrowing the counts on this copy limits the draw to the filled
        // quads and leaves _mesh at full capacity.
        var part = _mesh;
        part.VertexCount = quads * 4;
        part.TriangleCount = quads * 2;
        Raylib.DrawMesh(part, _material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_material.Shader);
        Raylib.UnloadMesh(_mesh);
    }
}
