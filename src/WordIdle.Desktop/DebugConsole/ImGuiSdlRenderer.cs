/*
 * Turns finished ImGui frames into SDL geometry. The constructor uploads the font atlas once and
 * gives ImGui its texture pointer as an id, which comes back in the draw commands and is cast to a
 * texture again in Render. Render converts each list's vertices into one shared array, then issues
 * its commands in order, since later ones paint over earlier ones. The ImGui context must be
 * current when the constructor runs, and Dispose ends the texture's life.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using ImGuiNET;
using SDL;
using static SDL.SDL3;

namespace WordIdle.Desktop.DebugConsole;

/// <summary>
/// Draws ImGui's draw lists with an SDL renderer: the font atlas is an SDL texture, each draw command is
/// one SDL_RenderGeometryRaw call over the list's vertices (colours unpacked into a reused buffer), clipped
/// to the command's rectangle. Coordinates are the renderer's logical (render) coordinates.
/// </summary>
public sealed unsafe class ImGuiSdlRenderer : IDisposable
{
    /// <summary>
    /// Borrowed from the caller: Dispose destroys the font texture but leaves this alone.
    /// </summary>
    private readonly SDL_Renderer* _renderer;
    private SDL_Texture* _font;
    private SDL_Vertex[] _vertices = new SDL_Vertex[4096];

    public ImGuiSdlRenderer(SDL_Renderer* renderer)
    {
        _renderer = renderer;
        var io = ImGui.GetIO();
        // Lets ImGui put more vertices in a list than 16-bit indices can reach, by giving commands
        // a VtxOffset that Render must honour.
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        io.Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out int w, out int h, out int bpp);
        _font = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
        if (_font == null) throw new InvalidOperationException("cannot create the console's font texture: " + SDL_GetError());
        // The pitch is bytes per row: a 512-pixel row at 4 bytes each is 2048.
        SDL_UpdateTexture(_font, null, pixels, w * bpp);
        SDL_SetTextureBlendMode(_font, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        SDL_SetTextureScaleMode(_font, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        io.Fonts.SetTexID((IntPtr)_font);
        // Frees ImGui's CPU copy of the pixels, so it has to come after the upload.
        io.Fonts.ClearTexData();
    }

    /// <summary>Draw calls issued by the last <see cref="Render"/> (for the tests and the log).</summary>
    public int LastDrawCalls { get; private set; }
    public int LastVertices { get; private set; }

    public void Render(ImDrawDataPtr data)
    {
        LastDrawCalls = 0;
        LastVertices = 0;
        if (data.CmdListsCount == 0) return;
        SDL_Rect oldClip;
        // The clip is renderer state shared with the game's drawing, so it is saved here and put
        // back at the end.
        bool hadClip = SDL_RenderClipEnabled(_renderer);
        SDL_GetRenderClipRect(_renderer, &oldClip);
        var offset = data.DisplayPos;

        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            int count = list.VtxBuffer.Size;
            // Grows at least twofold and never shrinks: 5000 vertices take 4096 to 8192, while
            // 10000 get exactly 10000. Old contents need no copying because the loop below
            // rewrites the first count entries.
            if (_vertices.Length < count) _vertices = new SDL_Vertex[Math.Max(count, _vertices.Length * 2)];
            var src = (ImDrawVert*)list.VtxBuffer.Data;
            for (int i = 0; i < count; i++)
            {
                uint c = src[i].col; // ABGR packed: R in the low byte
                _vertices[i].position = new SDL_FPoint { x = src[i].pos.X - offset.X, y = src[i].pos.Y - offset.Y };
                _vertices[i].tex_coord = new SDL_FPoint { x = src[i].uv.X, y = src[i].uv.Y };
                // Each byte becomes a 0-1 float: 0xFF0000FF gives r = 1, g = 0, b = 0, a = 1,
                // opaque red.
                _vertices[i].color = new SDL_FColor
                {
                    r = (c & 0xFF) / 255f, g = ((c >> 8) & 0xFF) / 255f, b = ((c >> 16) & 0xFF) / 255f, a = ((c >> 24) & 0xFF) / 255f,
                };
            }
            LastVertices += count;
            var indices = (ushort*)list.IdxBuffer.Data;
            // Pinned so the garbage collector cannot move the array while SDL reads through raw
            // pointers.
            fixed (SDL_Vertex* v = _vertices)
            {
                for (int ci = 0; ci < list.CmdBuffer.Size; ci++)
                {
                    var cmd = list.CmdBuffer[ci];
                    if (cmd.UserCallback != IntPtr.Zero) continue; // none are used
                    var clip = cmd.ClipRect;
                    // ClipRect holds two corners, not a size: (12, 500, 342, 700) with a zero
                    // offset becomes x 12, y 500, w 330, h 200.
                    var rect = new SDL_Rect
                    {
                        x = (int)(clip.X - offset.X), y = (int)(clip.Y - offset.Y),
                        w = (int)(clip.Z - clip.X), h = (int)(clip.W - clip.Y),
                    };
                    if (rect.w <= 0 || rect.h <= 0) continue;
                    SDL_SetRenderClipRect(_renderer, &rect);
                    // Indices count from this vertex, so the vertex count passed below shrinks by
                    // the same offset.
                    var first = v + cmd.VtxOffset;
                    SDL_RenderGeometryRaw(_renderer, (SDL_Texture*)cmd.TextureId,
                        (float*)&first->position, sizeof(SDL_Vertex),
                        &first->color, sizeof(SDL_Vertex),
                        (float*)&first->tex_coord, sizeof(SDL_Vertex),
                        count - (int)cmd.VtxOffset,
                        (IntPtr)(indices + cmd.IdxOffset), (int)cmd.ElemCount, sizeof(ushort));
                    LastDrawCalls++;
                }
            }
        }
        // A null rectangle turns clipping off, the state found on entry when hadClip is false.
        SDL_SetRenderClipRect(_renderer, hadClip ? &oldClip : null);
    }

    public void Dispose()
    {
        // Clearing the pointer makes a second Dispose do nothing.
        if (_font != null) { SDL_DestroyTexture(_font); _font = null; }
    }
}
