using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>How a texture is read between its texels and its mipmaps.</summary>
public enum TextureSampling
{
    /// <summary>The nearest texel: for pictures that must be read texel by texel.</summary>
    Point,
    Bilinear,
    /// <summary>Bilinear, blended between two mipmaps.</summary>
    Trilinear,
    /// <summary>Bilinear within the nearest mipmap: half the reads of trilinear.</summary>
    BilinearNearestMip,
    /// <summary>Read along the slope of a surface seen at a glancing angle, where the driver has it.</summary>
    Anisotropic4x,
    Anisotropic16x,
}

/// <summary>How what is drawn is mixed with what is there.</summary>
public enum Blending { Alpha, Additive }

/// <summary>
/// A mesh's vertex arrays as they are handed to the backend: three floats a position and a normal, two a
/// texture coordinate, four bytes a colour; the indices are empty for a mesh of loose triangles.
/// </summary>
public readonly ref struct MeshArrays
{
    public readonly int VertexCount, TriangleCount;
    public readonly ReadOnlySpan<float> Positions, Normals, Uvs, Uvs2;
    public readonly ReadOnlySpan<byte> Colors;
    public readonly ReadOnlySpan<ushort> Indices;

    public MeshArrays(int vertexCount, int triangleCount, ReadOnlySpan<float> positions, ReadOnlySpan<float> normals,
        ReadOnlySpan<float> uvs, ReadOnlySpan<float> uvs2, ReadOnlySpan<byte> colors, ReadOnlySpan<ushort> indices)
    {
        VertexCount = vertexCount;
        TriangleCount = triangleCount;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Uvs2 = uvs2;
        Colors = colors;
        Indices = indices;
    }
}

/// <summary>
/// What a mesh is drawn with: a shader program, the textures of its first three units (the shader's
/// texture0, texture1, texture2; 0 leaves a unit unbound) and a tint (the shader's colDiffuse).
/// </summary>
public readonly record struct MeshMaterial(int Shader, int Texture0, int Texture1, int Texture2, Rgba8 Tint);

/// <summary>
/// The 3D drawing the renderer does through: meshes, textures, shader programs and off-screen pictures are
/// ids the backend hands out (0 is none; shader 0 is the backend's own plain program). Matrices are in math
/// form (row i, column j in Mij, acting on column vectors) and eye space is OpenGL's. State changes take
/// effect in the order they are made relative to the draws, as the backend batches them.
/// </summary>
public interface IRenderDevice
{
    /// <summary>False while there is no window to draw into.</summary>
    bool IsReady { get; }

    /// <summary>Copies the arrays onto the GPU. Without <paramref name="keepCpuCopy"/> the backend drops its own copy of all but the indices.</summary>
    int UploadMesh(in MeshArrays mesh, bool keepCpuCopy);
    /// <summary>Replaces the second texture coordinates of every vertex.</summary>
    void UpdateSecondUvs(int mesh, ReadOnlySpan<float> uvs2);
    void UnloadMesh(int mesh);

    /// <summary>A one-texel white texture that is always there.</summary>
    int WhiteTexture { get; }
    /// <summary>A texture of RGBA pixels, row by row from the top; with mipmaps made from it when asked.</summary>
    int LoadTexture(int width, int height, ReadOnlySpan<byte> rgba, bool mipmaps);
    void SetSampling(int texture, TextureSampling sampling);
    /// <summary>Repeated past its edges, or clamped to them.</summary>
    void SetWrap(int texture, bool repeat);
    /// <summary>Reads a texture's RGBA pixels back; fails unless it is exactly <paramref name="width"/> by <paramref name="height"/>.</summary>
    void ReadTexture(int texture, int width, int height, Span<byte> rgba);
    void UnloadTexture(int texture);

    /// <summary>Compiles and links a program (no vertex code: the backend's own); 0 when it did not compile.</summary>
    int LoadShader(string? vertex, string fragment);
    /// <summary>The uniform's location, -1 where the program has none (setting it then does nothing).</summary>
    int UniformLocation(int shader, string name);
    void SetFloat(int shader, int location, float value);
    void SetInt(int shader, int location, int value);
    void SetVec2(int shader, int location, Vector2 value);
    void SetVec3(int shader, int location, Vector3 value);
    void SetVec4Array(int shader, int location, ReadOnlySpan<Vector4> values);
    void SetMatrix(int shader, int location, in Matrix4x4 value);
    void UnloadShader(int shader);

    /// <summary>An off-screen picture with a depth buffer; <paramref name="texture"/> is its colour, to draw with.</summary>
    int LoadTarget(int width, int height, out int texture);
    void UnloadTarget(int target);
    /// <summary>Draws into the target until <see cref="EndTarget"/>, then into the window again.</summary>
    void BeginTarget(int target);
    void EndTarget();
    /// <summary>Fills what is drawn into with one colour and clears its depth.</summary>
    void Clear(Rgba8 color);

    /// <summary>Draws in 3D with these matrices, depth-tested with back faces culled, until <see cref="End3D"/>.</summary>
    void Begin3D(in Matrix4x4 projection, in Matrix4x4 view);
    void End3D();
    /// <summary>Another projection for what is drawn next within the 3D drawing.</summary>
    void SetProjection(in Matrix4x4 projection);
    void DrawMesh(int mesh, in MeshMaterial material, in Matrix4x4 model);

    void SetDepthTest(bool on);
    void SetDepthWrite(bool on);
    void SetCulling(bool on);
    void SetColorWrite(bool on);
    /// <summary>Off: what is drawn replaces what is there, without reading it.</summary>
    void SetBlending(bool on);
    void BeginBlend(Blending mode);
    /// <summary>Back to alpha blending.</summary>
    void EndBlend();
    /// <summary>Draws the 2D calls that follow with this program until <see cref="EndShader"/>.</summary>
    void BeginShader(int shader);
    void EndShader();

    /// <summary>The part <paramref name="source"/> of a texture stretched over <paramref name="to"/>, in pixels; a negative height reads it upside down.</summary>
    void DrawTexture(int texture, UiRect source, UiRect to, Rgba8 tint);
    void FillRect(int x, int y, int width, int height, Rgba8 color);

    /// <summary>Opens a run of textured quads (see <see cref="Quad"/>).</summary>
    void BeginQuads(int texture);
    /// <summary>A square round <paramref name="centre"/>, half-extents <paramref name="right"/> and <paramref name="up"/>, the whole texture on it.</summary>
    void Quad(Vector3 centre, Vector3 right, Vector3 up, Rgba8 color);
    void EndQuads();

    /// <summary>Hands what was batched so far to the driver.</summary>
    void Flush();
    /// <summary>Asks the driver to start carrying out what it was handed, without waiting for it.</summary>
    void Submit();
    /// <summary>Waits until the driver has carried out everything handed to it.</summary>
    void Finish();
}
