using System.Runtime.InteropServices;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>
/// raylib's immediate-mode batch with several vertex buffers in turn instead of its one. Each
/// flush of the batch moves to the next buffer, so refilling never writes into a buffer the
/// GL is still to read from this frame (a software GL then has to stop and draw everything
/// queued so far before the write may go on).
/// </summary>
public sealed unsafe class BatchRing : IDisposable
{
    public const int Buffers = 12;
    /// <summary>Quads (four vertices) each buffer holds, as raylib's own batch.</summary>
    public const int QuadsPerBuffer = 8192;

    private RenderBatch* _batch;

    public BatchRing()
    {
        Rlgl.DrawRenderBatchActive();
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        Rlgl.SetRenderBatchActive(null); // draws what is left, then back to raylib's own
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
