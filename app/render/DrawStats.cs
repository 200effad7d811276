namespace Ridgeline.Desktop;

/// <summary>What one frame cost to draw, for the F3 overlay and the run summary.</summary>
internal sealed class DrawStats
{
    public int MeshDraws;
    public int SkyDraws;
    public int UiBatches;
    public int DebugBatches;
    public int Triangles;
    public int DebugLines;

    /// <summary>Draw calls issued: one per mesh batch, the sky, and each 2D batch flush (a texture change or a full buffer).</summary>
    public int DrawCalls => MeshDraws + SkyDraws + UiBatches + DebugBatches;

    public void Clear()
    {
        MeshDraws = 0;
        SkyDraws = 0;
        UiBatches = 0;
        DebugBatches = 0;
        Triangles = 0;
        DebugLines = 0;
    }
}
