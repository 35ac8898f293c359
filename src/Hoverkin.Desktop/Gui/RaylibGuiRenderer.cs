/*
 * Turns each GUI draw command into raylib calls, layering background, then picture, then text and
 * caret, all inside the command's matrix. Text goes through the font cache at its on-screen pixel
 * size, is broken into lines, aligned, clipped if it overflows and snapped to pixels. Plain fills
 * borrow a white texel from the atlas of the last font drawn, so the text path also decides which
 * texture fills use. BeginFrame and EndFrame bracket the Draw calls of a pass. The line list and
 * codepoint buffer are reused between calls, so calls must not overlap.
 */
using System.Numerics;
using Hoverkin.Desktop.Rendering;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Raylib_cs;
using EngineColor = Hoverkin.Engine.Mathematics.Color;
using FontStyle = Hoverkin.Engine.Gui.FontStyle;
using Rectangle = Raylib_cs.Rectangle;

namespace Hoverkin.Desktop.Gui;

/// <summary>
/// Draws the engine's GUI commands straight into the frame: 9-slice backgrounds, pictures, text and carets,
/// all under the GUI matrix and multiplied by the GUI colour.
/// </summary>
internal sealed unsafe class RaylibGuiRenderer : IGuiRenderer, IDisposable
{
    private readonly FontCache fonts;
    private readonly TextureCache textures = new();
    /// <summary>
    /// Scratch output of TextLayout.Break, overwritten by each measure or text draw; DrawCaret
    /// reads what DrawText has just left in it.
    /// </summary>
    private readonly List<TextLine> lines = new();
    /// <summary>
    /// Read in the constructor, before UseFillTexture can change raylib's shape rectangle, because
    /// fallback fills and Dispose both need the initial value.
    /// </summary>
    private readonly Rectangle defaultShapesRect;
    private int[] codepoints = new int[256];
    private FontFace? fillFace;
    /// <summary>
    /// Id of the atlas last handed to raylib for shapes; zero until the first fill sets one.
    /// </summary>
    private uint shapesTextureId;

    public RaylibGuiRenderer(FontCache fonts)
    {
        this.fonts = fonts;
        defaultShapesRect = Raylib.GetShapesTextureRectangle();
        // Every plain fill draws from this face's white texel.
        fonts.Prefetch(GuiStyle.DefaultFontSize, bold: false);
    }

    public void PrepareText(int fontSize, FontStyle style, Matrix3x2 matrix)
    {
        float pixelScale = PixelScale(matrix);
        if (pixelScale > 1e-4f)
        {
            // Must form the same size as DrawText, font size times pixel scale, or the prefetched
            // face has a different key and goes unused: size 16 under a scale of 1.5 prefetches 24
            // pixels.
            fonts.Prefetch(fontSize * pixelScale, IsBold(style));
        }
    }

    /// <summary>GUI elements drawn in the last pass.</summary>
    public int DrawnLastFrame { get; private set; }

    public int DrawingThisFrame { get; private set; }

    public void BeginFrame() => DrawingThisFrame = 0;

    public void EndFrame()
    {
        DrawnLastFrame = DrawingThisFrame;
        textures.EndFrame();
    }

    public Vector2 MeasureText(string text, int fontSize, FontStyle style)
    {
        if (string.IsNullOrEmpty(text))
        {
            // Empty text still takes one line of height, and no font is loaded to find that out.
            return new Vector2(0f, TextLayout.LineHeight(fontSize));
        }

        // Measured at the unscaled GUI size, since no matrix is known here; the result is in GUI
        // units.
        var face = fonts.Get(fontSize, IsBold(style));
        TextLayout.Break(text, float.MaxValue, wrap: false, face, fontSize, lines);
        float width = 0f;
        foreach (var l in lines)
        {
            width = MathF.Max(width, l.Width);
        }

        return new Vector2(width, lines.Count * TextLayout.LineHeight(fontSize));
    }

    public void Draw(in GuiDrawCommand command)
    {
        DrawingThisFrame++;
        var matrix = command.Matrix;
        bool transformed = !matrix.IsIdentity;
        if (transformed)
        {
            // The push is matched by the pop in the finally block, so an exception while drawing
            // cannot leave this matrix applied to later commands.
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(ToRaylib(matrix));
        }

        try
        {
            var tint = command.Tint;
            if (command.Background is { } background)
            {
                DrawBackground(command.Rect, background, command.Style?.border, tint);
            }

            if (command.Kind == GuiCallKind.Texture && command.Texture is { } picture)
            {
                DrawPicture(command.Rect, picture, command.ScaleMode, tint);
            }

            // A caret index of zero or more draws even without characters, so an empty field can
            // still show its caret; a negative index means no caret.
            if (!command.Chars.IsEmpty || command.CaretIndex >= 0)
            {
                DrawText(command, matrix);
            }
        }
        finally
        {
            if (transformed)
            {
                Rlgl.PopMatrix();
            }
        }
    }

    public void Dispose()
    {
        // The atlas raylib draws shapes with may be one of ours; hand raylib its own back.
        Raylib.SetShapesTexture(Raylib.GetFontDefault().Texture, defaultShapesRect);
        // The texture cache is created here and so released here; the font cache was passed in and
        // is left to its owner.
        textures.Dispose();
    }

    /// <summary>The GUI matrix (row vectors, System.Numerics) as raylib's column-major 4×4.</summary>
    public static Matrix4x4 ToRaylib(Matrix3x2 m) => new(
        m.M11, m.M21, 0f, m.M31,
        m.M12, m.M22, 0f, m.M32,
        0f, 0f, 1f, 0f,
        0f, 0f, 0f, 1f);

    /// <summary>How many screen pixels one GUI unit covers.</summary>
    public static float PixelScale(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

    private static bool IsBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic;

    private static Raylib_cs.Color Tinted(EngineColor c, EngineColor tint) => RaylibColors.ToRaylib(c * tint);

    private void DrawBackground(Rect rect, Hoverkin.Engine.Gui.Texture2D background, RectOffset? border, EngineColor tint)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (textures.SolidColor(background) is { } solid)
        {
            // Every slice of a one-colour picture is that colour.
            Fill(dest, solid, tint);
            return;
        }

        var gpu = textures.Get(background);
        var color = Tinted(EngineColor.White, tint);
        // The OR of the four borders is zero only when all four are, and then a single stretched
        // quad does the job.
        if (border is null || (border.left | border.right | border.top | border.bottom) == 0)
        {
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), dest, Vector2.Zero, 0f, color);
            return;
        }

        // Borders wider than the picture would make raylib sample outside it.
        int left = Math.Clamp(border.left, 0, gpu.Width), right = Math.Clamp(border.right, 0, gpu.Width - left);
        // The top border takes its share first and the bottom gets what remains: in a picture 10
        // high, borders of 8 and 6 become 8 and 2.
        int top = Math.Clamp(border.top, 0, gpu.Height), bottom = Math.Clamp(border.bottom, 0, gpu.Height - top);
        var patch = new NPatchInfo
        {
            Source = new Rectangle(0, 0, gpu.Width, gpu.Height),
            Left = left,
            Right = right,
            Top = top,
            Bottom = bottom,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(gpu, patch, dest, Vector2.Zero, 0f, color);
    }

    private void DrawPicture(Rect rect, Hoverkin.Engine.Gui.Texture2D picture, ScaleMode mode, EngineColor tint)
    {
        var (src, dst) = TextureFit.Compute(mode, rect, picture.Width, picture.Height);
        if (dst.Width <= 0f || dst.Height <= 0f)
        {
            return;
        }

        if (textures.SolidColor(picture) is { } solid)
        {
            // Fills the fitted rectangle rather than the whole command rectangle, so the scale
            // mode holds for one-colour pictures too.
            Fill(new Rectangle(dst.X, dst.Y, dst.Width, dst.Height), solid, tint);
            return;
        }

        var gpu = textures.Get(picture);
        Raylib.DrawTexturePro(
            gpu,
            new Rectangle(src.X, src.Y, src.Width, src.Height),
            new Rectangle(dst.X, dst.Y, dst.Width, dst.Height),
            Vector2.Zero,
            0f,
            Tinted(EngineColor.White, tint));
    }

    private void DrawText(in GuiDrawCommand command, Matrix3x2 matrix)
    {
        var text = command.Chars.Span;
        var style = command.Style;
        float size = command.FontSize;
        float pixelScale = PixelScale(matrix);
        // A matrix that squeezes the area to almost nothing shows no text, and DrawCaret later
        // divides by this scale.
        if (pixelScale <= 1e-4f)
        {
            return;
        }

        // Rasterised at the size it covers on screen, drawn at its GUI size: crisp under any GUI scale.
        float pixelSize = size * pixelScale;
        var face = fonts.Get(pixelSize, IsBold(command.FontStyle));
        // Glyphs on whole pixels at their own size map texel to pixel, where nearest sampling gives the same
        // picture as bilinear for less work; a size between two atlases still needs the smoothing.
        face.UseFilter(MathF.Abs(pixelSize - FontCache.ClampSize(pixelSize)) < 0.01f ? TextureFilter.Point : TextureFilter.Bilinear);
        // Later fills, this text's caret included, now use this face's atlas.
        fillFace = face;
        var content = style?.padding is { } padding ? padding.Remove(command.Rect) : command.Rect;
        float lineHeight = TextLayout.LineHeight(size);
        bool singleLine = command.Kind == GuiCallKind.TextField;
        // A text field stays on one line whatever WordWrap says, and the width is kept at 1 or
        // more for content that padding has used up.
        TextLayout.Break(text, MathF.Max(1f, content.Width), command.WordWrap && !singleLine, face, size, lines);

        float scroll = 0f;
        if (singleLine && command.CaretIndex >= 0 && lines.Count > 0)
        {
            float caretX = TextLayout.Measure(text, 0, Math.Min(command.CaretIndex, text.Length), face, size);
            // Shifts the text left just enough to keep the caret in view, with 2 units to spare: a
            // caret at 130 in content 100 wide scrolls by 32 and lands at 98 when left-aligned.
            scroll = MathF.Max(0f, caretX - content.Width + 2f);
        }

        // Half a unit of tolerance keeps rounding in the layout from switching clipping on;
        // scrolled text counts as overflowing.
        bool overflow = lines.Count * lineHeight > content.Height + 0.5f || scroll > 0f;
        foreach (var l in lines)
        {
            overflow |= l.Width > content.Width + 0.5f;
        }

        // Without a style, clipping counts as on.
        bool clip = (style?.clipping ?? true) && overflow;
        if (clip)
        {
            BeginScissor(command.Rect, matrix);
        }

        var color = Tinted(command.TextColor, command.Tint);
        float glyphTop = (lineHeight - size) * 0.5f;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var origin = TextLayout.LineOrigin(command.Alignment, content, l.Width, lines.Count, i, lineHeight);
            origin.X -= scroll;
            origin.Y += glyphTop;
            DrawLine(face, text, l, Snap(origin, matrix), size, color);
        }

        if (command.CaretIndex >= 0)
        {
            // Drawn before the scissor ends, so the caret is clipped along with the text.
            DrawCaret(command, text, face, size, content, lineHeight, scroll, pixelScale, color);
        }

        if (clip)
        {
            Raylib.EndScissorMode();
        }
    }

    private void DrawCaret(in GuiDrawCommand command, ReadOnlySpan<char> text, FontFace face, float size, Rect content, float lineHeight, float scroll, float pixelScale, Raylib_cs.Color color)
    {
        // The caret sits on the first line; if layout produced none, a zero-width line gives the
        // alignment something to place.
        var l = lines.Count > 0 ? lines[0] : new TextLine(0, 0, 0f);
        int caret = Math.Clamp(command.CaretIndex, 0, text.Length);
        var origin = TextLayout.LineOrigin(command.Alignment, content, l.Width, Math.Max(1, lines.Count), 0, lineHeight);
        float x = origin.X - scroll + TextLayout.Measure(text, 0, caret, face, size);
        UseFillTexture();
        // About 1.5 screen pixels wide, but at least one GUI unit: 3 units at scale 0.5, 1 unit at
        // scale 2.
        Raylib.DrawRectangleRec(new Rectangle(x, origin.Y + 1f, MathF.Max(1f, 1.5f / pixelScale), lineHeight - 2f), color);
    }

    /// <summary>A plain rectangle from the white texel of the last font used, so it joins the text's draw call.</summary>
    private void Fill(Rectangle dest, Raylib_cs.Color solid, EngineColor tint)
    {
        UseFillTexture();
        var c = new EngineColor(solid.R / 255f, solid.G / 255f, solid.B / 255f, solid.A / 255f);
        Raylib.DrawRectangleRec(dest, Tinted(c, tint));
    }

    private void UseFillTexture()
    {
        // Before any text is drawn, this takes the default-size face that the constructor
        // prefetched.
        var face = fillFace ??= fonts.Get(GuiStyle.DefaultFontSize, bold: false);
        // A face without a white texel, such as the built-in one, falls back to raylib's default
        // font texture and the saved rectangle; the two must change together.
        var texture = face.FillTexel is null ? Raylib.GetFontDefault().Texture : face.Font.Texture;
        if (texture.Id != shapesTextureId)
        {
            Raylib.SetShapesTexture(texture, face.FillTexel ?? defaultShapesRect);
            shapesTextureId = texture.Id;
        }
    }

    private void DrawLine(FontFace face, ReadOnlySpan<char> text, TextLine line, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (line.Length == 0)
        {
            return;
        }

        if (codepoints.Length < line.Length)
        {
            // At least doubles, so growing is rare: a 300-character line takes the buffer from 256
            // to 512.
            codepoints = new int[Math.Max(line.Length, codepoints.Length * 2)];
        }

        int n = 0;
        for (int i = line.Start; i < line.Start + line.Length; i++)
        {
            char ch = text[i];
            if (ch != '\r')
            {
                // Each half of a surrogate pair becomes its own '?', matching FontFace.Advance,
                // which measures characters missing from the font with the '?' glyph.
                codepoints[n++] = char.IsSurrogate(ch) ? '?' : ch;
            }
        }

        fixed (int* p = codepoints)
        {
            Raylib.DrawTextCodepoints(face.Font, p, n, position, size, face.Spacing(size), color);
        }
    }

    /// <summary>Puts a GUI-space point on a whole screen pixel so glyphs are not resampled.</summary>
    private static Vector2 Snap(Vector2 gui, Matrix3x2 matrix)
    {
        if (matrix.IsIdentity)
        {
            return new Vector2(MathF.Round(gui.X), MathF.Round(gui.Y));
        }

        // Rounds in screen space, then maps back because the matrix is applied again on drawing:
        // at scale 1.5, x = 5 becomes 7.5, rounds to 8 and returns as 5.33. A matrix with no
        // inverse leaves the point unsnapped.
        var screen = Vector2.Transform(gui, matrix);
        screen = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        return Matrix3x2.Invert(matrix, out var inverse) ? Vector2.Transform(screen, inverse) : gui;
    }

    private static void BeginScissor(Rect rect, Matrix3x2 matrix)
    {
        // The scissor is an upright screen rectangle, so all four corners are transformed and
        // their bounds taken; under rotation two corners would not be enough.
        var a = Vector2.Transform(new Vector2(rect.X, rect.Y), matrix);
        var b = Vector2.Transform(new Vector2(rect.XMax, rect.YMax), matrix);
        var c = Vector2.Transform(new Vector2(rect.XMax, rect.Y), matrix);
        var d = Vector2.Transform(new Vector2(rect.X, rect.YMax), matrix);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // Rounded outwards so partly covered pixels stay visible: 10.4 to 20.2 gives left 10 and
        // width 11.
        int left = (int)MathF.Floor(x0), top = (int)MathF.Floor(y0);
        Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(x1) - left), Math.Max(0, (int)MathF.Ceiling(y1) - top));
    }
}
