/*
 * Generates the scene's primitive meshes once, in the constructor, and keeps them in a table
 * indexed by shape and level of detail. The indexers only read that table, so drawing code gets a
 * ready mesh without building anything. Generation uploads to the GPU, so the graphics context
 * must exist before construction and still be there when Dispose unloads the meshes.
 */
using System.Numerics;
using Hoverkin.Engine.Rendering;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// GPU meshes of the scene primitives, centred on their origin: unit cube, sphere of diameter 1,
/// cylinder of radius 0.5 and height 1, plane of 10 by 10 facing +y. Spheres and cylinders come in
/// <see cref="MeshDetail.Levels"/> levels of detail; boxes and planes have one.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    /// <summary>
    /// Rows are addressed by the enum's numeric value but counted by its length, so the shapes must
    /// be numbered from 0 without gaps. A new shape also needs filling in the constructor, or its
    /// row holds empty meshes.
    /// </summary>
    private readonly Mesh[,] meshes = new Mesh[Enum.GetValues<PrimitiveShape>().Length, MeshDetail.Levels];

    public PrimitiveMeshes()
    {
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var plane = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        for (int level = 0; level < MeshDetail.Levels; level++)
        {
            // Copying the struct copies its native pointers and buffer ids, not the geometry, so
            // these entries own one mesh between them and it must be unloaded once.
            meshes[(int)PrimitiveShape.Cube, level] = cube;
            meshes[(int)PrimitiveShape.Plane, level] = plane;
            var (rings, slices) = MeshDetail.SphereSegments[level];
            meshes[(int)PrimitiveShape.Sphere, level] = BuildSphere(0.5f, rings, slices);
            meshes[(int)PrimitiveShape.Cylinder, level] = BuildCylinder(0.5f, 1f, MeshDetail.CylinderSlices[level]);
        }
    }

    public Mesh this[PrimitiveShape shape] => this[shape, 0];

    /// <summary>
    /// Out-of-range arguments are clamped instead of throwing: detail 5 gives level 2, the
    /// coarsest, and -1 gives level 0.
    /// </summary>
    public Mesh this[PrimitiveShape shape, int detail] =>
        meshes[Math.Clamp((int)shape, 0, meshes.GetLength(0) - 1), Math.Clamp(detail, 0, MeshDetail.Levels - 1)];

    public void Dispose()
    {
        for (int shape = 0; shape < meshes.GetLength(0); shape++)
        {
            // Boxes and planes share one mesh across the levels.
            int levels = MeshDetail.IsRound((PrimitiveShape)shape) ? MeshDetail.Levels : 1;
            for (int level = 0; level < levels; level++)
            {
                Raylib.UnloadMesh(meshes[shape, level]);
            }
        }
    }

    /// <summary>An indexed UV sphere: shared vertices keep the per-vertex work a fraction of a triangle soup's.</summary>
    private static Mesh BuildSphere(float radius, int rings, int slices)
    {
        // One extra column repeats the first position with u = 1 instead of 0, so the texture
        // closes at the seam. With 14 rings and 24 slices that is 15 × 25 = 375 vertices, and the
        // total must fit the 16-bit indices.
        int vertices = (rings + 1) * (slices + 1);
        var mesh = new Mesh(vertices, rings * slices * 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        int k = 0;
        for (int r = 0; r <= rings; r++)
        {
            // Runs from the top pole (y = 1) to the bottom one; at both, the ring radius is
            // practically zero and the row's vertices coincide, differing in u.
            float polar = MathF.PI * r / rings;
            float y = MathF.Cos(polar), ring = MathF.Sin(polar);
            for (int s = 0; s <= slices; s++)
            {
                float a = MathF.Tau * s / slices;
                var dir = new Vector3(ring * MathF.Sin(a), y, ring * MathF.Cos(a));
                v[k] = dir * radius;
                n[k] = dir;
                t[k++] = new Vector2((float)s / slices, (float)r / rings);
            }
        }

        int j = 0;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                // With 8 slices, r = 1 and s = 2 give a = 11 and b = 20, hence triangles 11, 20,
                // 21 and 11, 21, 12. Quads touching a pole have one triangle without area, kept so
                // the count matches the allocation.
                ushort a = (ushort)(r * (slices + 1) + s), b = (ushort)(a + slices + 1);
                // Counter-clockwise from outside: down the ring (b), then round (a + 1).
                idx[j++] = a; idx[j++] = b; idx[j++] = (ushort)(b + 1);
                idx[j++] = a; idx[j++] = (ushort)(b + 1); idx[j++] = (ushort)(a + 1);
            }
        }

        // Upload comes after the arrays are filled and before the return, because it writes the
        // GPU buffer ids into this struct and the caller receives a copy.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Side and caps with their own vertices so the edges stay sharp.</summary>
    private static Mesh BuildCylinder(float radius, float height, int slices)
    {
        int sideVertices = (slices + 1) * 2;
        // Each cap has a centre and slices + 1 rim vertices; 28 slices make 58 side and 60 cap
        // vertices.
        int capVertices = (slices + 2) * 2;
        int triangles = slices * 2 + slices * 2;
        var mesh = new Mesh(sideVertices + capVertices, triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        float half = height * 0.5f;
        int k = 0;
        // Bottom and top vertices alternate, even then odd; the side triangles below rely on this
        // order.
        for (int i = 0; i <= slices; i++)
        {
            float a = MathF.Tau * i / slices;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            float u = (float)i / slices;
            v[k] = dir * radius + new Vector3(0f, -half, 0f);
            n[k] = dir;
            t[k++] = new Vector2(u, 1f);
            v[k] = dir * radius + new Vector3(0f, half, 0f);
            n[k] = dir;
            t[k++] = new Vector2(u, 0f);
        }

        int topCentre = k;
        v[k] = new Vector3(0f, half, 0f);
        n[k] = Vector3.UnitY;
        t[k++] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= slices; i++)
        {
            float a = MathF.Tau * i / slices;
            v[k] = new Vector3(MathF.Sin(a) * radius, half, MathF.Cos(a) * radius);
            n[k] = Vector3.UnitY;
            t[k++] = new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f);
        }

        int bottomCentre = k;
        v[k] = new Vector3(0f, -half, 0f);
        n[k] = -Vector3.UnitY;
        t[k++] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= slices; i++)
        {
            float a = MathF.Tau * i / slices;
            v[k] = new Vector3(MathF.Sin(a) * radius, -half, MathF.Cos(a) * radius);
            n[k] = -Vector3.UnitY;
            t[k++] = new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f);
        }

        // Counter-clockwise seen from outside, raylib's front face.
        int j = 0;
        for (int i = 0; i < slices; i++)
        {
            ushort b0 = (ushort)(i * 2), t0 = (ushort)(i * 2 + 1), b1 = (ushort)(i * 2 + 2), t1 = (ushort)(i * 2 + 3);
            idx[j++] = b0; idx[j++] = b1; idx[j++] = t1;
            idx[j++] = b0; idx[j++] = t1; idx[j++] = t0;
        }

        for (int i = 0; i < slices; i++)
        {
            // Angles grow from +z towards +x, counter-clockwise from above, so the bottom cap
            // swaps its rim vertices. The repeated last rim vertex spares the final slice a
            // wrap-around.
            idx[j++] = (ushort)topCentre;
            idx[j++] = (ushort)(topCentre + 1 + i);
            idx[j++] = (ushort)(topCentre + 2 + i);
            idx[j++] = (ushort)bottomCentre;
            idx[j++] = (ushort)(bottomCentre + 2 + i);
            idx[j++] = (ushort)(bottomCentre + 1 + i);
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
