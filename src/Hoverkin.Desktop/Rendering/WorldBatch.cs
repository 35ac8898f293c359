using System.Numerics;
using Hoverkin.Engine.Rendering;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// Opaque primitives transformed on the CPU into a few large meshes and drawn in a handful of calls:
/// a software rasteriser pays per draw call, and a frame has hundreds of small objects. Emission travels
/// per vertex, so glowing parts join the batch too.
/// </summary>
internal sealed unsafe class WorldBatch : IDisposable
{
    private const int ChunkVertices = 65535;
    private const int ChunkIndices = ChunkVertices * 3;

    // A chunk starts this small and doubles when a frame needs more: a full-size one is megabytes to clear and
    // upload, and the first frame makes one for every batch it fills.
    private const int FirstChunkVertices = 4096;
    private readonly Template[,] templates;
    private readonly List<Chunk> chunks = new();
    /// <summary>
    /// Index of the chunk being filled. It only moves forward until Begin, so room left in an
    /// earlier chunk stays unused for that frame.
    /// </summary>
    private int current;

    public WorldBatch(PrimitiveMeshes meshes)
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        templates = new Template[shapes.Length, MeshDetail.Levels];
        foreach (var shape in shapes)
        {
            for (int level = 0; level < MeshDetail.Levels; level++)
            {
                templates[(int)shape, level] = Template.From(meshes[shape, level]);
            }
        }
    }

    /// <summary>
    /// A current above 0 means an earlier chunk has already taken vertices; at 0 the first chunk
    /// may not exist yet, hence the count test.
    /// </summary>
    public bool IsEmpty => current == 0 && (chunks.Count == 0 || chunks[0].Vertices == 0);

    public void Begin()
    {
        foreach (var c in chunks)
        {
            // Only the counts go back to zero. The buffers stay allocated, and Add overwrites them
            // from the start.
            c.Vertices = 0;
            c.Indices = 0;
        }

        current = 0;
    }

    /// <param name="model">raylib-space model matrix (raylib layout).</param>
    public void Add(PrimitiveShape shape, in Matrix4x4 model, Color color, Vector3 emissive, bool mirrored) =>
        Add(shape, model, color, emissive, mirrored, Vector3.One, Vector2.Zero, 0);

    /// <param name="scale">The mesh's size in metres along its own axes (for texture repeats per metre).</param>
    /// <param name="tiling">Texture repeats per metre; zero leaves texture coordinates out.</param>
    /// <param name="detail">Level of detail of round shapes (see <see cref="MeshDetail"/>).</param>
    public void Add(PrimitiveShape shape, in Matrix4x4 model, Color color, Vector3 emissive, bool mirrored, Vector3 scale, Vector2 tiling, int detail)
    {
        var t = templates[Math.Clamp((int)shape, 0, templates.GetLength(0) - 1), Math.Clamp(detail, 0, MeshDetail.Levels - 1)];
        if (t.Positions.Length == 0)
        {
            return;
        }

        var chunk = ChunkWithRoom(t.Positions.Length, t.Indices.Length);
        // Normals go through the inverse transpose so non-uniform scale keeps them perpendicular.
        Matrix4x4.Invert(model, out var inverse);
        var v = chunk.Mesh.VerticesAs<Vector3>();
        var n = chunk.Mesh.NormalsAs<Vector3>();
        var c = chunk.Mesh.ColorsAs<Color>();
        var e = chunk.Mesh.TangentsAs<Vector4>();
        var uv = chunk.Mesh.TexCoordsAs<Vector2>();
        bool boxMapped = shape is PrimitiveShape.Cube or PrimitiveShape.Plane;
        bool textured = tiling.X != 0f || tiling.Y != 0f;
        var emission = new Vector4(emissive, 0f);
        var idx = chunk.Mesh.IndicesAs<ushort>();
        int baseVertex = chunk.Vertices;
        for (int i = 0; i < t.Positions.Length; i++)
        {
            var p = t.Positions[i];
            var q = t.Normals[i];
            v[baseVertex + i] = new Vector3(
                model.M11 * p.X + model.M12 * p.Y + model.M13 * p.Z + model.M14,
                model.M21 * p.X + model.M22 * p.Y + model.M23 * p.Z + model.M24,
                model.M31 * p.X + model.M32 * p.Y + model.M33 * p.Z + model.M34);
            var nn = new Vector3(
                inverse.M11 * q.X + inverse.M21 * q.Y + inverse.M31 * q.Z,
                inverse.M12 * q.X + inverse.M22 * q.Y + inverse.M32 * q.Z,
                inverse.M13 * q.X + inverse.M23 * q.Y + inverse.M33 * q.Z);
            float len = nn.Length();
            n[baseVertex + i] = len > 1e-12f ? nn / len : Vector3.UnitY;
            c[baseVertex + i] = color;
            e[baseVertex + i] = emission;
            if (textured)
            {
                uv[baseVertex + i] = TexCoord(boxMapped, p, q, t.TexCoords[i], scale, tiling);
            }
        }

        int at = chunk.Indices;
        for (int i = 0; i < t.Indices.Length; i += 3)
        {
            // A mirrored scale turns the winding inside out; swap two corners to keep faces outward.
            idx[at + i] = (ushort)(baseVertex + t.Indices[i]);
            idx[at + i + 1] = (ushort)(baseVertex + t.Indices[mirrored ? i + 2 : i + 1]);
            idx[at + i + 2] = (ushort)(baseVertex + t.Indices[mirrored ? i + 1 : i + 2]);
        }

        chunk.Vertices += t.Positions.Length;
        chunk.Indices += t.Indices.Length;
    }

    /// <summary>Sends what was added this frame to the GPU, once for all cameras.</summary>
    public void Upload()
    {
        for (int k = 0; k <= current && k < chunks.Count; k++)
        {
            var chunk = chunks[k];
            if (chunk.Vertices == 0)
            {
                continue;
            }

            var mesh = chunk.Mesh;
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, mesh.Vertices, chunk.Vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, mesh.Normals, chunk.Vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, mesh.Colors, chunk.Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTangents, mesh.Tangents, chunk.Vertices * sizeof(Vector4), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexTexCoords, mesh.TexCoords, chunk.Vertices * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, mesh.Indices, chunk.Indices * sizeof(ushort), 0);
        }
    }

    /// <summary>Draws the uploaded batch with the shader's current settings.</summary>
    public void Draw(LitShader lit) => Draw(lit, default);

    public void Draw(LitShader lit, Texture2D texture)
    {
        for (int k = 0; k <= current && k < chunks.Count; k++)
        {
            var chunk = chunks[k];
            if (chunk.Vertices == 0)
            {
                continue;
            }

            var mesh = chunk.Mesh;
            mesh.VertexCount = chunk.Vertices;
            mesh.TriangleCount = chunk.Indices / 3;
            lit.Draw(mesh, Matrix4x4.Identity, Color.White, Vector3.Zero, texture);
        }
    }

    /// <summary>Draws the uploaded batch's depth alone with <paramref name="depthMaterial"/> (the shadow pass).</summary>
    public void DrawDepth(Raylib_cs.Material depthMaterial)
    {
        for (int k = 0; k <= current && k < chunks.Count; k++)
        {
            var chunk = chunks[k];
            if (chunk.Vertices == 0)
            {
                continue;
            }

            var mesh = chunk.Mesh;
            mesh.VertexCount = chunk.Vertices;
            mesh.TriangleCount = chunk.Indices / 3;
            Raylib.DrawMesh(mesh, depthMaterial, Matrix4x4.Identity);
        }
    }

    /// <summary>
    /// Texture coordinate of a template vertex. Boxes and planes project each face onto its own two axes in
    /// metres, so a long wall repeats its texture instead of stretching one copy; round shapes keep their own.
    /// </summary>
    internal static Vector2 TexCoord(bool boxMapped, Vector3 localPosition, Vector3 localNormal, Vector2 meshUv, Vector3 scale, Vector2 tiling)
    {
        if (!boxMapped)
        {
            return meshUv * tiling * new Vector2(MathF.Abs(scale.X) * MathF.PI, MathF.Abs(scale.Y));
        }

        var p = localPosition * scale;
        var a = Vector3.Abs(localNormal);
        if (a.Y >= a.X && a.Y >= a.Z)
        {
            return new Vector2(p.X, p.Z) * tiling;
        }

        return a.X >= a.Z ? new Vector2(p.Z, -p.Y) * tiling : new Vector2(p.X, -p.Y) * tiling;
    }

    public void Dispose()
    {
        foreach (var c in chunks)
        {
            Raylib.UnloadMesh(c.Mesh);
        }

        chunks.Clear();
    }

    private Chunk ChunkWithRoom(int vertices, int indices)
    {
        while (true)
        {
            if (current == chunks.Count)
            {
                chunks.Add(Chunk.Create(Math.Max(FirstChunkVertices, vertices)));
            }

            var c = chunks[current];
            if (c.Vertices + vertices <= c.Capacity && c.Indices + indices <= c.Capacity * 3)
            {
                return c;
            }

            if (c.Capacity < ChunkVertices)
            {
                chunks[current] = c.Grown(Math.Min(ChunkVertices, Math.Max(c.Capacity * 2, c.Vertices + vertices)));
                continue;
            }

            current++;
        }
    }

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Capacity;
        public int Vertices;
        public int Indices;

        public static Chunk Create(int capacity)
        {
            capacity = Math.Min(capacity, ChunkVertices);
            var mesh = new Mesh(capacity, capacity);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocTangents();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            Raylib.UploadMesh(ref mesh, true);
            return new Chunk { Mesh = mesh, Capacity = capacity };
        }

        /// <summary>A larger chunk holding what this one holds so far; this one is freed.</summary>
        public Chunk Grown(int capacity)
        {
            var bigger = Create(capacity);
            Mesh.VerticesAs<Vector3>()[..Vertices].CopyTo(bigger.Mesh.VerticesAs<Vector3>());
            Mesh.NormalsAs<Vector3>()[..Vertices].CopyTo(bigger.Mesh.NormalsAs<Vector3>());
            Mesh.ColorsAs<Color>()[..Vertices].CopyTo(bigger.Mesh.ColorsAs<Color>());
            Mesh.TangentsAs<Vector4>()[..Vertices].CopyTo(bigger.Mesh.TangentsAs<Vector4>());
            Mesh.TexCoordsAs<Vector2>()[..Vertices].CopyTo(bigger.Mesh.TexCoordsAs<Vector2>());
            Mesh.IndicesAs<ushort>()[..Indices].CopyTo(bigger.Mesh.IndicesAs<ushort>());
            bigger.Vertices = Vertices;
            bigger.Indices = Indices;
            Raylib.UnloadMesh(Mesh);
            return bigger;
        }
    }

    private sealed class Template
    {
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public Vector2[] TexCoords = [];
        public ushort[] Indices = [];

        public static Template From(Mesh mesh)
        {
            var t = new Template();
            if (mesh.Vertices == null || mesh.Normals == null || mesh.VertexCount == 0)
            {
                return t;
            }

            t.Positions = mesh.VerticesAs<Vector3>().ToArray();
            t.Normals = mesh.NormalsAs<Vector3>().ToArray();
            t.TexCoords = mesh.TexCoords != null ? mesh.TexCoordsAs<Vector2>().ToArray() : new Vector2[t.Positions.Length];
            if (mesh.Indices != null)
            {
                t.Indices = mesh.IndicesAs<ushort>().ToArray();
            }
            else
            {
                t.Indices = new ushort[mesh.VertexCount];
                for (int i = 0; i < t.Indices.Length; i++)
                {
                    t.Indices[i] = (ushort)i;
                }
            }

            return t;
        }
    }
}
