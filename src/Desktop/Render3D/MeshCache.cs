using Raylib_cs;

namespace Zephra.Desktop.Render3D;

/// <summary>
/// GPU copies of the engine's meshes, uploaded once and again only when a mesh's version changes; meshes not drawn
/// for a few seconds are released. Positions and normals are mirrored in z for OpenGL; texture rows are flipped.
/// </summary>
internal sealed class MeshCache : GpuCache<Engine.Mesh, Mesh>
{
    protected override int VersionOf(Engine.Mesh mesh) => mesh.Version;

    protected override void Release(Mesh gpu) => Raylib.UnloadMesh(gpu);

    protected override unsafe Mesh Upload(Engine.Mesh source)
    {
        int n = source.Vertices.Length;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = source.TriangleCount,
        };
        // Raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            // Positions stay in the engine's local space: the model matrix carries the z mirror.
            var p = source.Vertices[i];
            var q = source.Normals[i];
            var uv = source.Uvs[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[i * 3 + 1] = p.Y;
            mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X;
            mesh.Normals[i * 3 + 1] = q.Y;
            mesh.Normals[i * 3 + 2] = q.Z;
            // Textures are uploaded top row first, so v counts from the top on the GPU.
            mesh.TexCoords[i * 2] = uv.X;
            mesh.TexCoords[i * 2 + 1] = 1f - uv.Y;
        }
        for (int i = 0; i < source.Indices.Length; i++) mesh.Indices[i] = (ushort)source.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
