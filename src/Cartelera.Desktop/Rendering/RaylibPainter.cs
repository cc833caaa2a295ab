/*
 * Walks a list of draw commands once, in order, and turns them into raylib calls, so a later
 * command paints over an earlier one. Construction compiles the rounded-corner shader and
 * therefore needs the window open. Paint handles clips itself and passes shapes and textures to
 * the helpers below, and text to the shared FontLibrary. The shader and its uniform locations are
 * used only while _hasShader is true.
 */
using System.Numerics;
using Cartelera.Platform.Layout;
using Cartelera.Platform.Widgets;
using Raylib_cs;

namespace Cartelera.Desktop.Rendering;

/// <summary>Carries out draw commands in the open window, between BeginDrawing and EndDrawing.</summary>
public sealed class RaylibPainter : IDisposable
{
    /// <summary>
    /// Scales the texture's alpha by the pixel's signed distance d to the rounded edge. For a
    /// 100x40 rect at the origin with radius 8, the middle of the left edge gives d = 0 and half
    /// alpha, while the corner point gives q = (8, 8), d = 3.3 and alpha 0. gl_FragCoord counts y
    /// from the bottom, hence the flip by screenHeight.
    /// </summary>
    private const string RoundedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 rect;
        uniform float radius;
        uniform float screenHeight;
        out vec4 finalColor;
        void main() {
            vec2 p = vec2(gl_FragCoord.x, screenHeight - gl_FragCoord.y);
            vec2 hs = rect.zw * 0.5;
            vec2 q = abs(p - rect.xy - hs) - (hs - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float a = clamp(0.5 - d, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * a);
        }
        """;

    private readonly FontLibrary _fonts;
    private Shader _rounded;
    private int _rectLoc;
    private int _radiusLoc;
    private int _heightLoc;
    private bool _hasShader;

    public RaylibPainter(FontLibrary fonts)
    {
        _fonts = fonts;
        // A null vertex shader selects raylib's default one, which supplies fragTexCoord and
        // fragColor.
        _rounded = Raylib.LoadShaderFromMemory(null, RoundedFragment);
        _hasShader = Raylib.IsShaderValid(_rounded);
        if (_hasShader)
        {
            _rectLoc = Raylib.GetShaderLocation(_rounded, "rect");
            _radiusLoc = Raylib.GetShaderLocation(_rounded, "radius");
            _heightLoc = Raylib.GetShaderLocation(_rounded, "screenHeight");
        }
    }

    public void Paint(IReadOnlyList<DrawCommand> commands, Rgba clear)
    {
        // Clearing comes before any scissor is set, because an active scissor would limit the
        // clear too.
        Raylib.ClearBackground(ToColor(clear));
        bool scissor = false;
        foreach (var c in commands)
        {
            switch (c)
            {
                case DrawCommand.Clip clip:
                    // A clip replaces the previous one instead of intersecting with it, so nested
                    // clips have to arrive already intersected.
                    if (scissor)
                    {
                        Raylib.EndScissorMode();
                    }

                    var r = Snap(clip.Rect);
                    Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)r.Width), Math.Max(0, (int)r.Height));
                    scissor = true;
                    break;
                case DrawCommand.Fill f:
                    FillRect(f.Rect, f.Color, f.Radius);
                    break;
                case DrawCommand.Outline o:
                    OutlineRect(o.Rect, o.Color, o.Radius, o.Thickness);
                    break;
                case DrawCommand.Circle ci:
                    Raylib.DrawCircleV(new Vector2(ci.X, ci.Y), ci.Radius, ToColor(ci.Color));
                    break;
                case DrawCommand.Text t:
                    _fonts.Draw(t.Value, new Vector2(t.X, t.Y), t.PixelSize, t.Bold, ToColor(t.Color));
                    break;
                case DrawCommand.Texture tx:
                    DrawTexture(tx);
                    break;
            }
        }

        // A scissor left open would cut off the next frame's clear.
        if (scissor)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Needs the window still open. The fonts stay with whoever passed them in.
    /// </summary>
    public void Dispose()
    {
        if (_hasShader)
        {
            Raylib.UnloadShader(_rounded);
            _hasShader = false;
        }
    }

    private static void FillRect(RectF r, Rgba color, float radius)
    {
        var rec = ToRec(r);
        float min = Math.Min(r.Width, r.Height);
        if (radius <= 0.5f || min <= 0)
        {
            Raylib.DrawRectangleRec(rec, ToColor(color));
            return;
        }

        // raylib takes roundness as a fraction of half the shorter side: radius 8 on 100x40 gives
        // 16 / 40 = 0.4. Larger radii stop at 1, a pill shape.
        Raylib.DrawRectangleRounded(rec, Math.Min(1, 2 * radius / min), Segments(radius), ToColor(color));
    }

    private static void OutlineRect(RectF r, Rgba color, float radius, float thickness)
    {
        var rec = ToRec(r);
        float min = Math.Min(r.Width, r.Height);
        if (min <= 0)
        {
            return;
        }

        // raylib draws rounded lines outside the rectangle; pull them in so the border sits on the edge.
        var inner = new Rectangle(rec.X + thickness, rec.Y + thickness, rec.Width - (2 * thickness), rec.Height - (2 * thickness));
        // A border at least half as thick as the shorter side leaves no inner rectangle, and
        // nothing is drawn.
        float innerMin = Math.Min(inner.Width, inner.Height);
        if (innerMin <= 0)
        {
            return;
        }

        // The line grows outward by its thickness, so the inner radius is smaller by that much to
        // keep the outer corner at the requested radius.
        float rr = Math.Max(0, radius - thickness);
        Raylib.DrawRectangleRoundedLinesEx(inner, rr <= 0 ? 0 : Math.Min(1, 2 * rr / innerMin), Segments(radius), thickness, ToColor(color));
    }

    private void DrawTexture(DrawCommand.Texture tx)
    {
        // Only describes a texture already on the card; nothing is loaded here, and nothing may be
        // unloaded through it.
        var tex = new Texture2D { Id = tx.Handle.Id, Width = tx.Handle.Width, Height = tx.Handle.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var src = new Rectangle(tx.Source.X, tx.Source.Y, tx.Source.Width, tx.Source.Height);
        bool round = tx.Radius > 0.5f && _hasShader;
        if (round)
        {
            Raylib.BeginShaderMode(_rounded);
            Raylib.SetShaderValue(_rounded, _rectLoc, new Vector4(tx.Dest.X, tx.Dest.Y, tx.Dest.Width, tx.Dest.Height), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_rounded, _radiusLoc, tx.Radius, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_rounded, _heightLoc, (float)Raylib.GetRenderHeight(), ShaderUniformDataType.Float);
        }

        Raylib.DrawTexturePro(tex, src, ToRec(tx.Dest), Vector2.Zero, 0, ToColor(tx.Tint));
        if (round)
        {
            // Leaving the shader flushes raylib's batch, so the rect and radius set above apply to
            // this texture alone.
            Raylib.EndShaderMode();
        }
    }

    /// <summary>
    /// Radius 8 gives 8 segments; radius 2 is raised to 6 and radius 60 held at 24.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2) + 4, 6, 24);

    /// <summary>
    /// Rounds outward so partly covered pixels stay inside the clip: left 10.4 and right 20.2
    /// become x 10, width 11.
    /// </summary>
    private static RectF Snap(RectF r)
    {
        float x = MathF.Floor(r.X), y = MathF.Floor(r.Y);
        return new RectF(x, y, MathF.Ceiling(r.Right) - x, MathF.Ceiling(r.Bottom) - y);
    }

    private static Rectangle ToRec(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);
}
