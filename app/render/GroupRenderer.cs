/*
 * Keeps a set of GPU buffers for each page the batcher holds and draws those pages with three
 * forms of one shader: textured, untextured and cards. Sync has to run before Draw in a frame: it
 * matches buffers to pages, uploads pages whose version moved, drops buffers of pages that are
 * gone and then refreshes the part texture. Draw is called separately for opaque and see-through
 * pages; it binds each shader form that has work and leaves the picking of pages to DrawPages. If
 * a shader fails to load, Ok is false and Draw does nothing, so the caller must keep its models
 * out of groups.
 */
using System.Numerics;
using Raylib_cs;
using Ridgeline.Core;

namespace Ridgeline.Desktop;

/// <summary>
/// Draws the render groups: each page's merged mesh stays on the graphics card until a group in
/// it changes shape, and every frame one float texture carries all parts' matrices and colours,
/// which the vertex shader reads by the slot each vertex names. One draw call a page and run of
/// groups in view, however many parts move.
/// </summary>
internal sealed unsafe class GroupRenderer : IDisposable
{
    // Four RGBA float texels a slot: three matrix rows and the colour.
    private const int TexelsPerSlot = 4;
    private const int TextureWidth = 1024;
    /// <summary>
    /// 1024 texels at four a slot give 256 slots a row, so slot 600 starts at texel 352 of row 2.
    /// The lookup in the vertex shader has to follow the same layout.
    /// </summary>
    private const int SlotsPerRow = TextureWidth / TexelsPerSlot;
    private const int GlFloat = 0x1406;

    /// <summary>
    /// The list gives the drawing order and the dictionary finds a page's buffers. Both hold the
    /// same entries, so adding or removing must touch both.
    /// </summary>
    private readonly List<PageBuffers> _pages = [];
    private readonly Dictionary<GroupPage, PageBuffers> _byPage = [];
    /// <summary>
    /// Scratch for Sync, kept as a field so that a frame does not allocate a new list.
    /// </summary>
    private readonly List<GroupPage> _seen = [];
    private uint _partTexture;
    /// <summary>
    /// Rows allocated, which can be more than the rows in use; it grows and is not shrunk when
    /// parts go away.
    /// </summary>
    private int _textureRows;

    /// <summary>
    /// When this is false the uniform locations below were not looked up, so nothing may be drawn
    /// with these shaders.
    /// </summary>
    public bool Ok { get; }
    public Shader Shader { get; }

    /// <summary>The same for untextured pages: colour, light and fog settled per vertex.</summary>
    public Shader PlainShader { get; }

    /// <summary>The untextured stages for pages of cards.</summary>
    public Shader CardShader { get; }
    private readonly int _locTexMean;
    private readonly int _locMvp, _locParts, _locTexture0, _locColDiffuse, _locPlainMvp, _locPlainParts, _locCardMvp, _locCardParts;

    public GroupRenderer(DebugLog log)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.GroupVertex, Shaders.GroupFragment);
        PlainShader = Raylib.LoadShaderFromMemory(Shaders.Plain(Shaders.GroupVertex), Shaders.Plain(Shaders.GroupFragment));
        CardShader = Raylib.LoadShaderFromMemory(Shaders.Cards(Shaders.GroupVertex), Shaders.Cards(Shaders.GroupFragment));
        uint fallback = Rlgl.GetShaderIdDefault();
        Ok = Valid(Shader, fallback) && Valid(PlainShader, fallback) && Valid(CardShader, fallback);
        if (!Ok)
        {
            log.Write("The moving-parts shader did not compile; jointed models are drawn the slow way");
            return;
        }
        _locMvp = Raylib.GetShaderLocation(Shader, "mvp");
        _locParts = Raylib.GetShaderLocation(Shader, "parts");
        _locTexture0 = Raylib.GetShaderLocation(Shader, "texture0");
        _locColDiffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
        _locTexMean = Raylib.GetShaderLocation(Shader, "texMean");
        _locPlainMvp = Raylib.GetShaderLocation(PlainShader, "mvp");
        _locPlainParts = Raylib.GetShaderLocation(PlainShader, "parts");
        _locCardMvp = Raylib.GetShaderLocation(CardShader, "mvp");
        _locCardParts = Raylib.GetShaderLocation(CardShader, "parts");
    }

    /// <summary>
    /// Raylib hands back its default shader when a compile fails, and that one counts as valid, so
    /// the id has to be compared with the fallback as well.
    /// </summary>
    private static bool Valid(Shader shader, uint fallback) => Raylib.IsShaderValid(shader) && shader.Id != fallback;

    /// <summary>Brings the pages and the part texture up to date; call once a frame before drawing.</summary>
    public void Sync(RenderBatcher batcher)
    {
        var pages = batcher.GroupPages;
        _seen.Clear();
        for (int p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            // A new page starts with empty buffers; the Sync call below does its first upload.
            if (!_byPage.TryGetValue(page, out var buffers))
            {
                buffers = new PageBuffers(page);
                _byPage.Add(page, buffers);
                _pages.Add(buffers);
            }
            buffers.Sync();
            _seen.Add(page);
        }
        // Pages the batcher dropped give their buffers back.
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            if (!_seen.Contains(_pages[i].Page))
            {
                // The loop runs backwards, so RemoveAt shifts only entries that were already
                // checked.
                _byPage.Remove(_pages[i].Page);
                _pages[i].Dispose();
                _pages.RemoveAt(i);
            }
        }
        UploadParts(batcher.PartData, batcher.PartSlots);
    }

    /// <summary>
    /// Sends the slots as a block of full rows and then a partial row, since one rectangle cannot
    /// cover both. With 600 slots, two full rows take 512 and the remaining 88 go into row 2 as a
    /// strip 352 texels wide. PartFloats must equal the 16 floats of four RGBA texels, or the
    /// second pointer would start at the wrong slot.
    /// </summary>
    private void UploadParts(ReadOnlySpan<float> data, int slots)
    {
        // With no parts the texture is left as it is, ready for when some come back.
        if (slots == 0)
            return;
        // Rounds up: 256 slots need one row, 257 need two.
        int rows = (slots + SlotsPerRow - 1) / SlotsPerRow;
        if (rows > _textureRows)
        {
            // A texture cannot grow in place, so it is replaced. Its contents need no copying,
            // because every slot in use is written again below.
            if (_partTexture != 0)
                Rlgl.UnloadTexture(_partTexture);
            // Room to grow, so a crowd arriving a few at a time does not remake it each time.
            _textureRows = Math.Max(rows, _textureRows * 2);
            _partTexture = Rlgl.LoadTexture(null, TextureWidth, _textureRows, PixelFormat.UncompressedR32G32B32A32, 1);
        }
        int fullRows = slots / SlotsPerRow;
        int rest = slots - fullRows * SlotsPerRow;
        fixed (float* p = data)
        {
            if (fullRows > 0)
                Rlgl.UpdateTexture(_partTexture, 0, 0, TextureWidth, fullRows, PixelFormat.UncompressedR32G32B32A32, p);
            if (rest > 0)
                Rlgl.UpdateTexture(_partTexture, 0, fullRows, rest * TexelsPerSlot, 1, PixelFormat.UncompressedR32G32B32A32, p + fullRows * SlotsPerRow * RenderBatcher.PartFloats);
        }
    }

    /// <summary>Draws the opaque or the see-through pages. The lighting uniforms are already set.</summary>
    public void Draw(Matrix4x4 viewProjection, bool transparent, TextureCache textures, DrawStats stats)
    {
        // Without a part texture the vertex shader would have no matrices to read.
        if (!Ok || _partTexture == 0 || _pages.Count == 0)
            return;
        // Finds which kinds have work, so that a shader with no pages is not bound. These tests
        // must agree with the ones in DrawPages and KindOf, or a page could be left undrawn.
        bool plain = false, textured = false, cards = false;
        foreach (var p in _pages)
        {
            if (p.Page.Transparent != transparent || p.Page.Ranges.Count == 0 || !p.Loaded)
                continue;
            if (p.Page.Cards)
                cards = true;
            else if (p.Page.Texture == null)
                plain = true;
            else
                textured = true;
        }
        if (!plain && !textured && !cards)
            return;

        var mvp = Matrix4x4.Transpose(viewProjection);
        // A sampler uniform takes a texture unit number. The part texture stays on unit 1
        // throughout, which leaves unit 0 free for the texture of each page.
        int unit = 1;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_partTexture);
        if (plain)
        {
            Rlgl.EnableShader(PlainShader.Id);
            Rlgl.SetUniformMatrix(_locPlainMvp, mvp);
            Rlgl.SetUniform(_locPlainParts, &unit, (int)ShaderUniformDataType.Int, 1);
            DrawPages(transparent, PageKind.Plain, textures, stats);
        }
        if (cards)
        {
            Rlgl.EnableShader(CardShader.Id);
            Rlgl.SetUniformMatrix(_locCardMvp, mvp);
            Rlgl.SetUniform(_locCardParts, &unit, (int)ShaderUniformDataType.Int, 1);
            // A card faces the eye whichever way its box was mirrored.
            Rlgl.DisableBackfaceCulling();
            DrawPages(transparent, PageKind.Cards, textures, stats);
            // Culling is global state, so it has to be back on before the textured pages and
            // whatever is drawn next.
            Rlgl.EnableBackfaceCulling();
        }
        if (textured)
        {
            Rlgl.EnableShader(Shader.Id);
            Rlgl.SetUniformMatrix(_locMvp, mvp);
            Rlgl.SetUniform(_locParts, &unit, (int)ShaderUniformDataType.Int, 1);
            int zero = 0;
            Rlgl.SetUniform(_locTexture0, &zero, (int)ShaderUniformDataType.Int, 1);
            var white = new Vector4(1f, 1f, 1f, 1f);
            Rlgl.SetUniform(_locColDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
            DrawPages(transparent, PageKind.Textured, textures, stats);
        }
        // Clears both units and ends on unit 0, the one raylib's own drawing expects to be active.
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private enum PageKind { Plain, Textured, Cards }

    /// <summary>
    /// Cards are tested first, so a card page counts as cards even if it has a texture.
    /// </summary>
    private static PageKind KindOf(GroupPage page) => page.Cards ? PageKind.Cards : page.Texture == null ? PageKind.Plain : PageKind.Textured;

    /// <summary>
    /// Expects Draw to have bound the shader for this kind and set its shared uniforms. Pages are
    /// drawn in list order, not sorted by depth.
    /// </summary>
    private void DrawPages(bool transparent, PageKind kind, TextureCache textures, DrawStats stats)
    {
        foreach (var p in _pages)
        {
            var page = p.Page;
            if (page.Transparent != transparent || page.Ranges.Count == 0 || !p.Loaded || KindOf(page) != kind)
                continue;
            if (kind == PageKind.Textured)
            {
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(textures.Get(page.Texture).Id);
                var mean = textures.Mean(page.Texture);
                // The mean belongs to the texture, so it is sent again with each page's texture.
                Rlgl.SetUniform(_locTexMean, &mean, (int)ShaderUniformDataType.Vec3, 1);
            }
            Rlgl.EnableVertexArray(p.Vao);
            var ranges = page.Ranges;
            for (int r = 0; r < ranges.Count; r++)
            {
                // Start and count are in indices: a count of 36 adds 12 triangles. The null makes
                // the call read the index buffer bound to the vertex array.
                var (start, count) = ranges[r];
                Rlgl.DrawVertexArrayElements(start, count, null);
                stats.MeshDraws++;
                stats.Triangles += count / 3;
            }
        }
    }

    /// <summary>
    /// Needs a live OpenGL context, so it has to run before the window is closed.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _pages)
            p.Dispose();
        _pages.Clear();
        _byPage.Clear();
        if (_partTexture != 0)
            Rlgl.UnloadTexture(_partTexture);
        _partTexture = 0;
        if (Ok)
        {
            Raylib.UnloadShader(Shader);
            Raylib.UnloadShader(PlainShader);
            Raylib.UnloadShader(CardShader);
        }
    }

    /// <summary>One page's vertex array, vertex buffer and index buffer.</summary>
    private sealed class PageBuffers(GroupPage page) : IDisposable
    {
        /// <summary>
        /// Stands for nothing uploaded yet, so a page whose version is 0 or more is uploaded on the
        /// first Sync.
        /// </summary>
        private int _version = -1;

        public GroupPage Page { get; } = page;
        public uint Vao { get; private set; }
        public bool Loaded => Vao != 0;
        private uint _vbo, _ebo;

        /// <summary>
        /// Rebuilds the buffers only when the page's version has moved, so an edit to its vertices
        /// or indices stays unseen until Version changes too.
        /// </summary>
        public void Sync()
        {
            if (Page.Version == _version)
                return;
            _version = Page.Version;
            // Dispose is used here to drop the old buffers, and the object lives on. If the page
            // is now empty, Vao stays 0 and Loaded keeps it from being drawn.
            Dispose();
            if (Page.VertexCount == 0)
                return;
            // Nine floats are read from each vertex, at byte offsets 0, 12, 24 and 32. The order
            // here must match how the page packs its vertices.
            const int Stride = GroupPage.FloatsPerVertex * sizeof(float);
            Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            fixed (float* v = Page.Vertices)
                _vbo = Rlgl.LoadVertexBuffer(v, Page.VertexCount * Stride, false);
            // Raylib's attribute slots: position 0, texture coordinates 1, normal 2, second coordinates 5.
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, GlFloat, false, Stride, 3 * sizeof(float));
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, 6 * sizeof(float));
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(5, 1, GlFloat, false, Stride, 8 * sizeof(float));
            Rlgl.EnableVertexAttribute(5);
            // The index buffer binding is stored in the vertex array, so it is loaded while the
            // array is still bound. Indices of type ushort limit a page to vertex numbers 0 to
            // 65535.
            fixed (ushort* i = Page.Indices)
                _ebo = Rlgl.LoadVertexBufferElement(i, Page.IndexCount * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }

        public void Dispose()
        {
            if (Vao == 0)
                return;
            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(_vbo);
            Rlgl.UnloadVertexBuffer(_ebo);
            Vao = 0;
        }
    }
}
