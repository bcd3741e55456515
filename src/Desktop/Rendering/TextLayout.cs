/*
 * Turns the runs of a label into positioned pieces and per-line metrics, so drawing needs no
 * measuring or wrapping. Build walks the runs once with a pen position x, encoding text into one
 * shared byte buffer and moving to a new line at a break or when the next piece would pass the
 * wrap width. The arrays are kept between builds and only grow, so entries past PieceCount and
 * LineCount are stale. LineTop and Size describe the latest Build.
 */
using System.Numerics;
using DravikCity.Platform.UI;

namespace DravikCity.Desktop.Rendering;

/// <summary>
/// A UI label broken into measured pieces (runs, or words when wrapping) and lines, in canvas units. Built again only
/// when the label's version or the wrap width changes; drawing reads it without allocating.
/// </summary>
internal sealed unsafe class TextLayout
{
    public struct Piece
    {
        /// <summary>
        /// Start of the piece's encoded text in Bytes, or -1 for a sprite.
        /// </summary>
        public int Offset;
        public int Run;
        /// <summary>
        /// Measured from the start of its own line, so any alignment has to be added when drawing.
        /// </summary>
        public float X;
        public float Width;
        public int Line;
        /// <summary>
        /// Sprite of the run, or -1 for text.
        /// </summary>
        public int Sprite;
    }

    public int Version = int.MinValue;
    public float WrapWidth = -1;
    public byte[] Bytes = new byte[64];
    public Piece[] Pieces = new Piece[8];
    public int PieceCount;
    public float[] LineWidths = new float[4];
    public float[] LineHeights = new float[4];
    public float[] LineSizes = new float[4];
    public int LineCount;
    public float Width;
    public float Height;

    public void Build(UiText text, FontSet fonts, float wrapWidth)
    {
        var runs = text.Runs;
        Version = text.Version;
        WrapWidth = wrapWidth;
        PieceCount = 0;
        LineCount = 0;
        var at = 0;
        var line = 0;
        var x = 0f;
        // The first line exists before any run is read, so a label without runs still gets one
        // line of zero width and fontSize * 1.12 height.
        StartLine(0, text.fontSize);
        var s = text.text;
        for (var ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            switch (run.Kind)
            {
                case TextRunKind.LineBreak:
                    EndLine(line, x);
                    line++;
                    x = 0;
                    StartLine(line, run.Size);
                    break;
                case TextRunKind.Sprite:
                {
                    var w = run.Size * 1.1f;
                    // Without the x > 0 test, a sprite wider than the wrap width would leave an
                    // empty line before it.
                    if (wrapWidth > 0 && x > 0 && x + w > wrapWidth)
                    {
                        EndLine(line, x);
                        line++;
                        x = 0;
                        StartLine(line, run.Size);
                    }

                    AddPiece(-1, ri, x, w, line, run.Sprite, run.Size);
                    x += w;
                    break;
                }

                default:
                {
                    var start = run.Start;
                    var end = run.Start + run.Length;
                    while (start < end)
                    {
                        // Without wrapping a run is one piece; with it, each word keeps its trailing space.
                        var stop = end;
                        if (wrapWidth > 0)
                        {
                            var space = s.IndexOf(' ', start, end - start);
                            // A second space in a row becomes a piece of its own: "a  b" gives "a
                            // ", " " and "b".
                            stop = space < 0 ? end : space + 1;
                        }

                        var offset = at;
                        at = Utf8Label.Encode(s, start, stop - start, ref Bytes, at);
                        float w;
                        // Pinned only after Encode, which takes Bytes by reference and may replace
                        // the array.
                        fixed (byte* p = &Bytes[offset])
                        {
                            w = fonts.Measure(run.Bold, p, run.Size).X;
                        }

                        // The trailing space may hang over the edge. At size 20, with x 40, a wrap
                        // width of 100 and a word measuring 66 with its space, 40 + 60 fits, yet x
                        // then becomes 106, so LineWidths and Width can exceed the wrap width.
                        if (wrapWidth > 0 && x > 0 && x + TrimmedWidth(s, start, stop, w, run.Size) > wrapWidth)
                        {
                            EndLine(line, x);
                            line++;
                            x = 0;
                            StartLine(line, run.Size);
                        }

                        AddPiece(offset, ri, x, w, line, -1, run.Size);
                        x += w;
                        start = stop;
                    }

                    break;
                }
            }
        }

        EndLine(line, x);
        LineCount = line + 1;
        Width = 0;
        Height = 0;
        for (var i = 0; i < LineCount; i++)
        {
            Width = MathF.Max(Width, LineWidths[i]);
            Height += LineHeights[i];
        }
    }

    /// <summary>
    /// Takes a space as 0.3 of the font size, an estimate that spares a second measurement.
    /// </summary>
    private static float TrimmedWidth(string s, int start, int stop, float w, float size) =>
        stop > start && s[stop - 1] == ' ' ? w - size * 0.3f : w;

    private void StartLine(int line, float size)
    {
        Ensure(ref LineWidths, line + 1);
        Ensure(ref LineHeights, line + 1);
        Ensure(ref LineSizes, line + 1);
        LineWidths[line] = 0;
        LineSizes[line] = size;
        LineHeights[line] = size * 1.12f;
    }

    private void EndLine(int line, float x) => LineWidths[line] = x;

    private void AddPiece(int offset, int run, float x, float width, int line, int sprite, float size)
    {
        Ensure(ref Pieces, PieceCount + 1);
        Pieces[PieceCount++] = new Piece { Offset = offset, Run = run, X = x, Width = width, Line = line, Sprite = sprite };
        // A line's height follows its largest piece and never drops below the size it was started
        // with.
        if (size > LineSizes[line])
        {
            LineSizes[line] = size;
            LineHeights[line] = size * 1.12f;
        }
    }

    private static void Ensure<T>(ref T[] array, int n)
    {
        if (array.Length < n)
        {
            Array.Resize(ref array, Math.Max(n, array.Length * 2));
        }
    }

    /// <summary>Top of each line relative to the text block's top.</summary>
    public float LineTop(int line)
    {
        // Summed because heights differ by line; passing LineCount gives the full Height.
        var y = 0f;
        for (var i = 0; i < line; i++)
        {
            y += LineHeights[i];
        }

        return y;
    }

    public Vector2 Size => new(Width, Height);
}
