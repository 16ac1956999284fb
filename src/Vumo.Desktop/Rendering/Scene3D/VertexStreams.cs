using Raylib_cs;

namespace Vumo.Desktop.Rendering.Scene3D;

/// <summary>
/// The vertex-buffer chores of the batches that fill their own arrays each frame and send them in
/// one upload (<see cref="GlowBatch"/>, <see cref="TailBatch"/>, <see cref="MergedParts"/>): a
/// buffer per attribute, its upload, and one draw call with the camera raylib holds.
/// </summary>
internal static unsafe class VertexStreams
{
    /// <summary>GL's 32-bit float attribute type.</summary>
    public const int Float = 0x1406;

    /// <summary>GL's unsigned byte attribute type (colours, normalised to 0..1).</summary>
    public const int UnsignedByte = 0x1401;

    /// <summary>
    /// A dynamic buffer of <paramref name="capacity"/> elements of <paramref name="stride"/> bytes
    /// bound to attribute <paramref name="location"/> of the vertex array bound now.
    /// </summary>
    public static uint Attribute(uint location, int components, int type, bool normalized, int stride, int capacity)
    {
        var id = Rlgl.LoadVertexBuffer(null, capacity * stride, true);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>Sends the first <paramref name="count"/> elements of <paramref name="data"/> to <paramref name="buffer"/>.</summary>
    public static void Upload<T>(uint buffer, T[] data, int count)
        where T : unmanaged
    {
        fixed (T* p = data)
        {
            Rlgl.UpdateVertexBuffer(buffer, p, count * sizeof(T), 0);
        }
    }

    /// <summary>
    /// Draws <paramref name="count"/> vertices (or indices, when <paramref name="indexed"/>) of
    /// <paramref name="vertexArray"/> with <paramref name="shader"/>, its uniform at
    /// <paramref name="mvpLocation"/> set to raylib's model-view-projection (call inside its 3D mode).
    /// </summary>
    public static void Draw(Shader shader, int mvpLocation, uint vertexArray, int count, bool indexed = false)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        Rlgl.EnableVertexArray(vertexArray);
        if (indexed)
        {
            Rlgl.DrawVertexArrayElements(0, count, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, count);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }
}
