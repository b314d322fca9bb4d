using Raylib_cs;
using EngineMesh = Engine.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and again whenever the mesh's version
/// changes; copies not drawn for a while are freed. Meshes of up to 65,535 vertices upload
/// indexed (raylib's indices are 16-bit); larger ones upload one vertex a triangle corner. A
/// dynamic mesh whose counts stay the same (a trail, a particle batch) is rewritten in its GPU
/// buffers instead of uploaded anew.
/// </summary>
internal sealed unsafe class RaylibMeshCache : IDisposable
{
    private readonly GpuCopyCache<EngineMesh, Mesh> copies = new(Raylib.UnloadMesh);

    /// <summary>The GPU mesh for this frame's draw; false when the mesh has nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, int frame, out Mesh gpu)
    {
        if (mesh.triangleSpan.Length == 0)
        {
            gpu = default;
            return false;
        }

        var entry = copies.Use(mesh, frame);
        if (entry.Uploaded && entry.Version != mesh.version && mesh.isDynamic && FitsInPlace(entry.Gpu, mesh))
        {
            Fill(ref entry.Gpu, mesh);
            Rewrite(entry.Gpu);
            entry.Version = mesh.version;
        }
        else if (!entry.IsCurrent(mesh.version))
        {
            copies.Unload(entry);
            entry.Keep(Upload(mesh), mesh.version);
        }

        gpu = entry.Gpu;
        return true;
    }

    /// <summary>Frees the copies of meshes not drawn in the last frames.</summary>
    public void Evict(int frame) => copies.Evict(frame);

    public void Dispose() => copies.Dispose();

    private static Mesh Upload(EngineMesh mesh)
    {
        var indexed = mesh.vertexCount <= ushort.MaxValue;
        var count = indexed ? mesh.vertexCount : mesh.triangleSpan.Length;
        var gpu = new Mesh
        {
            VertexCount = count,
            TriangleCount = mesh.triangleSpan.Length / 3,
            Vertices = Alloc<float>(count * 3),
            TexCoords = Alloc<float>(count * 2),
            Colors = Alloc<byte>(count * 4),
        };
        if (mesh.normalSpan.Length == mesh.vertexCount)
        {
            gpu.Normals = Alloc<float>(count * 3);
        }

        if (indexed)
        {
            gpu.Indices = Alloc<ushort>(mesh.triangleSpan.Length);
        }

        Fill(ref gpu, mesh);
        Raylib.UploadMesh(ref gpu, mesh.isDynamic);
        return gpu;
    }

    /// <summary>The GPU mesh has room for exactly this geometry, laid out the same way.</summary>
    private static bool FitsInPlace(Mesh gpu, EngineMesh mesh) =>
        gpu.Indices != null
        && gpu.VertexCount == mesh.vertexCount
        && gpu.TriangleCount * 3 == mesh.triangleSpan.Length
        && (gpu.Normals != null) == (mesh.normalSpan.Length == mesh.vertexCount);

    /// <summary>Copies the engine mesh into the GPU mesh's CPU-side arrays, which have its size.</summary>
    private static void Fill(ref Mesh gpu, EngineMesh mesh)
    {
        var positions = mesh.vertexSpan;
        var colors = mesh.colorSpan;
        var uvs = mesh.uvSpan;
        var normals = mesh.normalSpan;
        var triangles = mesh.triangleSpan;
        var indexed = gpu.Indices != null;
        for (var i = 0; i < gpu.VertexCount; i++)
        {
            var source = indexed ? i : triangles[i];
            var p = positions[source];
            gpu.Vertices[(i * 3) + 0] = p.X;
            gpu.Vertices[(i * 3) + 1] = p.Y;
            gpu.Vertices[(i * 3) + 2] = p.Z;
            var uv = source < uvs.Length ? uvs[source] : default;
            gpu.TexCoords[(i * 2) + 0] = uv.X;
            gpu.TexCoords[(i * 2) + 1] = uv.Y;
            var c = source < colors.Length ? (Engine.ByteColor)colors[source] : new Engine.ByteColor(255, 255, 255, 255);
            gpu.Colors[(i * 4) + 0] = c.r;
            gpu.Colors[(i * 4) + 1] = c.g;
            gpu.Colors[(i * 4) + 2] = c.b;
            gpu.Colors[(i * 4) + 3] = c.a;
            if (gpu.Normals != null)
            {
                var n = normals[source];
                gpu.Normals[(i * 3) + 0] = n.X;
                gpu.Normals[(i * 3) + 1] = n.Y;
                gpu.Normals[(i * 3) + 2] = n.Z;
            }
        }

        if (indexed)
        {
            for (var i = 0; i < triangles.Length; i++)
            {
                gpu.Indices[i] = (ushort)triangles[i];
            }
        }
    }

    private static void Rewrite(Mesh gpu)
    {
        var n = gpu.VertexCount;
        Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexVertices, gpu.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexTexCoords, gpu.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexColors, gpu.Colors, n * 4, 0);
        if (gpu.Normals != null)
        {
            Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexNormals, gpu.Normals, n * 3 * sizeof(float), 0);
        }

        Raylib.UpdateMeshBuffer(gpu, Mesh.VboIdIndexIndices, gpu.Indices, gpu.TriangleCount * 3 * sizeof(ushort), 0);
    }

    // raylib frees these buffers itself in UnloadMesh, so they must come from its allocator.
    private static T* Alloc<T>(int count)
        where T : unmanaged => (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));
}
