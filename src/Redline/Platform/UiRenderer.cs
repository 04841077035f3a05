using System.Numerics;
using Raylib_cs;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Image = Redline.Engine.UI.Image;

namespace Redline.Platform;

/// <summary>
/// Draws the canvases over the scene: images as (optionally textured, horizontally filled) quads and text in the
/// game's font, each in its element's rectangle turned and scaled as laid out. The font (DejaVu Sans, regular and
/// bold, shipped in Fonts/) is rasterised at several sizes with mipmaps; each label uses the smallest size at least as
/// big as its pixel height, so text stays sharp from small captions to big speed digits.
/// Glyphs are drawn one by one from the label's characters, so no text is converted or copied per frame.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private static readonly int[] Sizes = [18, 36, 72, 144];

    private readonly GpuResources gpu;
    private readonly Font[] regular = new Font[Sizes.Length];
    private readonly Font[] bold = new Font[Sizes.Length];
    private int[] codepoints = [];

    public UiRenderer(GpuResources gpu) => this.gpu = gpu;

    public void Load()
    {
        // Latin-1: the printable ASCII range and the accented letters of Western languages.
        codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).ToArray();
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        for (int i = 0; i < Sizes.Length; i++)
        {
            regular[i] = LoadFont(Path.Combine(dir, "DejaVuSans.ttf"), Sizes[i]);
            bold[i] = LoadFont(Path.Combine(dir, "DejaVuSans-Bold.ttf"), Sizes[i]);
        }
    }

    private Font LoadFont(string path, int size)
    {
        if (!File.Exists(path))
        {
            Log.Warn($"The UI font '{path}' is missing; text uses the built-in font.");
            return Raylib.GetFontDefault();
        }
        var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Texture switches of the last <see cref="Draw"/>, plus one: the UI's draw calls, since the batch is sent to the
    /// GPU whenever the texture changes.
    /// </summary>
    public int DrawCalls { get; private set; }

    private uint lastTexture;

    public void Draw(RenderWorld world, int screenWidth, int screenHeight)
    {
        DrawCalls = 1;
        lastTexture = 0;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        foreach (var canvas in world.Canvases)
        {
            canvas.Layout(screenWidth, screenHeight);
            var graphics = canvas.Graphics;
            for (int i = 0; i < graphics.Count; i++)
            {
                var graphic = graphics[i];
                var rect = graphic.Rect;
                if (rect is null) continue;
                Rlgl.PushMatrix();
                var m = new Matrix4x4(rect.ToScreen);
                Rlgl.MultMatrixf(&m.M11);
                if (graphic is Image image) DrawImage(image, rect.Size);
                else if (graphic is Text text) DrawText(text, rect.Size, PixelScale(rect.ToScreen));
                Rlgl.PopMatrix();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(Image image, Vector2 size)
    {
        var (from, to) = image.FilledSpan();
        if (to <= from) return;
        var color = SceneRenderer.ToRaylib(image.DrawColor);
        if (color.A == 0) return; // wholly see-through, like a screen fade at rest: blending it over its pixels changes none
        var dest = new Rectangle(from * size.X, 0, (to - from) * size.X, size.Y);
        if (image.Texture is null)
        {
            UsesTexture(Rlgl.GetTextureIdDefault());
            Raylib.DrawRectangleRec(dest, color);
            return;
        }
        var texture = gpu.Get(image.Texture);
        UsesTexture(texture.Id);
        // Engine textures keep row 0 at the bottom: read the source upside down.
        var source = new Rectangle(from * texture.Width, texture.Height, (to - from) * texture.Width, -texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, color);
    }

    private void DrawText(Text text, Vector2 size, float pixelsPerUnit)
    {
        var content = text.Characters;
        if (content.Length == 0) return;
        float fontSize = text.FontSize;
        var font = Pick(text.Bold ? bold : regular, fontSize * pixelsPerUnit);
        var color = SceneRenderer.ToRaylib(text.DrawColor);
        if (color.A == 0) return;
        UsesTexture(font.Texture.Id);
        float lineHeight = fontSize * text.LineSpacing;
        float wrapWidth = text.Wrap ? size.X : float.PositiveInfinity;

        var widths = new FontWidths(font, fontSize);
        int lines = TextLayout.LineCount(content, wrapWidth, widths);
        float blockHeight = (lines - 1) * lineHeight + fontSize;
        int row = (int)text.Alignment / 3, column = (int)text.Alignment % 3;
        float y = row switch { 0 => 0f, 1 => (size.Y - blockHeight) / 2f, _ => size.Y - blockHeight };

        for (int start = 0; start < content.Length; y += lineHeight)
        {
            int next = TextLayout.NextLine(content, start, wrapWidth, widths, out int end, out float width);
            float x = column switch { 0 => 0f, 1 => (size.X - width) / 2f, _ => size.X - width };
            for (int i = start; i < end; i++)
            {
                char c = content[i];
                if (c != ' ') Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), fontSize, color);
                x += Advance(font, c, fontSize);
            }
            start = next;
        }
    }

    private void UsesTexture(uint id)
    {
        if (id != lastTexture && lastTexture != 0) DrawCalls++;
        lastTexture = id;
    }

    /// <summary>Draws left-aligned lines of text in the regular font at a pixel size, straight on the screen.</summary>
    public void DrawPlainText(ReadOnlySpan<char> content, Vector2 at, float fontSize, float lineHeight, Raylib_cs.Color color)
    {
        var font = Pick(regular, fontSize);
        float x = at.X, y = at.Y;
        foreach (char c in content)
        {
            if (c == '\n')
            {
                x = at.X;
                y += lineHeight;
                continue;
            }
            if (c != ' ') Raylib.DrawTextCodepoint(font, c, new Vector2(x, y), fontSize, color);
            x += Advance(font, c, fontSize);
        }
    }

    private readonly struct FontWidths(Font font, float fontSize) : IGlyphWidths
    {
        public float Advance(char c) => UiRenderer.Advance(font, c, fontSize);
    }

    private static float Advance(Font font, char c, float fontSize)
    {
        int index = Raylib.GetGlyphIndex(font, c);
        var glyph = font.Glyphs[index];
        float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width;
        return advance * fontSize / font.BaseSize;
    }

    private static Font Pick(Font[] fonts, float pixelHeight)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixelHeight) return fonts[i];
        return fonts[^1];
    }

    // How many screen pixels one unit of the element's drawing space spans (canvas scale times the element's own scale).
    private static float PixelScale(Matrix3x2 toScreen) => MathF.Sqrt(MathF.Abs(toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21));

    public void Dispose()
    {
        foreach (var f in regular.Concat(bold))
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
    }
}
