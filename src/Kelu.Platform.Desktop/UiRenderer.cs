/*
 * Paints one frame of the UI through Raylib, then lets the registered overlays paint on top. Draw
 * walks the UI's draw list and gives each element two passes over its components: images, sliders
 * and fields first, labels second. Textures come from the shared cache and text from the font set.
 * Overlays get this object as their painter, so they use the same public fill, picture and text
 * methods, and ViewSize is refreshed before anything is drawn.
 */
using System.Numerics;
using Kelu.Platform.Loop;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;
using KColor = Kelu.Platform.Scene.Color;
using KImage = Kelu.Platform.Ui.Image;

namespace Kelu.Platform.Desktop;

/// <summary>Draws the canvases: per element its image, slider, text field and label, in the UI's drawing order.</summary>
internal sealed class UiRenderer(FontSet fonts, TextureCache textures) : IOverlayPainter
{
    /// <summary>
    /// Scratch list refilled for each element, so its contents hold only within one turn of the
    /// draw loop.
    /// </summary>
    private readonly List<Component> parts = [];
    private readonly List<Action<IOverlayPainter>> overlays = [];

    public Vector2 ViewSize { get; private set; }

    public void Draw(Engine engine)
    {
        ViewSize = engine.ViewSize;
        var ui = engine.Ui;
        var drawList = ui.GetDrawList();
        for (var i = 0; i < drawList.Count; i++)
        {
            var element = drawList[i];
            var canvas = element.Canvas;
            if (canvas is null)
            {
                continue;
            }

            var rect = element.GetScreenRect();
            if (rect.Width <= 0.01f || rect.Height <= 0.01f)
            {
                continue;
            }

            // Pixels per layout unit on each axis. Font sizes use Y and the field's padding uses
            // X.
            var pxScale = canvas.ScaleFactor * element.DrawnScale;
            parts.Clear();
            element.SceneObject.GetComponents(parts);
            // The button's tint reaches only images; sliders, fields and labels keep their own
            // colours.
            var tint = element.GetComponent<Button>() is { } b ? b.CurrentTint : KColor.White;
            foreach (var part in parts)
            {
                if (!part.Enabled)
                {
                    continue;
                }

                switch (part)
                {
                    case KImage image:
                        DrawImage(image, rect, tint);
                        break;
                    case Slider slider:
                        DrawSlider(slider, rect);
                        break;
                    case InputField field:
                        DrawField(field, rect, pxScale, engine.Time.Now);
                        break;
                }
            }

            // A separate pass keeps labels above the element's other parts, whatever order the
            // components were added in.
            foreach (var part in parts)
            {
                if (part is Label label && label.Enabled)
                {
                    DrawLabel(label, element, rect, pxScale);
                }
            }
        }

        // A copy, since an overlay may remove itself; kept between frames so drawing allocates nothing.
        overlays.Clear();
        overlays.AddRange(ui.Overlays);
        foreach (var overlay in overlays)
        {
            // Caught per overlay, so one that throws is reported and the rest are still drawn.
            try
            {
                overlay(this);
            }
            catch (Exception e)
            {
                engine.OnError(e);
            }
        }
    }

    public void FillRect(UiRect rect, KColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), RaylibConvert.ToRaylib(color));

    public void DrawPicture(Picture picture, UiRect rect, KColor tint)
    {
        var tex = textures.Get(picture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height),
            Vector2.Zero, 0f, RaylibConvert.ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float size, KColor color) =>
        fonts.Draw(text, topLeft, size, RaylibConvert.ToRaylib(color));

    public float MeasureText(string text, float size) => fonts.Measure(text, size);

    private void DrawImage(KImage image, UiRect rect, KColor tint)
    {
        var color = RaylibConvert.Multiply(image.color, tint);
        if (color.A <= 0.001f)
        {
            return;
        }

        // Fill cuts the image from the right. At 0.25 a 200 pixel wide rect shows 50 pixels and
        // samples the left quarter of the texture, so the picture is cropped and not squeezed.
        var fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (fill <= 0)
        {
            return;
        }

        var shown = rect with { Width = rect.Width * fill };
        if (image.picture is null)
        {
            FillRect(shown, color);
            return;
        }

        var tex = textures.Get(image.picture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width * fill, tex.Height), new Rectangle(shown.X, shown.Y, shown.Width, shown.Height),
            Vector2.Zero, 0f, RaylibConvert.ToRaylib(color));
    }

    private static void DrawSlider(Slider slider, UiRect rect)
    {
        // For a rect 40 pixels high the track is 12 high, starting 6 above the centre line, and
        // the handle's radius is 18. The handle is centred on the value, so at either end it
        // reaches 18 pixels past the rect.
        var trackH = rect.Height * 0.3f;
        var track = new UiRect(rect.X, rect.Center.Y - (trackH / 2), rect.Width, trackH);
        var dim = slider.interactable ? 1f : 0.5f;
        Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width, track.Height), 1f, 8, RaylibConvert.ToRaylib(slider.trackColor.WithAlpha(slider.trackColor.A * dim)));
        var t = slider.NormalizedValue;
        if (t > 0)
        {
            Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, track.Width * t, track.Height), 1f, 8, RaylibConvert.ToRaylib(slider.fillColor.WithAlpha(slider.fillColor.A * dim)));
        }

        var r = rect.Height * 0.45f;
        var centre = new Vector2(rect.X + (rect.Width * t), rect.Center.Y);
        Raylib.DrawCircleV(centre + new Vector2(0, r * 0.08f), r, new Color(0, 0, 0, 60));
        Raylib.DrawCircleV(centre, r, RaylibConvert.ToRaylib(slider.handleColor));
    }

    private void DrawField(InputField field, UiRect rect, Vector2 pxScale, float now)
    {
        // A field with its own image component already had its background drawn or deliberately
        // disabled there, so white is only for fields without one.
        if (field.GetComponent<KImage>() is null)
        {
            FillRect(rect, KColor.White);
        }

        var size = field.fontSize * pxScale.Y;
        var pad = field.padding * pxScale.X;
        var inner = new UiRect(rect.X + pad, rect.Y, MathF.Max(0, rect.Width - (2 * pad)), rect.Height);
        var empty = field.text.Length == 0;
        var shown = empty ? field.placeholder : field.text;
        var color = empty ? field.placeholderColor : field.textColor;
        var caretX = fonts.Measure(field.text[..field.CaretPosition], size);
        // Scrolls the text left just enough to keep the caret visible. With an inner width of 100
        // and the caret at 130 the shift is 32, which puts the caret at 98 and leaves 2 pixels for
        // its bar. While the caret fits, the shift is 0.
        var shift = MathF.Max(0, caretX - inner.Width + 2);
        var y = rect.Center.Y - (size / 2);
        // Clips the scrolled text to the padded area; the 2 extra pixels leave room for the caret
        // at the right edge.
        Raylib.BeginScissorMode((int)inner.X, (int)rect.Y, (int)MathF.Ceiling(inner.Width + 2), (int)MathF.Ceiling(rect.Height));
        if (!(empty && field.IsFocused && field.placeholder.Length == 0))
        {
            fonts.Draw(shown, new Vector2(inner.X - shift, y), size, RaylibConvert.ToRaylib(color));
        }

        // Blinks once a second: at 0.3 s the product truncates to 0 and the caret shows, at 0.7 s
        // it gives 1 and hides, at 1.2 s it gives 2 and shows again.
        if (field.IsFocused && (int)(now * 2) % 2 == 0)
        {
            var x = inner.X + (empty ? 0 : caretX) - shift;
            Raylib.DrawRectangleRec(new Rectangle(x, y + (size * 0.08f), MathF.Max(2, size * 0.06f), size * 0.9f), RaylibConvert.ToRaylib(field.textColor));
        }

        // Clipping must end before the focus frame, which runs along the full rect and would
        // otherwise lose its sides.
        Raylib.EndScissorMode();
        if (field.IsFocused)
        {
            Raylib.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), MathF.Max(2, 4 * pxScale.Y), new Color(60, 140, 255, 255));
        }
    }

    private void DrawLabel(Label label, UiElement element, UiRect rect, Vector2 pxScale)
    {
        if (string.IsNullOrEmpty(label.text) || label.color.A <= 0.001f || pxScale.X <= 0 || pxScale.Y <= 0)
        {
            return;
        }

        var layout = element.LayoutSize;
        // Lines break against the layout width, not the on-screen rect, so the pixel scale plays
        // no part in this call. The widths used for alignment below are measured at pixel size.
        var lines = label.GetLines(element.Engine.Ui.TextMeasurer, layout.X);
        var size = label.fontSize * pxScale.Y;
        var lineH = size * label.lineSpacing;
        // The last line adds only its own size, not the spacing after it. Three lines of size 20
        // at spacing 1.2 take 2 * 24 + 20 = 68 pixels, so in a rect 100 high a middle-aligned
        // block starts 16 pixels down. Text taller than the rect is not clipped; middle alignment
        // lets it spill equally above and below.
        var total = (lines.Count - 1) * lineH + size;
        var align = label.alignment;
        var top = align switch
        {
            TextAlign.TopLeft or TextAlign.TopCenter or TextAlign.TopRight => rect.Y,
            TextAlign.BottomLeft or TextAlign.BottomCenter or TextAlign.BottomRight => rect.Y + rect.Height - total,
            _ => rect.Y + ((rect.Height - total) / 2),
        };
        var color = RaylibConvert.ToRaylib(label.color);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var w = fonts.Measure(line, size);
            var x = align switch
            {
                TextAlign.TopLeft or TextAlign.MiddleLeft or TextAlign.BottomLeft => rect.X,
                TextAlign.TopRight or TextAlign.MiddleRight or TextAlign.BottomRight => rect.X + rect.Width - w,
                _ => rect.X + ((rect.Width - w) / 2),
            };
            // Each line is aligned by its own width, then snapped to whole pixels so glyphs do not
            // start between two.
            fonts.Draw(line, new Vector2(MathF.Round(x), MathF.Round(top + (i * lineH))), size, color);
        }
    }
}
