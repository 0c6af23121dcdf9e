using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;
using Mesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.RaylibBackend;

/// <summary>
/// A frame's small opaque meshes of one material drawn as one: their vertices, moved into world
/// space, are copied into shared dynamic vertex buffers ("pages") and each merged group becomes one
/// range of a page's indices, drawn with an identity model. Each renderer keeps whatever level of
/// detail and culling it had alone; only the draw calls are shared.
/// </summary>
/// <remarks>
/// Under software GL a draw costs the submitting thread tens of microseconds whatever its size, and
/// copying a few thousand vertices costs less than one: a far ground region of 154 triangles or a
/// tree's crown is all call and no work. World-space vertices are kept per renderer and moved
/// again only when its model or level changes, so the static world costs a copy a frame.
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

    /// <summary>Empties every page for a new frame.</summary>
    public void Clear()
    {
        foreach (var p in _pages) p.Vertices = p.Indices = 0;
        _page = 0;
        _rangeStart = _rangeMembers = _rangeTriangles = 0;
        if (++_frame % KeepFrames == 0) Prune();
    }

    /// <summary>Drops every renderer's kept vertices (a scene change).</summary>
    public void Forget() => _world.Clear();

    /// <summary>
    /// Adds one renderer's mesh (the level it is drawn at) with its model to the group being built;
    /// a group that fills a page goes on in the next one, so it closes with a range per page.
    /// </summary>
    public void Append(MeshRenderer renderer, Mesh mesh, in Matrix4x4 model, List<MergedRange> closed)
    {
        var page = PageAt(_page);
        if (page.Vertices + mesh.VertexCount > PageVertices || page.Indices + mesh.Indices.Length > PageIndices)
        {
            Close(closed);
            page = PageAt(++_page);
            _rangeStart = 0;
        }
        var world = WorldOf(renderer, mesh, model);
        var m = page.Mesh;
        var v = page.Vertices;
        var n = mesh.VertexCount;
        world.Positions.AsSpan(0, n).CopyTo(new Span<Vector3>((Vector3*)m.Vertices + v, n));
        world.Normals.AsSpan(0, n).CopyTo(new Span<Vector3>((Vector3*)m.Normals + v, n));
        mesh.Uvs.CopyTo(new Span<Vector2>((Vector2*)m.TexCoords + v, n));
        var colours = new Span<VertexColor>((VertexColor*)m.Colors + v, n);
        if (mesh.Colors is not null) mesh.Colors.CopyTo(colours);
        else colours.Fill(VertexColor.White);
        MeshAppend.Indices(mesh, world.Mirrored, v, new Span<ushort>(m.Indices + page.Indices, mesh.Indices.Length));
        page.Vertices += n;
        page.Indices += mesh.Indices.Length;
        _rangeMembers++;
        _rangeTriangles += mesh.TriangleCount;
    }

    /// <summary>Ends the group being built: its last range goes to <paramref name="closed"/>; the next group starts after it.</summary>
    public void Close(List<MergedRange> closed)
    {
        var page = PageAt(_page);
        if (_rangeMembers > 0) closed.Add(new MergedRange(_page, _rangeStart, page.Indices - _rangeStart, _rangeMembers, _rangeTriangles));
        _rangeStart = page.Indices;
        _rangeMembers = _rangeTriangles = 0;
    }

    /// <summary>Sends the frame's filled part of every page to GL; before any of them is drawn.</summary>
    public void Upload()
    {
        foreach (var p in _pages)
        {
            if (p.Vertices == 0) continue;
            var m = p.Mesh;
            // Buffer slots as raylib's mesh keeps them: position, uv, normal, colour, ..., indices.
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, p.Vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, p.Vertices * sizeof(Vector2), 0);
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, p.Vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, p.Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(m, IndexBuffer, m.Indices, p.Indices * sizeof(ushort), 0);
        }
    }

    public RlMesh MeshOf(int page) => _pages[page].Mesh;

    private const int IndexBuffer = 6;

    private Page PageAt(int index)
    {
        while (_pages.Count <= index) _pages.Add(new Page());
        return _pages[index];
    }

    private WorldVertices WorldOf(MeshRenderer renderer, Mesh mesh, in Matrix4x4 model)
    {
        if (!_world.TryGetValue(renderer, out var w)) _world[renderer] = w = new WorldVertices();
        w.Seen = _frame;
        if (ReferenceEquals(w.Mesh, mesh) && w.Model == model) return w;
        if (w.Positions.Length < mesh.VertexCount)
        {
            w.Positions = new Vector3[mesh.VertexCount];
            w.Normals = new Vector3[mesh.VertexCount];
        }
        MeshAppend.Vertices(mesh, model, w.Positions, w.Normals);
        w.Mirrored = MeshAppend.Mirrors(model);
        w.Mesh = mesh;
        w.Model = model;
        return w;
    }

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
        foreach (var p in _pages) Raylib.UnloadMesh(p.Mesh);
        _pages.Clear();
        _world.Clear();
    }

    private sealed class WorldVertices
    {
        public Mesh? Mesh;
        public Matrix4x4 Model;
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public bool Mirrored;
        public int Seen;
    }

    private sealed class Page
    {
        public readonly RlMesh Mesh;
        public int Vertices;
        public int Indices;

        public Page()
        {
            var m = new RlMesh(PageVertices, PageIndices / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocColors();
            m.AllocIndices();
            Raylib.UploadMesh(ref m, true);
            Mesh = m;
        }
    }
}

/// <summary>One draw of merged meshes: a run of a page's indices, the renderers in it and their triangles.</summary>
internal readonly record struct MergedRange(int Page, int FirstIndex, int IndexCount, int Members, int Triangles);
