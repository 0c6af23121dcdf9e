using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// A frame's small opaque meshes of one look (texture, surface, lighting) drawn as one: their
/// vertices, moved into world space and tinted by their material's colour, are copied into shared
/// dynamic vertex buffers ("pages") and each merged group becomes one range of a page's indices,
/// drawn with an identity model. Each renderer keeps whatever level of detail and culling it had
/// alone; only the draw calls are shared.
/// </summary>
/// <remarks>
/// Under software GL a draw costs the submitting thread tens of microseconds whatever its size, and
/// copying a few thousand vertices costs less than one: a far ground region of 154 triangles or a
/// tree's crown is all call and no work. World-space vertices are kept per renderer and moved
/// again only when its model or level changes; a page keeps what it held last frame wherever the
/// same vertices land in the same place again, and sends GL only the span that changed, so a still
/// world costs a comparison per renderer.
/// </remarks>
internal sealed unsafe class MergedMeshes : IDisposable
{
    /// <summary>Vertices a page holds: as many as 16-bit indices reach.</summary>
    public const int PageVertices = Mesh.MaxVertices;
    /// <summary>Indices a page holds: a terrain grid has about six per vertex.</summary>
    public const int PageIndices = 6 * PageVertices;

    /// <summary>Frames a renderer's world vertices are kept after it was last merged.</summary>
    private const int KeepFrames = 600;

    private readonly List<Page> _pages = new();
    private readonly Dictionary<MeshRenderer, WorldVertices> _world = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _stale = new();
    private int _page;
    private int _rangeStart;
    private int _rangeMembers;
    private int _rangeTriangles;
    private int _frame;
    /// <summary>Counts every change of any renderer's kept vertices, so a version names one content.</summary>
    private long _versions;

    /// <summary>Empties every page for a new frame.</summary>
    public void Clear()
    {
        foreach (var p in _pages) p.Restart();
        _page = 0;
        _rangeStart = _rangeMembers = _rangeTriangles = 0;
        if (++_frame % KeepFrames == 0) Prune();
    }

    /// <summary>Drops every renderer's kept vertices (a scene change), and what the pages remember of them, so nothing holds the scene left behind.</summary>
    public void Forget()
    {
        _world.Clear();
        foreach (var p in _pages) p.ForgetSlots();
    }

    /// <summary>
    /// Adds one renderer's mesh (the level it is drawn at) with its model to the group being built;
    /// a group that fills a page goes on in the next one, so it closes with a range per page.
    /// </summary>
    /// <param name="tint">
    /// The material's colour, multiplied into the vertex colours (so meshes of materials that differ
    /// only in colour share the draw, which is then given white); <see cref="VertexColor.White"/>
    /// leaves them as they are.
    /// </param>
    public void Append(MeshRenderer renderer, Mesh mesh, in Matrix4x4 model, VertexColor tint, List<MergedRange> closed)
    {
        var page = PageAt(_page);
        if (!page.Fits(mesh.VertexCount, mesh.Indices.Length))
        {
            Close(closed);
            page = PageAt(++_page);
            _rangeStart = 0;
        }
        var world = WorldOf(renderer, mesh, model, tint);
        var v = page.Vertices;
        var n = mesh.VertexCount;
        // Where the same vertices went to the same place last frame, they are still there, in GL too.
        if (page.Keep(new Slot(world, world.Version, v, page.IndexCount)))
        {
            world.Positions.AsSpan(0, n).CopyTo(page.Positions.AsSpan(v));
            world.Normals.AsSpan(0, n).CopyTo(page.Normals.AsSpan(v));
            mesh.Uvs.CopyTo(page.Uvs, v);
            world.Colours.AsSpan(0, n).CopyTo(page.Colours.AsSpan(v));
            MeshAppend.Indices(mesh, world.Mirrored, v, page.Indices.AsSpan(page.IndexCount));
            page.Changed(v, n, page.IndexCount, mesh.Indices.Length);
        }
        page.Vertices += n;
        page.IndexCount += mesh.Indices.Length;
        _rangeMembers++;
        _rangeTriangles += mesh.TriangleCount;
    }

    /// <summary>
    /// Whether <paramref name="renderer"/> stands where it stood in the last frame it was asked
    /// about (false the first time): a mesh that moves has to be moved again every frame it is merged.
    /// </summary>
    public bool Still(MeshRenderer renderer, in Matrix4x4 model)
    {
        if (!_world.TryGetValue(renderer, out var w))
        {
            _world[renderer] = new WorldVertices { LastModel = model, Asked = true, Seen = _frame };
            return false;
        }
        var still = w.Asked && w.LastModel == model;
        w.LastModel = model;
        w.Asked = true;
        w.Seen = _frame;
        return still;
    }

    /// <summary>Ends the group being built: its last range goes to <paramref name="closed"/>; the next group starts after it.</summary>
    public void Close(List<MergedRange> closed)
    {
        var page = PageAt(_page);
        if (_rangeMembers > 0) closed.Add(new MergedRange(_page, _rangeStart, page.IndexCount - _rangeStart, _rangeMembers, _rangeTriangles));
        _rangeStart = page.IndexCount;
        _rangeMembers = _rangeTriangles = 0;
    }

    /// <summary>Sends the frame's filled part of every page to GL; before any of them is drawn.</summary>
    public void Upload()
    {
        foreach (var p in _pages)
            if (p.Vertices > 0) p.Upload();
    }

    /// <summary>A page's GL mesh, after <see cref="Upload"/>: draw its ranges with indices.</summary>
    public RlMesh MeshOf(int page) => _pages[page].Mesh;

    /// <summary>What the frame has filled into a page so far (world-space vertices, indices into them).</summary>
    internal (ReadOnlyMemory<Vector3> Positions, ReadOnlyMemory<Vector3> Normals, ReadOnlyMemory<VertexColor> Colours, ReadOnlyMemory<ushort> Indices) Filled(int page)
    {
        var p = _pages[page];
        return (p.Positions.AsMemory(0, p.Vertices), p.Normals.AsMemory(0, p.Vertices), p.Colours.AsMemory(0, p.Vertices), p.Indices.AsMemory(0, p.IndexCount));
    }

    private Page PageAt(int index)
    {
        while (_pages.Count <= index) _pages.Add(new Page());
        return _pages[index];
    }

    private WorldVertices WorldOf(MeshRenderer renderer, Mesh mesh, in Matrix4x4 model, VertexColor tint)
    {
        if (!_world.TryGetValue(renderer, out var w)) _world[renderer] = w = new WorldVertices();
        w.Seen = _frame;
        var sameMesh = ReferenceEquals(w.Mesh, mesh);
        if (sameMesh && w.Model == model && w.Tint == tint) return w;
        if (w.Positions.Length < mesh.VertexCount)
        {
            w.Positions = new Vector3[mesh.VertexCount];
            w.Normals = new Vector3[mesh.VertexCount];
            w.Colours = new VertexColor[mesh.VertexCount];
        }
        if (!sameMesh || w.Model != model)
        {
            MeshAppend.Vertices(mesh, model, w.Positions, w.Normals);
            w.Mirrored = MeshAppend.Mirrors(model);
        }
        if (!sameMesh || w.Tint != tint) Tinted(mesh.Colors, mesh.VertexCount, tint, w.Colours);
        w.Version = ++_versions;
        w.Mesh = mesh;
        w.Model = model;
        w.Tint = tint;
        return w;
    }

    /// <summary>Vertex colours (white where a mesh has none) times <paramref name="tint"/>, rounded to the nearest byte.</summary>
    internal static void Tinted(VertexColor[]? colours, int count, VertexColor tint, Span<VertexColor> into)
    {
        if (colours is null)
        {
            into[..count].Fill(tint);
            return;
        }
        if (tint == VertexColor.White)
        {
            colours.AsSpan(0, count).CopyTo(into);
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var c = colours[i];
            into[i] = new VertexColor(Times(c.R, tint.R), Times(c.G, tint.G), Times(c.B, tint.B), Times(c.A, tint.A));
        }
    }

    /// <summary>Two 8-bit colour channels multiplied as 0..1 values, rounded to the nearest byte.</summary>
    internal static byte Times(byte a, byte b) => (byte)((a * b + 127) / 255);

    private void Prune()
    {
        _stale.Clear();
        foreach (var (r, w) in _world)
            if (_frame - w.Seen >= KeepFrames || r.IsDestroyed) _stale.Add(r);
        foreach (var r in _stale) _world.Remove(r);
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Dispose();
        _pages.Clear();
        _world.Clear();
    }

    /// <summary>Which kept vertices (and which version of them) a page holds from which vertex and index on.</summary>
    private readonly record struct Slot(WorldVertices World, long Version, int Vertex, int Index);

    private sealed class WorldVertices
    {
        public Mesh? Mesh;
        public Matrix4x4 Model;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public VertexColor[] Colours = [];
        public VertexColor Tint;
        public bool Mirrored;
        public long Version;
        /// <summary>The model at the last <see cref="Still"/>.</summary>
        public Matrix4x4 LastModel;
        public bool Asked;
        public int Seen;
    }

    /// <summary>
    /// One shared vertex buffer: filled in managed arrays each frame, which grow (by doubling, up to
    /// <see cref="PageVertices"/> and <see cref="PageIndices"/>) to what a frame needs; its GL mesh
    /// made on the upload after each growth (raylib keeps no copy of its own: only the buffers live on).
    /// </summary>
    private sealed class Page : IDisposable
    {
        private const int FirstVertices = 8192;

        public Vector3[] Positions = new Vector3[FirstVertices];
        public Vector3[] Normals = new Vector3[FirstVertices];
        public Vector2[] Uvs = new Vector2[FirstVertices];
        public VertexColor[] Colours = new VertexColor[FirstVertices];
        public ushort[] Indices = new ushort[FirstVertices * 6];
        public RlMesh Mesh;
        public int Vertices;
        public int IndexCount;
        private List<Slot> _last = new(), _current = new();
        private int _dirtyVerticesFrom, _dirtyVerticesTo, _dirtyIndicesFrom, _dirtyIndicesTo;

        /// <summary>Starts a frame: empty, with last frame's content still in place to be kept.</summary>
        public void Restart()
        {
            (_last, _current) = (_current, _last);
            _current.Clear();
            Vertices = IndexCount = 0;
            _dirtyVerticesFrom = _dirtyIndicesFrom = int.MaxValue;
            _dirtyVerticesTo = _dirtyIndicesTo = 0;
        }

        /// <summary>Forgets what the page held: the next frame writes all of it.</summary>
        public void ForgetSlots()
        {
            _last.Clear();
            _current.Clear();
        }

        /// <summary>Files the next slot; true when its content must be written (last frame's slot here held something else).</summary>
        public bool Keep(Slot slot)
        {
            var k = _current.Count;
            _current.Add(slot);
            return k >= _last.Count || _last[k] != slot;
        }

        public void Changed(int vertex, int vertices, int index, int indices)
        {
            _dirtyVerticesFrom = Math.Min(_dirtyVerticesFrom, vertex);
            _dirtyVerticesTo = Math.Max(_dirtyVerticesTo, vertex + vertices);
            _dirtyIndicesFrom = Math.Min(_dirtyIndicesFrom, index);
            _dirtyIndicesTo = Math.Max(_dirtyIndicesTo, index + indices);
        }

        // Buffer slots as raylib's mesh keeps them: position, uv, normal, colour, ..., indices.
        private const int PositionBuffer = 0, UvBuffer = 1, NormalBuffer = 2, ColourBuffer = 3, IndexBuffer = 6;

        /// <summary>Whether this many more vertices and indices fit, growing the arrays if they may.</summary>
        public bool Fits(int vertices, int indices)
        {
            int needVertices = Vertices + vertices, needIndices = IndexCount + indices;
            if (needVertices > PageVertices || needIndices > PageIndices) return false;
            if (needVertices > Positions.Length)
            {
                var size = Math.Min(PageVertices, Math.Max(needVertices, Positions.Length * 2));
                Array.Resize(ref Positions, size);
                Array.Resize(ref Normals, size);
                Array.Resize(ref Uvs, size);
                Array.Resize(ref Colours, size);
                Dispose();
            }
            if (needIndices > Indices.Length)
            {
                Array.Resize(ref Indices, Math.Min(PageIndices, Math.Max(needIndices, Indices.Length * 2)));
                Dispose();
            }
            return true;
        }

        public void Upload()
        {
            fixed (Vector3* positions = Positions, normals = Normals)
            fixed (Vector2* uvs = Uvs)
            fixed (VertexColor* colours = Colours)
            fixed (ushort* indices = Indices)
            {
                if (Mesh.VaoId == 0)
                {
                    var m = new RlMesh(Positions.Length, Indices.Length / 3)
                    {
                        Vertices = (float*)positions, Normals = (float*)normals, TexCoords = (float*)uvs,
                        Colors = (byte*)colours, Indices = indices,
                    };
                    Raylib.UploadMesh(ref m, true);
                    // The arrays are ours, not raylib's to free; a page's draws name their ranges.
                    m.Vertices = m.Normals = m.TexCoords = null;
                    m.Colors = null;
                    m.Indices = null;
                    Mesh = m;
                    return;
                }
                // Only the span this frame wrote: the rest is as GL already has it.
                if (_dirtyVerticesTo > _dirtyVerticesFrom)
                {
                    int from = _dirtyVerticesFrom, count = _dirtyVerticesTo - from;
                    Raylib.UpdateMeshBuffer(Mesh, PositionBuffer, positions + from, count * sizeof(Vector3), from * sizeof(Vector3));
                    Raylib.UpdateMeshBuffer(Mesh, UvBuffer, uvs + from, count * sizeof(Vector2), from * sizeof(Vector2));
                    Raylib.UpdateMeshBuffer(Mesh, NormalBuffer, normals + from, count * sizeof(Vector3), from * sizeof(Vector3));
                    Raylib.UpdateMeshBuffer(Mesh, ColourBuffer, colours + from, count * sizeof(VertexColor), from * sizeof(VertexColor));
                }
                if (_dirtyIndicesTo > _dirtyIndicesFrom)
                {
                    int from = _dirtyIndicesFrom, count = _dirtyIndicesTo - from;
                    Raylib.UpdateMeshBuffer(Mesh, IndexBuffer, indices + from, count * sizeof(ushort), from * sizeof(ushort));
                }
            }
        }

        /// <summary>Gives back the GL mesh; the next upload makes it again at the arrays' size.</summary>
        public void Dispose()
        {
            if (Mesh.VaoId != 0) Raylib.UnloadMesh(Mesh);
            Mesh = default;
        }
    }
}

/// <summary>One draw of merged meshes: a run of a page's indices, the renderers in it and their triangles.</summary>
internal readonly record struct MergedRange(int Page, int FirstIndex, int IndexCount, int Members, int Triangles);
