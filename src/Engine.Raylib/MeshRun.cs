using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the opaque meshes of a frame as instanced draws of one shader program, bound once from
/// the first draw to the last: a single mesh is a draw of one instance. Every instance's model
/// matrix goes up to one vertex buffer once per frame, so a draw sends no matrix uniforms (the
/// shader derives the normals' transform from it);
/// the texture, the material colour and the unlit switch are only sent when they change.
/// </summary>
/// <remarks>
/// raylib's DrawMesh unbinds the program, the texture and the vertex array after every draw, and its
/// DrawMeshInstanced also creates and deletes a vertex buffer each time; under software GL each
/// rebind makes the driver validate its state again on the next draw, which was about half of a
/// small draw's cost on the submitting thread. Matrices are System.Numerics ones (row vectors,
/// translation in the fourth row): their memory order is the column order GL wants for the
/// shader's column-vector maths. Nothing may go through raylib's immediate-mode batch between
/// <see cref="Begin"/> and <see cref="End"/>.
/// </remarks>
internal sealed unsafe class MeshRun : IDisposable
{
    private const int GlFloat = 0x1406;

    private readonly Program _textured;
    private readonly Program _plain;
    private Program _program;
    private SurfaceLook _surface;
    private Matrix4x4[] _instances = new Matrix4x4[512];
    private int _count;
    private uint _buffer;
    private int _bufferCapacity;
    private uint _texture;
    private Color _color;
    private float _unlit;
    private bool _stateKnown;

    /// <param name="textured">The instanced lit shader: a mat4 "instanceTransform" per instance.</param>
    /// <param name="plain">The same shader without the texture read, for draws whose texture is given as its mean colour.</param>
    public MeshRun(Shader textured, Shader plain)
    {
        _textured = new Program(textured);
        _plain = new Program(plain);
        _program = _textured;
    }

    /// <summary>Forgets last frame's instances; call before the first <see cref="Add"/> of a frame.</summary>
    public void Clear() => _count = 0;

    /// <summary>Files one instance and returns its index; instances of one draw must be added in a row.</summary>
    public int Add(Matrix4x4 model)
    {
        if (_count == _instances.Length) Array.Resize(ref _instances, _instances.Length * 2);
        _instances[_count] = model;
        return _count++;
    }

    /// <summary>Uploads the frame's instances and binds the program; <paramref name="viewProjection"/> is view × projection.</summary>
    public void Begin(Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        var bytes = _count * sizeof(Matrix4x4);
        fixed (Matrix4x4* p = _instances)
        {
            if (_buffer == 0 || bytes > _bufferCapacity)
            {
                if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
                _bufferCapacity = Math.Max(bytes, _instances.Length * sizeof(Matrix4x4));
                _buffer = Rlgl.LoadVertexBuffer(null, _bufferCapacity, true);
            }
            if (bytes > 0) Rlgl.UpdateVertexBuffer(_buffer, p, bytes, 0);
        }
        var sampler = 0;
        foreach (var program in (ReadOnlySpan<Program>)[_plain, _textured])
        {
            Rlgl.EnableShader(program.Shader.Id);
            Rlgl.SetUniformMatrix(program.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(viewProjection));
            Rlgl.SetUniform(program.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);
        }
        _program = _textured;
        Rlgl.ActiveTextureSlot(0);
        _stateKnown = false;
    }

    /// <summary>Draws <paramref name="count"/> instances of a mesh from instance <paramref name="first"/> on.</summary>
    public void Draw(RlMesh mesh, RlMaterial material, bool unlit, in SurfaceLook surface, int first, int count)
    {
        var map = material.Maps[(int)MaterialMapIndex.Albedo];
        Draw(mesh, map.Texture.Id, map.Color, unlit, surface, first, count, plain: false);
    }

    /// <summary>
    /// As <see cref="Draw(RlMesh, RlMaterial, bool, in SurfaceLook, int, int)"/> with the texture and
    /// colour given; <paramref name="plain"/> draws without reading the texture, <paramref name="colour"/>
    /// then holding its mean colour.
    /// </summary>
    public void Draw(RlMesh mesh, uint texture, Color colour, bool unlit, in SurfaceLook surface, int first, int count, bool plain) =>
        Draw(mesh, texture, colour, unlit, surface, first, count, mesh.Indices != null, 0, mesh.TriangleCount * 3, plain);

    /// <summary>
    /// As <see cref="Draw(RlMesh, uint, Color, bool, in SurfaceLook, int, int, bool)"/>, of the
    /// triangles of the mesh's <paramref name="indexCount"/> indices from <paramref name="firstIndex"/> on.
    /// </summary>
    public void Draw(RlMesh mesh, uint texture, Color colour, bool unlit, in SurfaceLook surface, int first, int count, int firstIndex, int indexCount, bool plain) =>
        Draw(mesh, texture, colour, unlit, surface, first, count, true, firstIndex, indexCount, plain);

    private void Draw(RlMesh mesh, uint texture, Color colour, bool unlit, in SurfaceLook surface, int first, int count, bool indexed, int firstIndex, int indexCount, bool plain)
    {
        var program = plain ? _plain : _textured;
        if (program != _program)
        {
            Rlgl.EnableShader(program.Shader.Id);
            _program = program;
            _stateKnown = false;
        }
        if (!_stateKnown || surface != _surface)
        {
            program.Surface.Set(surface);
            _surface = surface;
        }
        var u = unlit ? 1f : 0f;
        if (!_stateKnown || !SameColor(colour, _color))
        {
            var c = new Vector4(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
            Rlgl.SetUniform(program.Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse], &c, (int)ShaderUniformDataType.Vec4, 1);
            _color = colour;
        }
        if (!_stateKnown || u != _unlit)
        {
            Rlgl.SetUniform(program.Unlit, &u, (int)ShaderUniformDataType.Float, 1);
            _unlit = u;
        }
        if (!_stateKnown || texture != _texture)
        {
            Rlgl.EnableTexture(texture);
            _texture = texture;
        }
        _stateKnown = true;

        if (!Rlgl.EnableVertexArray(mesh.VaoId)) throw new InvalidOperationException("A mesh drawn in a run needs a vertex array object.");
        Rlgl.EnableVertexBuffer(_buffer);
        var offset = first * sizeof(Matrix4x4);
        for (var column = 0; column < 4; column++)
            Attribute(program.Model + column, 4, offset + column * sizeof(Vector4));
        // A plain draw reads its per-instance attributes from instance 0: no instancing for a single mesh.
        if (count == 1)
        {
            if (indexed) Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
            else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }
        else if (indexed) Rlgl.DrawVertexArrayElementsInstanced(firstIndex, indexCount, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
    }

    /// <summary>Leaves GL as raylib expects it: no program, texture, buffer or vertex array bound.</summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    // Color has no typed Equals: its object one would box both on every draw.
    private static bool SameColor(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private static void Attribute(int location, int size, int offset)
    {
        if (location < 0) return;
        var index = (uint)location;
        Rlgl.EnableVertexAttribute(index);
        Rlgl.SetVertexAttribute(index, size, GlFloat, false, sizeof(Matrix4x4), offset);
        Rlgl.SetVertexAttributeDivisor(index, 1);
    }

    /// <summary>A linked program and the places of what a run sends it.</summary>
    private sealed class Program(Shader shader)
    {
        public Shader Shader { get; } = shader;
        public int Model { get; } = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        public int Unlit { get; } = Raylib.GetShaderLocation(shader, "unlit");
        public SurfaceUniforms Surface { get; } = new(shader);
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}
