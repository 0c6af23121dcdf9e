using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Counts the fragment-shader invocations of a frame with a GL pipeline-statistics query, so the
/// benchmark can report how many times over each pixel is shaded. Only made when asked for (it needs
/// the GL extension, and reading the count waits for the frame to finish); on Linux through GLX.
/// </summary>
internal sealed unsafe class FragmentCounter : IDisposable
{
    private const uint FragmentShaderInvocations = 0x82F4; // GL_FRAGMENT_SHADER_INVOCATIONS_ARB
    private const uint QueryResult = 0x8866;                // GL_QUERY_RESULT

    private readonly delegate* unmanaged<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged<int, uint*, void> _deleteQueries;
    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> _getQueryObjectui64v;
    private uint _query;
    private bool _running;

    private FragmentCounter(IntPtr gen, IntPtr delete, IntPtr begin, IntPtr end, IntPtr get)
    {
        _genQueries = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)delete;
        _beginQuery = (delegate* unmanaged<uint, uint, void>)begin;
        _endQuery = (delegate* unmanaged<uint, void>)end;
        _getQueryObjectui64v = (delegate* unmanaged<uint, uint, ulong*, void>)get;
        uint q;
        _genQueries(1, &q);
        _query = q;
    }

    /// <summary>A counter for the current GL context, or null where the platform or driver gives none.</summary>
    public static FragmentCounter? TryCreate()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var gen = Proc("glGenQueries");
            var delete = Proc("glDeleteQueries");
            var begin = Proc("glBeginQuery");
            var end = Proc("glEndQuery");
            var get = Proc("glGetQueryObjectui64v");
            if (gen == 0 || delete == 0 || begin == 0 || end == 0 || get == 0 || !HasExtension("GL_ARB_pipeline_statistics_query")) return null;
            return new FragmentCounter(gen, delete, begin, end, get);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Starts counting; everything drawn until <see cref="End"/> is counted.</summary>
    public void Begin()
    {
        if (_running) return;
        _beginQuery(FragmentShaderInvocations, _query);
        _running = true;
    }

    /// <summary>Stops counting and returns the count, waiting for the drawing to finish.</summary>
    public long End()
    {
        if (!_running) return 0;
        _endQuery(FragmentShaderInvocations);
        _running = false;
        ulong count;
        _getQueryObjectui64v(_query, QueryResult, &count);
        return (long)count;
    }

    public void Dispose()
    {
        if (_query == 0) return;
        var q = _query;
        _deleteQueries(1, &q);
        _query = 0;
    }

    private static IntPtr Proc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    private static bool HasExtension(string name)
    {
        var getStringi = (delegate* unmanaged<uint, uint, byte*>)Proc("glGetStringi");
        var getIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
        if (getStringi == null || getIntegerv == null) return false;
        int count;
        getIntegerv(0x821D, &count); // GL_NUM_EXTENSIONS
        for (var i = 0; i < count; i++)
            if (Marshal.PtrToStringAnsi((IntPtr)getStringi(0x1F03, (uint)i)) == name) return true; // GL_EXTENSIONS
        return false;
    }

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetProcAddressARB(byte* name);
}
