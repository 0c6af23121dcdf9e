using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// What a window's renderer holds on the GPU for the runtime, as of its last release of unused
/// resources (at each scene change): mesh uploads and materials. Zero headless. Lets long runs
/// show that GPU memory follows the loaded content.
/// </summary>
public sealed class RendererResources
{
    public static RendererResources Of(GameRuntime runtime) => runtime.GetOrAddService<RendererResources>();

    public int Meshes { get; private set; }
    public int Materials { get; private set; }

    public void Set(int meshes, int materials)
    {
        Meshes = meshes;
        Materials = materials;
    }
}
